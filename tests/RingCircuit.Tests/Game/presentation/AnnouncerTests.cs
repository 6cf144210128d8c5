/*
 * Drives the announcer through messages alone and observes which clip its AudioSource plays and
 * what text its canvas shows. The constructor wires one announcer to a private bus, on which two
 * small MsgProcs answer its questions about scores and team names. Hear sends a broadcast, Frames
 * lets time pass, and Playing and Shown read the outcome. Broadcasts take effect within the call,
 * so many checks follow Hear without a frame in between.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>An announcer on a bus of its own, with half-second lines, a fixed step of 1/16 s (a line lasts 8 frames) and a scoreboard the test sets.</summary>
public class AnnouncerTests
{
    /// <summary>
    /// A power of two, so eight steps add up to exactly 0.5 s with no rounding, and the frame
    /// counts in the tests can be exact.
    /// </summary>
    private const float Step = 0.0625f;
    private const int LineFrames = 8;
    private readonly GameWorld world = new(5);
    private readonly FrameLoop loop;
    private readonly MsgSys bus;
    private readonly ka.Announcer announcer;
    private readonly AudioSource source;
    private readonly SceneObject canvas;
    /// <summary>
    /// Read by the GetTeamScore handler at the moment of the question, so a test can change the
    /// scores after construction.
    /// </summary>
    private readonly int[] scores = { 0, 0 };
    private readonly MsgProc scoreboard = new("Scoreboard");
    private readonly MsgProc teams = new("CompetitorMgr");

    public AnnouncerTests()
    {
        loop = new FrameLoop(world);
        // Held until the constructor ends, so the objects, the bus registrations and the first
        // frame all happen with this world current.
        using var _ = world.MakeCurrent();
        bus = world.CreateObject("Bus").AddComponent<MsgSys>();
        scoreboard.AddActionDescInOut("GetTeamScore", (object? i, ref object? o) => { o = scores[(int)i!]; return true; });
        scoreboard.Register(bus);
        // The argument is replaced by the answer: the team index goes in and the name comes out
        // through the same reference.
        teams.AddActionDesc("GetTeamName", (ref object? d) => { d = (int)d! == 0 ? "Red" : "Blue"; return true; });
        teams.Register(bus);

        var obj = world.CreateObject("Announcer");
        // Kept inactive while the components are added and their fields filled, and switched on at
        // the end, so the announcer becomes active with its bus, voice player and texts already
        // set.
        obj.SetActive(false);
        source = obj.AddComponent<AudioSource>();
        var voice = obj.AddComponent<ka.VoicePlayer>();
        canvas = world.CreateObject("Canvas");
        announcer = obj.AddComponent<ka.Announcer>();
        announcer.msgSys = bus;
        announcer.voicePlayer = voice;
        announcer.announcerCanvasObj = canvas;
        announcer.uiText = world.CreateObject("Text", canvas.Transform).AddComponent<ScreenText>();
        announcer.team1Text = world.CreateObject("T1", canvas.Transform).AddComponent<ScreenText>();
        announcer.team2Text = world.CreateObject("T2", canvas.Transform).AddComponent<ScreenText>();
        announcer.hideAnnouncerCanvasTimer.duration = 1f;
        // The shown text is the name in capitals, so a test can tell a configured display name
        // from the bare name. GetReady has two recordings, the others one.
        foreach (var name in new[] { "GetReady", "GameOn", "RoundWon", "RoundLost", "MatchWon", "MatchLost", "vs" })
            announcer.announcements.list.Add(new ka.AnnouncerClipKVP
            {
                name = name,
                announcerClip = new ka.AnnouncerClip
                {
                    displayName = name.ToUpperInvariant(),
                    voiceStream = name == "GetReady"
                        ? ka.VoiceStream.Of(name, new AudioClip("GetReady#1", 0.5f), new AudioClip("GetReady#2", 0.5f))
                        : ka.VoiceStream.Of(name, new AudioClip(name, 0.5f)),
                },
            });
        // Numbers 0 to 3 can be spoken; a score of 4 or more has no clip.
        for (int n = 0; n < 4; n++) announcer.numberVoiceClips.Add(ka.VoiceStream.Of($"{n}", new AudioClip($"number {n}", 0.5f)));
        canvas.SetActive(false);
        obj.SetActive(true);
        loop.RunFrame(Step);
    }

    private void Hear(string broadcast) { using var _ = world.MakeCurrent(); bus.NotifyAll(broadcast, null); }
    private void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(Step); }
    /// <summary>
    /// Null once the clip has ended, even though the source may still hold it.
    /// </summary>
    private string? Playing => source.IsPlaying ? source.Clip?.Name : null;
    /// <summary>
    /// Empty while the canvas is hidden, so text left over from an earlier line does not count as
    /// shown.
    /// </summary>
    private string Shown => canvas.ActiveSelf ? announcer.uiText!.Text : "";

    [Theory]
    [InlineData("WarnAboutNewRound", "GetReady")]
    [InlineData("GameOn", "GameOn")]
    [InlineData("LocalPlayerWonRound", "RoundWon")]
    [InlineData("LocalPlayerLostRound", "RoundLost")]
    [InlineData("LocalPlayerWonMatch", "MatchWon")]
    [InlineData("LocalPlayerLostMatch", "MatchLost")]
    public void Each_broadcast_speaks_and_shows_its_line(string broadcast, string line)
    {
        Hear(broadcast);
        // Compares the beginning because GetReady may play as "GetReady#1" or "GetReady#2".
        Assert.StartsWith(line, Playing);
        Assert.Equal(line.ToUpperInvariant(), Shown);

        // the canvas hides once its timer runs out
        Frames(15);
        // The canvas timer lasts 1 s, or 16 frames: after 15 it is still up, after 17 it is gone.
        Assert.True(canvas.ActiveSelf);
        Frames(2);
        Assert.False(canvas.ActiveSelf);
    }

    /// <summary>
    /// Shows the two ways a line can start. GetReady replaces RoundWon one frame into it, while
    /// MatchWon leaves GetReady running and starts when its 8 frames are over.
    /// </summary>
    [Fact]
    public void A_new_round_cuts_in_while_a_match_result_waits_its_turn()
    {
        Hear("LocalPlayerWonRound");
        Frames(1);
        Hear("WarnAboutNewRound");
        Assert.StartsWith("GetReady", Playing);

        Hear("LocalPlayerWonMatch");
        Assert.StartsWith("GetReady", Playing);
        Assert.Equal("MATCHWON", Shown); // the text goes up at once, the voice waits
        Frames(LineFrames);
        Assert.Equal("MatchWon", Playing);
        Frames(LineFrames);
        Assert.Null(Playing);
    }

    [Fact]
    public void A_score_of_two_to_one_reads_two_then_one_as_soon_as_two_ends()
    {
        scores[0] = 2;
        scores[1] = 1;
        Hear("AnnounceScore");
        Assert.Equal("number 2", Playing);
        // Scores are spoken without text, so the canvas stays hidden.
        Assert.Equal("", Shown);

        // Stays -1 if the second number has not started within 10 frames, and the range check
        // below then fails.
        int started = -1;
        for (int frame = 1; frame <= LineFrames + 2 && started < 0; frame++)
        {
            Frames(1);
            if (source.PlayCount == 2) started = frame;
        }
        Assert.Equal("number 1", Playing);
        // "1" follows in the frame "2" ends or the one after, never before
        Assert.InRange(started, LineFrames, LineFrames + 1);
    }

    [Fact]
    public void A_score_with_no_spoken_number_is_skipped()
    {
        // 9 lies beyond the four number clips and is passed over, so the first thing heard is the
        // other team's 3.
        scores[0] = 9;
        scores[1] = 3;
        using var log = Log.Capture();
        Hear("AnnounceScore");
        Assert.Equal("number 3", Playing);

        scoreboard.Dispose(); // unanswered: the query gives -1
        // Lets "number 3" finish first; otherwise it would still be playing when silence is
        // checked.
        Frames(LineFrames + 1);
        Hear("AnnounceScore");
        Assert.Null(Playing);
    }

    /// <summary>
    /// Silence applies to the broadcast lines. A score is still spoken, and the AnnounceTeams
    /// command still opens the canvas and fills in both names.
    /// </summary>
    [Fact]
    public void A_silenced_announcer_neither_speaks_nor_shows_but_still_reads_scores_and_teams()
    {
        Hear("AnnouncerShutUp");
        Hear("WarnAboutNewRound");
        Assert.Null(Playing);
        Assert.False(canvas.ActiveSelf);

        scores[0] = 1;
        Hear("AnnounceScore");
        Assert.Equal("number 1", Playing);
        object? none = null;
        bus.doThis("Announcer", "AnnounceTeams", ref none);
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(("Red", "Blue"), (announcer.team1Text!.Text, announcer.team2Text!.Text));

        Hear("AnnouncerMaySpeak");
        Hear("GameOn");
        // No frame has passed since the score began, so GameOn has cut it off rather than waited
        // behind it.
        Assert.Equal("GameOn", Playing);
    }

    [Fact]
    public void An_announce_command_queues_its_line_and_an_unknown_name_only_shows_the_name()
    {
        object? vs = "vs";
        bus.doThis("Announcer", "Announce", ref vs);
        Assert.Equal("vs", Playing);
        object? final = "FinalMatch";
        bus.doThis("Announcer", "Announce", ref final);
        // With no entry to supply a display name, the text is the name as given, not in capitals.
        // Nothing is queued for the voice either, so there is silence once "vs" has ended.
        Assert.Equal("FinalMatch", Shown);
        Frames(LineFrames + 1);
        Assert.Null(Playing);
    }

    [Fact]
    public void The_same_line_asked_again_may_pick_another_recording()
    {
        var heard = new HashSet<string>();
        // Each request interrupts the one before, so twenty picks need no frames in between.
        for (int i = 0; i < 20; i++) { Hear("WarnAboutNewRound"); heard.Add(Playing!); }
        Assert.Equal(new[] { "GetReady#1", "GetReady#2" }, heard.Order());
    }

    [Fact]
    public void A_line_without_recordings_plays_nothing_and_leaves_the_current_line_alone()
    {
        Hear("GameOn");
        var player = announcer.voicePlayer!;
        using var log = Log.Capture();
        // Three kinds of emptiness: a stream with only a name, one built from no clips, and one
        // whose single entry holds no clip. Each asks to interrupt, yet the play count stays at 1,
        // so the running line was not even restarted.
        player.Play(new ka.VoiceStream { name = "Empty" }, ka.VoicePlayer.PlayMode.Interrupt);
        player.Play(ka.VoiceStream.Of("NoChunks"), ka.VoicePlayer.PlayMode.Interrupt);
        player.Play(new ka.VoiceStream { voiceClipList = { new ka.VoiceClip() } }, ka.VoicePlayer.PlayMode.Interrupt);
        Assert.Equal("GameOn", Playing);
        Assert.Equal(1, source.PlayCount);
    }
}
