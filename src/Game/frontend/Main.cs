using RingCircuit.Platform.Engine;

/// <summary>
/// The arena controller, one per arena scene. Here the references and steps the competitors and the
/// arena use: the buses, the registry and arena manager, the template lists and group objects, and
/// the registration of the arena and the teams. The rest of the match flow arrives with the front end.
/// </summary>
public partial class Main : Component
{
    public GameSetupInfo? gameSetupInfo;
    [NotCopied] public ArenaInfo? arenaInfo;
    public CompetitorMgr? competitorMgr;
    public ArenaMgr? arenaMgr;
    public MsgSys? mainMsgSys;
    public MsgSys? inputHandlingMsgSys;
    public InputHandler? inputHandler;
    public List<SceneObject> competitorAIPrefabs = new();
    public List<SceneObject> competitorAIPrefabsNormal = new();
    public SceneObject? aiGroup;
    public SceneObject? worldObjectsGroup;
    public SceneObject? playerIndicator;
    public string playerLayer = "Player";
    public string replacementLayer = "Competitor";
    public List<SceneObject> wallObjs = new();
    [NotCopied] public Competitor? playerCompetitor;

    protected override void Start()
    {
        gameSetupInfo ??= World.FindFirst<GameSetupInfo>();
        arenaInfo = gameSetupInfo?.arenaInfo;
        arenaInfo?.arenaGeometry?.SetActive(true);
        StartCamera();
        SetupEffects();
        StartFrontEnd();
    }

    public void RegisterTeams()
    {
        var teams = gameSetupInfo?.compSetup?.teamCompInfoList;
        if (competitorMgr == null || teams == null) return;
        competitorMgr.RegisterTeams(teams);
        Log.Info("MAIN: Registered Teams. Num teams: " + teams.Count);
    }

    public void RegisterArena()
    {
        var arena = gameSetupInfo?.arenaInfo;
        if (arenaMgr == null || arena == null) return;
        arenaInfo = arena;
        arenaMgr.RegisterArena(arena);
        ApplyArenaCrowd(arena);
        Log.Info("MAIN: Registered Arena: " + arena.Object.Name);
    }

    public void GetReadyArena()
    {
        arenaMgr?.GetReadyForMatch();
        Log.Info("MAIN: GetReadyArena");
    }
}
