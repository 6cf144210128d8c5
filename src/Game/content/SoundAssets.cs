using RingCircuit.Platform.Audio;

namespace RingCircuit.Game.Content;

/// <summary>
/// The game's recorded sounds (made once, offline, into WAV files under assets/sounds): the crowd,
/// the confetti, the music and the competitors' voices. Each file is read once per run and shared
/// by every world; one that is missing or damaged is logged and becomes a short tone, so the game
/// still marks the moment.
/// </summary>
public static class SoundAssets
{
    public const string AssetFolder = "assets/sounds";
    public const int CheerCount = 3;

    private static readonly Dictionary<string, AudioClip> loaded = new();
    private static readonly object loadLock = new();

    public static string AssetDirectory() => Path.Combine(AppContext.BaseDirectory, AssetFolder);

    public static AudioClip CrowdMurmur => Clip("crowd_murmur", 220f);
    public static AudioClip ConfettiPop => Clip("confetti_pop", 900f);
    public static AudioClip MenuMusic => Clip("music_menu", 330f);
    public static AudioClip ArenaMusic => Clip("music_arena", 392f);
    public static AudioClip TutorialMusic => Clip("music_tutorial", 262f);

    public static IReadOnlyList<AudioClip> CrowdCheers() =>
        Enumerable.Range(1, CheerCount).Select(i => Clip($"crowd_cheer_{i}", 500f + 60f * i)).ToArray();

    /// <summary>The recordings of one line of a voice ("a" or "b"): hurt, die, cheer or effort.</summary>
    public static AudioClip[] Voice(string voice, string line, int count) =>
        Enumerable.Range(1, count).Select(i => Clip($"voice_{voice}_{line}_{i}", 300f + 40f * i)).ToArray();

    /// <summary>Every file the game reads, by name (for checks that all of them sound).</summary>
    public static IEnumerable<string> FileNames()
    {
        yield return "crowd_murmur";
        for (int i = 1; i <= CheerCount; i++) yield return $"crowd_cheer_{i}";
        yield return "confetti_pop";
        yield return "music_menu";
        yield return "music_arena";
        yield return "music_tutorial";
        foreach (var voice in VoiceContent.Voices)
            foreach (var (line, _, count) in VoiceContent.Lines)
                for (int i = 1; i <= count; i++) yield return $"voice_{voice}_{line}_{i}";
    }

    public static AudioClip Clip(string file, float toneFrequency)
    {
        string path = Path.Combine(AssetDirectory(), file + ".wav");
        lock (loadLock)
        {
            if (loaded.TryGetValue(path, out var clip)) return clip;
            clip = WavFile.Load(path, file) ?? SoundSynth.Tone(file, toneFrequency);
            loaded[path] = clip;
            return clip;
        }
    }
}
