using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena scene's match state machine and the match's objects: the match manager with its rules,
/// the local player's crosshair with its throw-timer marker, the prediction path and the discs' glow.
/// The machine first runs the arena controller's set-up steps; once the network side says the scene
/// is loaded and every competitor is registered and ready, it plays the match: announce, then round
/// after round (warn, get ready, play, post-round delay, score) until a team has the rounds it needs,
/// then the end screen and the rematch hand-shake, host and client apart.
/// </summary>
public static class MatchStateMachine
{
    public const string MachineName = "Match";

    /// <summary>The pauses a player expects: a look at the line-up, time to get back to the spawn, a breath after the round, the score.</summary>
    public const float IntroDelay = 2f;
    public const float NewRoundDelay = 1.5f;
    public const float PostRoundDelay = 2f;
    public const float ScoreDelay = 2.5f;
    public const float EndOfMatchDelay = 3f;
    public const float CampaignCompleteDelay = 4f;

    private static readonly FsmTarget main = FsmTarget.On("Main", "Main");
    private static readonly FsmTarget match = FsmTarget.Self("MatchMgr");
    private static readonly FsmTarget net = FsmTarget.Any("NetControl");

    public static StateMachineAsset Build() => StateMachineAsset.Create(MachineName)
        .Bool("NetworkReady")
        .Bool("ShowTutorial")
        .Bool("Campaign")
        .Bool("Won")
        .Bool("MoreChallengers")
        .State("SetupArena", s => s
            .Call(main, "RegisterArena")
            .Call(main, "RegisterTeams")
            .Call(main, "RegisterMatchInfo")
            .Call(main, "GetReadyArena")
            .Call(main, "SpawnEveryone")
            // a campaign's next level reloads the arena without the kit: the host spawns its records again
            .Call(main, "SpawnRemainingPlayers")
            .Call(match, "LevelLoaded")
            .When(FsmCondition.All(FsmCondition.Bool("NetworkReady"), FsmCondition.Call(main, "ArePlayersRegistered")), "PlayersRegistered")
            .On("PlayersRegistered", "BeginMatch"))
        .State("BeginMatch", s => s
            .Call(match, "RegisterNetworkCallbacks")
            .CallInto("ShowTutorial", main, "WillShowTutorial")
            .WhenBool("ShowTutorial", true, "Tutorial")
            .WhenBool("ShowTutorial", false, "NoTutorial")
            .On("Tutorial", "Tutorial")
            .On("NoTutorial", "PlayMatch"))
        // the tutorial's end sends "StartMatch" (or the scene is left for the menu)
        .State("Tutorial", s => s
            .Call(main, "StartTutorial")
            .On("StartMatch", "StartMatch"))
        .State("PlayMatch", s => s
            .Call(main, "StartMatch")
            .On("StartMatch", "StartMatch"))
        .State("StartMatch", s => s
            .Call(match, "StartMatch")
            .Call(match, "AnnounceVS")
            .Wait(IntroDelay, "Next")
            .On("Next", "WarnAboutNewRound"))
        .State("WarnAboutNewRound", s => s
            .Call(match, "WarnAboutNewRound")
            .Wait(NewRoundDelay, "Next")
            .On("Next", "GetReadyForRound"))
        .State("GetReadyForRound", s => s
            .Call(match, "GetReadyForRound")
            .On("GameOn", "GameOn"))
        .State("GameOn", s => s
            .On("PostRoundDelay", "PostRoundDelay"))
        .State("PostRoundDelay", s => s
            .Wait(PostRoundDelay, "Next")
            .On("Next", "RoundIsOver"))
        .State("RoundIsOver", s => s
            .Call(match, "RoundIsOver")
            .Call(match, "AnotherRound")
            .On("AnnounceScore", "AnnounceScore")
            .On("EndTheGame", "EndTheGame"))
        .State("AnnounceScore", s => s
            .Call(match, "AnnounceScore")
            .Wait(ScoreDelay, "Next")
            .On("Next", "WarnAboutNewRound"))
        .State("EndTheGame", s => s
            .Wait(EndOfMatchDelay, "Next")
            .On("Next", "MatchOver"))
        .State("MatchOver", s => s
            .CallInto("Campaign", main, "IsCampaign")
            .WhenBool("Campaign", true, "Campaign")
            .WhenBool("Campaign", false, "Skirmish")
            .On("Campaign", "CampaignMatchOver")
            .On("Skirmish", "ShowEndMatchUI"))
        // a campaign goes on by itself: a win is saved and leads to the next level, a loss plays the level again
        .State("CampaignMatchOver", s => s
            .CallInto("Won", match, "LocalPlayerIsWinner")
            .WhenBool("Won", true, "Won")
            .WhenBool("Won", false, "Lost")
            .On("Won", "CampaignAdvance")
            .On("Lost", "CampaignNextLevel"))
        .State("CampaignAdvance", s => s
            .Call(main, "AdvanceAndSaveProgress")
            .CallInto("MoreChallengers", main, "AnyMoreChallengers")
            .WhenBool("MoreChallengers", true, "Next")
            .WhenBool("MoreChallengers", false, "Done")
            .On("Next", "CampaignNextLevel")
            .On("Done", "CampaignComplete"))
        .State("CampaignNextLevel", s => s
            .Call(main, "LoadNextCampaignLevel"))
        .State("CampaignComplete", s => s
            .Call(main, "ShowCampaignComplete")
            .Wait(CampaignCompleteDelay, "Next")
            .On("Next", "CampaignToMenu"))
        .State("CampaignToMenu", s => s
            .Call(main, "HideCampaignComplete")
            .Call(main, "GoToMainMenu"))
        .State("ShowEndMatchUI", s => s
            .Call(match, "ShowEndMatchUI")
            .On("IsHost", "HostWaitsForRematch")
            .On("IsClient", "ClientWaitsForRematch"))
        // the host starts the rematch once every record is ready; its own "Rematch" makes it tell everyone
        .State("HostWaitsForRematch", s => s
            // asked first, so a dedicated host left with one ready player goes back rather than rematch that one alone
            .EveryFrame(FsmAction.Do(m =>
            {
                if (m.World.FindFirst<NetControl>()?.IsHostShortOfPlayers() == true) m.SendEvent("ShortOfPlayers");
            }, "check for a dedicated host short of players"))
            .CallEveryFrame(match, "CheckAllPlayersStart")
            .On("Rematch", "NotifyRematch")
            .On("ShortOfPlayers", "BackToLobby"))
        // a dedicated host whose players left takes whoever stayed back to the lobby for the room's next match
        .State("BackToLobby", s => s
            .Call(net, "ReturnToLobby"))
        .State("NotifyRematch", s => s
            .Call(match, "NotifyRematch")
            .On("Rematch", "StartMatch"))
        .State("ClientWaitsForRematch", s => s
            .On("Rematch", "StartMatch"))
        .Build();

    /// <summary>
    /// Adds the match to an arena scene built by <see cref="ArenaScene.Build"/>: the match manager
    /// with the machine on its object, the set-up's rules, the crosshair and the prediction path,
    /// and a glow for every team colour that has none.
    /// </summary>
    public static MatchMgr AddToArena(GameWorld world)
    {
        var main = world.FindFirst<Main>() ?? throw new InvalidOperationException("the arena scene has no Main");
        var gsi = main.gameSetupInfo!;
        if (gsi.matchInfo == null)
        {
            var rules = world.CreateObject("MatchInfo", gsi.Object.Transform);
            gsi.matchInfo = rules.AddComponent<MatchInfo>();
        }
        if (gsi.teamsInfo != null)
        {
            var glow = BuildGlow(world);
            var trail = BuildTrail(world);
            // a glow or trail made by an earlier visit of the arena went with that scene
            foreach (var team in gsi.teamsInfo.teams)
            {
                if (team.discGlow == null) team.discGlow = glow;
                if (team.discTrail == null) team.discTrail = trail;
            }
        }

        var obj = world.CreateObject("MatchMgr");
        obj.SetActive(false);
        var mgr = obj.AddComponent<MatchMgr>();
        mgr.msgSys = main.mainMsgSys;
        mgr.main = main;
        mgr.competitorMgr = main.competitorMgr;
        var fsm = obj.AddComponent<StateMachine>();
        fsm.Asset = Build();
        mgr.myFSM = fsm;
        main.matchMgr = mgr;
        main.mainFSM = fsm;

        var cam = world.FindFirst<Camera>();
        // the headset-only context actions read what the crosshair rests on, the player's own body included
        var contextActions = world.FindFirst<ka.MoveInputMgr>();
        main.crosshair = BuildCrosshair(world, cam?.Transform, contextActions != null ? main.playerLayer : null);
        // the player's aim is what the crosshair is on: a point a fixed way along the camera's view is
        // that only from the head, and from the third-person view behind and above the player a throw
        // at it flew over whoever the crosshair showed
        var input = world.FindFirst<MoveInputHandler>();
        if (input != null) input.targetTransform = main.crosshair.Transform;
        main.discPath = BuildDiscPath(world, main.crosshair);
        if (contextActions != null) contextActions.crosshair = main.crosshair;
        obj.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// The crosshair: a small ring facing the viewer; it hits the arena and the competitors, and a
    /// throw-timer marker rides it. Given the local player's layer it hits the player's own body
    /// too, which it ignores unless a headset-only player looks there to block.
    /// </summary>
    public static Crosshair3D BuildCrosshair(GameWorld world, Transform? aim, string? ownLayer = null)
    {
        var obj = world.CreateObject("Crosshair");
        obj.SetActive(false);
        obj.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.02f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        // the crosshair, its marker and the path are markers drawn at their own colours, not lit objects
        var normal = new Material(new Color(0.9f, 0.95f, 1f, 0.8f)) { Emission = 1f };
        r.Material = normal;
        var ch = obj.AddComponent<Crosshair3D>();
        ch.myRenderer = r;
        ch.normalMaterial = normal;
        ch.highlightMaterial = new Material(new Color(1f, 0.85f, 0.3f, 0.9f)) { Emission = 1f };
        ch.onTargetMaterial = new Material(new Color(1f, 0.25f, 0.2f, 0.95f)) { Emission = 1f };
        ch.specialMenuCrosshair = new Material(new Color(0.5f, 1f, 0.6f, 0.9f)) { Emission = 1f };
        ch.pulseColorLow = new Color(0.7f, 0.8f, 1f, 0.6f);
        ch.pulseColorHigh = new Color(1f, 1f, 1f, 0.95f);
        ch.pulseSpeed = 4f;
        ch.hitLayers.Add(ArenaContent.EnvironmentLayer);
        ch.hitLayers.Add(CompetitorEntityContent.CompetitorLayer);
        if (ownLayer != null)
        {
            // the local player's body takes this layer only when its control arrives, after the mask is made
            Layers.NameToLayer(ownLayer, create: true);
            ch.hitLayers.Add(ownLayer);
        }
        ch.drawWhenNoHit = true;
        // the arena is a few metres across: only a hit at arm's length is too close to show
        ch.minDistance = 1f;
        ch.maxDistance = 200f;
        ch.offsetFromObjects = 0.05f;
        ch.cameraTransform = aim;
        foreach (var wall in world.FindAll<Collider>())
            if (wall.Object.Name.StartsWith("Wall ", StringComparison.Ordinal)) ch.envWalls.Add(wall);

        var timerObj = world.CreateObject("ThrowTimer", obj.Transform);
        var marker = world.CreateObject("Marker", timerObj.Transform);
        var markerRenderer = marker.AddComponent<MeshRenderer>();
        markerRenderer.Mesh = Mesh.Sphere;
        markerRenderer.Material = new Material(new Color(1f, 0.6f, 0.2f, 0.9f)) { Emission = 1f };
        markerRenderer.Enabled = false;
        var off = world.CreateObject("Off Crosshair");
        var timer = timerObj.AddComponent<ka.ThrowTimer>();
        timer.myRenderer = markerRenderer;
        timer.displayTarget = marker;
        timer.onCrosshairTrans = timerObj.Transform;
        timer.nonCrosshairTrans = off.Transform;
        timer.maxScale = 0.8f;
        timer.throwTimer.duration = 0.5f;
        ch.throwTimer = timer;
        obj.SetActive(true);
        return ch;
    }

    /// <summary>The prediction path: ten small points under a holder that shows while the path does.</summary>
    public static DiscPath BuildDiscPath(GameWorld world, Crosshair3D? crosshair)
    {
        var obj = world.CreateObject("DiscPath");
        obj.SetActive(false);
        var holder = world.CreateObject("Prediction Points");
        holder.SetActive(false);

        // the path sets each point's own scale to one; the dot's size is its child's
        var point = world.CreateTemplate("Prediction Point");
        var dot = world.CreateObject("Dot", point.Transform);
        dot.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0.15f);
        var pr = dot.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Sphere;
        var regular = new Material(new Color(0.8f, 0.9f, 1f, 0.7f)) { Emission = 1f };
        pr.Material = regular;
        var trigger = point.AddComponent<SphereCollider>();
        trigger.Radius = 0.1f;
        trigger.IsTrigger = true;
        var h = point.AddComponent<CollisionHighlighting>();
        h.meshRenderer = pr;
        h.regularMaterial = regular;
        h.highlightMaterial = new Material(new Color(1f, 0.3f, 0.25f, 0.9f)) { Emission = 1f };

        var path = obj.AddComponent<DiscPath>();
        path.predictionPrefab = point;
        path.predictionPathHolder = holder;
        path.crosshair = crosshair;
        path.startLocalOffset = new Vector3(0.3f, 1.1f, 0.5f);
        path.highlightTimer.duration = 0.3f;
        path.throwTimerLoc = world.CreateObject("Path Timer Marker").Transform;
        path.throwTarget = crosshair?.Transform;
        path.moveInputMgr = world.FindFirst<ka.MoveInputMgr>();
        obj.SetActive(true);
        return path;
    }

    /// <summary>
    /// The trail a flying disc leaves: short-lived sparks left where the disc was, in the team's trail
    /// colour (the first key of their colour over life, set when a disc takes the trail) fading out.
    /// </summary>
    public static SceneObject BuildTrail(GameWorld world)
    {
        var trail = world.CreateTemplate("Disc Trail");
        var ps = trail.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.PlayOnAwake = true;
        ps.EmissionRate = 60f;
        ps.StartLifetime = 0.35f;
        ps.StartSpeed = 0f;
        ps.StartSize = 0.07f;
        ps.ConeAngle = 0f;
        ps.MaxParticles = 40;
        ps.ColorOverLifetime.SetKeys(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0.8f, 0f), new GradientAlphaKey(0f, 1f) });
        return trail;
    }

    /// <summary>The glow that rides every disc: a vertex-coloured quad that faces the viewer.</summary>
    public static SceneObject BuildGlow(GameWorld world)
    {
        var glow = world.CreateTemplate("Disc Glow");
        glow.Transform.LocalScale = new Vector3(0.2f, 2.28f, 1f);
        var r = glow.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Custom(
            new[] { new Vector3(-0.5f, -0.05f, 0), new Vector3(0.5f, -0.05f, 0), new Vector3(0.5f, 0.05f, 0), new Vector3(-0.5f, 0.05f, 0) },
            new[] { 0, 1, 2, 0, 2, 3 },
            new[] { Color.White, Color.White, Color.White, Color.White });
        r.Material = new Material(new Color(1f, 1f, 1f, 0.99f)) { Emission = 1f };
        var blur = glow.AddComponent<DiscBlur>();
        blur.meshFilter = r;
        blur.betweenDist = 0.15f;
        blur.glowCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.6f);
        return glow;
    }
}
