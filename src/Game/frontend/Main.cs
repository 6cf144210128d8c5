using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The arena controller, one per arena scene. Here the references and steps the competitors and the
/// arena use: the buses, the registry and arena manager, the template lists and group objects, and
/// the registration of the arena and the teams, the camera, the crowd and the effects.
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

    // the camera manager and the screen flash are joined to the local player's bus
    public CameraMgr? cameraMgr;
    public FullScreenFlash? fullScreenFlash;
    public ka.Crowd? crowd;
    public DiscMgr? discMgr;
    public WallFlashMgr? flashMgr;
    public ConfettiMgr? confettiMgr;

    protected override void Start()
    {
        gameSetupInfo ??= World.FindFirst<GameSetupInfo>();
        arenaInfo = gameSetupInfo?.arenaInfo;
        arenaInfo?.arenaGeometry?.SetActive(true);
        if (arenaInfo?.skybox != null) SkyboxSetter.SetRenderSkybox(arenaInfo.skybox);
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

    /// <summary>The spectator view looks from the arena's spectator camera place.</summary>
    private void StartCamera()
    {
        var place = arenaInfo?.spectatorCameraPos;
        if (cameraMgr == null || place == null) return;
        // the view resets its base's local pose, so the base is a child of the place, not the place itself
        var spectatorBase = World.CreateObject("Spectator View", place).Transform;
        cameraMgr.SetViewTransform(CameraView.Spectator, spectatorBase);
    }

    /// <summary>The crowd takes the arena's cheer and loop volumes and the set-up's crowd multiplier.</summary>
    public void ApplyArenaCrowd(ArenaInfo arena)
    {
        if (crowd == null) return;
        crowd.minVolumeForHit = arena.crowdInfo.crowdCheerMinVolume;
        crowd.normalCrowdVolume = arena.crowdInfo.crowdLoopMinVolume;
        crowd.peekCrowdVolume = arena.crowdInfo.crowdLoopMaxVolume;
        if (gameSetupInfo != null) crowd.crowdVolumeMultiplier = gameSetupInfo.crowdVolumeMultiplier;
    }

    public void ActivateDiscs() => discMgr?.SetDiscDamageState(true);

    /// <summary>Builds the wall-flash pools from the set-up's team colours; runs before any disc can collide.</summary>
    public void SetupEffects()
    {
        var defs = gameSetupInfo?.teamsInfo;
        if (flashMgr == null || defs == null) return;
        flashMgr.SetupTeams(defs.teams.ToArray());
    }
}
