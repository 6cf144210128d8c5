using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's announcer: its voice lines (recorded once into WAV files under assets/announcer),
/// its voice player and the canvas its texts fly onto. A recording that is missing or damaged
/// becomes a short tone, so the announcer still marks the moment.
/// </summary>
public static class AnnouncerContent
{
    public const string AssetFolder = "assets/announcer";
    public const int SpokenNumbers = 11;

    // the lines are read once per run; every arena shares the clips
    private static readonly Dictionary<string, AudioClip> loaded = new();
    private static readonly object loadLock = new();

    /// <summary>announcement name, text shown, recordings (file names)</summary>
    private static readonly (string name, string display, string[] files)[] Lines =
    [
        ("GetReady", "GET READY", ["get_ready_1", "get_ready_2"]),
        ("GameOn", "GAME ON", ["game_on_1", "game_on_2"]),
        ("RoundWon", "ROUND WON", ["round_won"]),
        ("RoundLost", "ROUND LOST", ["round_lost"]),
        ("MatchWon", "MATCH WON", ["match_won"]),
        ("MatchLost", "MATCH LOST", ["match_lost"]),
        ("vs", "VS", ["vs"]),
        ("FinalMatch", "FINAL MATCH", ["final_match"]),
    ];

    /// <summary>
    /// Builds the announcer inactive, on the given bus; the caller activates it once the bus is live,
    /// since it joins the bus when it is created.
    /// </summary>
    public static SceneObject Build(GameWorld world, MsgSys mainBus)
    {
        var obj = world.CreateObject("Announcer");
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        var voice = obj.AddComponent<ka.VoicePlayer>();
        voice.audioSource = source;

        var canvas = world.CreateObject("Announcer Canvas");
        var text = Text(world, canvas, "Announcement", new Vector2(0.5f, 0.3f), 0.08f);
        var team1 = Text(world, canvas, "Team 1", new Vector2(0.3f, 0.42f), 0.06f);
        var team2 = Text(world, canvas, "Team 2", new Vector2(0.7f, 0.42f), 0.06f);
        canvas.SetActive(false);

        var announcer = obj.AddComponent<ka.Announcer>();
        announcer.msgSys = mainBus;
        announcer.voicePlayer = voice;
        announcer.announcerCanvasObj = canvas;
        announcer.uiText = text;
        announcer.team1Text = team1;
        announcer.team2Text = team2;
        announcer.hideAnnouncerCanvasTimer.duration = 2.5f;
        Fill(announcer, AssetDirectory());
        return obj;
    }

    /// <summary>The announcements and spoken numbers, their recordings read from the folder.</summary>
    public static void Fill(ka.Announcer announcer, string folder)
    {
        int tone = 0;
        foreach (var (name, display, files) in Lines)
        {
            var clips = files.Select(f => Clip(folder, f, 440f + 40f * tone++)).ToArray();
            announcer.announcements.list.Add(new ka.AnnouncerClipKVP
            {
                name = name,
                announcerClip = new ka.AnnouncerClip { displayName = display, voiceStream = ka.VoiceStream.Of(name, clips) },
            });
        }
        for (int n = 0; n < SpokenNumbers; n++)
            announcer.numberVoiceClips.Add(ka.VoiceStream.Of(n.ToString(System.Globalization.CultureInfo.InvariantCulture), Clip(folder, $"number_{n}", 600f + 30f * n)));
    }

    public static string AssetDirectory() => Path.Combine(AppContext.BaseDirectory, AssetFolder);

    private static AudioClip Clip(string folder, string file, float toneFrequency)
    {
        string path = Path.Combine(folder, file + ".wav");
        lock (loadLock)
        {
            if (loaded.TryGetValue(path, out var clip)) return clip;
            clip = WavFile.Load(path, file) ?? SoundSynth.Tone(file, toneFrequency);
            loaded[path] = clip;
            return clip;
        }
    }

    private static ScreenText Text(GameWorld world, SceneObject canvas, string name, Vector2 pos, float size)
    {
        var t = world.CreateObject(name, Vector3.Zero, null, canvas.Transform).AddComponent<ScreenText>();
        t.Position = pos;
        t.Size = size;
        t.Centered = true;
        t.Color = new Color(1f, 0.85f, 0.3f);
        return t;
    }
}
