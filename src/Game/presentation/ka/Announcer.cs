using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace ka;

/// <summary>A named announcement: the text shown and the voice line spoken.</summary>
[Serializable]
public class AnnouncerClip
{
    public string displayName = "";
    public VoiceStream voiceStream = new();
}

[Serializable]
public class AnnouncerClipKVP
{
    public string name = "";
    public AnnouncerClip announcerClip = new();
}

public class AnnouncerClipDictList : DictList<string, AnnouncerClip, AnnouncerClipKVP> { }

/// <summary>
/// Calls the match: speaks the named announcements it hears on the main bus, reads out both
/// teams' scores, and flies the announcement's text or the two team names onto a canvas that
/// hides itself after a while.
/// </summary>
public class Announcer : Component
{
    public MsgSys? msgSys;
    public VoicePlayer? voicePlayer;
    public CurveTimer hideAnnouncerCanvasTimer = new() { duration = 3f };
    public SceneObject? announcerCanvasObj;
    public ScreenText? uiText;
    public Animator? uiAnimator;
    public ScreenText? team1Text;
    public ScreenText? team2Text;
    public Animator? teamAnimator;
    public string testClipToPlay = "";
    public bool playTestClip;
    public bool allowedToSpeak = true;
    [NotCopied] public MsgProc msgProc = new("Announcer");
    /// <summary>The spoken numbers: entry n says n.</summary>
    public List<VoiceStream> numberVoiceClips = new();
    public AnnouncerClipDictList announcements = new();

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        msgProc.ListenFor("WarnAboutNewRound", (ref object? _) => { Play("GetReady", VoicePlayer.PlayMode.Interrupt); return true; });
        msgProc.ListenFor("GameOn", (ref object? _) => { Play("GameOn", VoicePlayer.PlayMode.Interrupt); return true; });
        msgProc.ListenFor("AnnouncerShutUp", (ref object? _) => { allowedToSpeak = false; return true; });
        msgProc.ListenFor("AnnouncerMaySpeak", (ref object? _) => { allowedToSpeak = true; return true; });
        msgProc.ListenFor("AnnounceScore", (ref object? _) => { AnnounceScore(); return true; });
        msgProc.ListenFor("LocalPlayerWonRound", (ref object? _) => { Play("RoundWon", VoicePlayer.PlayMode.Queue); return true; });
        msgProc.ListenFor("LocalPlayerLostRound", (ref object? _) => { Play("RoundLost", VoicePlayer.PlayMode.Queue); return true; });
        msgProc.ListenFor("LocalPlayerWonMatch", (ref object? _) => { Play("MatchWon", VoicePlayer.PlayMode.Queue); return true; });
        msgProc.ListenFor("LocalPlayerLostMatch", (ref object? _) => { Play("MatchLost", VoicePlayer.PlayMode.Queue); return true; });
        msgProc.AddActionDesc("Announce", (ref object? d) => { Play(d?.ToString() ?? "", VoicePlayer.PlayMode.Queue); return true; });
        msgProc.AddActionDesc("AnnounceTeams", (ref object? _) => { AnnounceTeams(); return true; });

        // a name given twice keeps its first record and is reported, instead of stopping the build
        announcements.SetListToDictFunc((kvp, dict) =>
        {
            if (!dict.TryAdd(kvp.name, kvp.announcerClip))
                D.AssertPrint1(false, "Announcer: announcement {0} is named twice", kvp.name);
        });
        announcements.UpdateDictionary();
        hideAnnouncerCanvasTimer.Set(null, () => announcerCanvasObj?.SetActive(false));
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate()
    {
        hideAnnouncerCanvasTimer.Update(World.Time.DeltaTime);
        if (!playTestClip) return;
        playTestClip = false;
        Play(testClipToPlay, VoicePlayer.PlayMode.Interrupt);
    }

    /// <summary>Speaks and shows the named announcement; a name without a record only shows the name.</summary>
    public void Play(string announcementName, VoicePlayer.PlayMode playMode)
    {
        if (!allowedToSpeak) return;
        string text = announcementName;
        if (announcements.dict.TryGetValue(announcementName, out var clip))
        {
            voicePlayer?.Play(clip.voiceStream, playMode);
            text = clip.displayName;
        }
        ShowCanvas();
        if (uiText != null) uiText.Text = text;
        if (teamAnimator != null) teamAnimator.Enabled = false;
        if (uiAnimator != null)
        {
            uiAnimator.Enabled = true;
            uiAnimator.Play("FlyToMiddle");
        }
        hideAnnouncerCanvasTimer.Start();
    }

    /// <summary>
    /// Reads out team 0's score and then team 1's, both queued. A score with no spoken number
    /// (no answer from the scoreboard gives -1) is skipped and reported.
    /// </summary>
    public void AnnounceScore()
    {
        for (int team = 0; team < 2; team++)
        {
            int score = msgSys?.getInt("Scoreboard", "GetTeamScore", team) ?? -1;
            if (score < 0 || score >= numberVoiceClips.Count)
            {
                D.AssertPrint2(false, "Announcer: no spoken number for team {0}'s score {1}", team, score);
                continue;
            }
            voicePlayer?.Play(numberVoiceClips[score], VoicePlayer.PlayMode.Queue);
        }
    }

    public void AnnounceTeams()
    {
        if (team1Text != null) team1Text.Text = TeamName(0);
        if (team2Text != null) team2Text.Text = TeamName(1);
        ShowCanvas();
        if (teamAnimator != null)
        {
            teamAnimator.Enabled = true;
            teamAnimator.Play("FlyToMiddle");
        }
        hideAnnouncerCanvasTimer.Start();
    }

    private string TeamName(int team) => msgSys?.getString("CompetitorMgr", "GetTeamName", team) ?? "";

    private void ShowCanvas()
    {
        if (announcerCanvasObj != null && !announcerCanvasObj.ActiveSelf) announcerCanvasObj.SetActive(true);
    }
}
