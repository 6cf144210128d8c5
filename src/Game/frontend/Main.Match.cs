using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Frontend;

// The arena controller's part in the match: the match rules, the set-up steps the match state
// machine calls before the first round, the start of the match and the pause switch the end
// screen turns off, and the tutorial the set-up may ask for first.
public partial class Main
{
    public enum GameState { Unknown = 0, PreSpawn = 1, GameOn = 2, GameEndScreen = 3 }

    /// <summary>The current world's analytics switch (<see cref="WorldSettings.sendAnalytics"/>): events are recorded while set.</summary>
    public static bool SendAnalytics
    {
        get => WorldSettings.Current.sendAnalytics;
        set => WorldSettings.Current.sendAnalytics = value;
    }

    public MatchMgr? matchMgr;
    public StateMachine? mainFSM;
    public Crosshair3D? crosshair;
    public DiscPath? discPath;
    [NotCopied] public bool gamePaused;
    [NotCopied] public bool pauseAllowed;
    [NotCopied] public bool networkReady;
    [NotCopied] public GameState gameState = GameState.PreSpawn;
    [NotCopied] public MsgProc msgProc = new("main");
    [NotCopied] public HashSet<MsgRec> processedMsgRecs = new(ReferenceEqualityComparer.Instance);
    // woken when the set-up asks for the tutorial
    public ka.Tutorial? tutorial;

    protected override void OnCreated()
    {
        if (mainMsgSys != null) msgProc.Register(mainMsgSys);
        msgProc.ListenFor("ShowingRematchUI", (ref object? d) => { if (d is true) SetPause(false); return true; });
        msgProc.ListenFor("MatchIsStarting", (ref object? _) => { pauseAllowed = true; return true; });
        RegisterFrontEndCommands();
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    public void RegisterMatchInfo()
    {
        if (matchMgr == null || gameSetupInfo == null) return;
        matchMgr.gameSetupInfo = gameSetupInfo;
        if (gameSetupInfo.matchInfo != null) matchMgr.RegisterMatchInfo(gameSetupInfo.matchInfo);
        Log.Info("MAIN: Registered Match Info. Rounds per match: " + matchMgr.GetRoundsPerMatch());
    }

    /// <summary>The networking kit spawns the competitors; this only marks the moment.</summary>
    public void SpawnEveryone()
    {
        Log.Info("MAIN: SpawnEveryone: the networking kit spawns the competitors");
        gameState = GameState.GameOn;
    }

    public bool ArePlayersRegistered() => matchMgr != null && matchMgr.ArePlayersRegistered();

    /// <summary>The arena scene is loaded on the network side; called once per load.</summary>
    public void NetworkIsReady()
    {
        networkReady = true;
        mainFSM?.SetBool("NetworkReady", true);
    }

    public bool IsNetworkReady() => networkReady;

    public void StartMatch()
    {
        Log.Info("MAIN: StartMatch - just before matchMgr.StartMatch.");
        StartMusic();
        matchMgr?.StartMatchFirstTime();
        Log.Info("MAIN: StartMatch - just after matchMgr.StartMatch.");
    }

    public void AlignPlayers()
    {
        mainMsgSys?.NotifyAll("AlignYourself", null);
        if (crosshair != null) crosshair.GetTeammateCollisionData();
    }

    public void Unpause() => SetPause(false);

    /// <summary>
    /// Pauses a single-player match: every listener on the main bus and on every competitor's bus
    /// hears "GamePaused" once, and every disc stops. A multiplayer match is never stopped.
    /// </summary>
    public void SetPause(bool pause)
    {
        if (!pauseAllowed || pause == gamePaused) return;
        gamePaused = pause;
        SetPauseUIDisplay(pause);
        var kit = World.GetService<NetRuntime>();
        if (kit != null && kit.IsRunning && !kit.IsSinglePlayer) return;
        processedMsgRecs.Clear();
        mainMsgSys?.NotifyAll("GamePaused", pause, processedMsgRecs);
        if (competitorMgr != null)
            foreach (var c in competitorMgr.GetCompetitorList())
                c.msgSys?.NotifyAll("GamePaused", pause, processedMsgRecs);
        if (discMgr != null)
            foreach (var d in discMgr.GetDiscList())
                d.SetPause(pause);
    }

    /// <summary>The set-up asks for the tutorial and the scene has one (an arena built without one just plays).</summary>
    public bool WillShowTutorial() => ShouldShowTutorial() && tutorial != null;

    public void StartTutorial()
    {
        if (tutorial == null)
        {
            // without a tutorial in the scene the match must still begin
            Log.Warning("MAIN: no tutorial in the scene; starting the match");
            TutorialIsDone();
            return;
        }
        tutorial.Object.SetActive(true);
        tutorial.StartTutorial();
    }
}
