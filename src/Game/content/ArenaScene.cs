using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena scene ("main"): the arena controller on the main bus, the device's input-handling bus,
/// the competitor registry, arena manager and scoreboard, the groups competitors hang their parts
/// on, the computer competitors' templates and the spectator camera. The arena itself comes from the
/// scene-persistent set-up; a set-up without one gets the default arena.
/// </summary>
public static class ArenaScene
{
    /// <summary>
    /// The actions every peer's replay handlers know, in the input handler's order; each arena gets
    /// pairs of its own, since a handler may change its pairs.
    /// </summary>
    public static ActionButtonPair[] ActionButtons() =>
    [
        new("Throw", InputActions.Throw),
        new("Block", InputActions.Block),
        new("Kick", InputActions.Kick),
        new("Jump", InputActions.Jump),
        new("CameraChange", InputActions.CameraChange),
    ];

    public static void Build(GameWorld world)
    {
        var gsi = world.FindFirst<GameSetupInfo>() ?? GameSetupContent.Build(world);
        if (gsi.arenaInfo == null) gsi.arenaInfo = ArenaContent.Build(world, gsi.Object.Transform);

        // components join their buses when created, so each object is filled in before it goes live
        var mainObj = world.CreateObject("Main");
        mainObj.SetActive(false);
        var mainBus = mainObj.AddComponent<MsgSys>();
        var main = mainObj.AddComponent<Main>();

        var inputObj = world.CreateObject("InputHandling");
        inputObj.SetActive(false);
        var inputBus = inputObj.AddComponent<MsgSys>();

        // a player with the headset alone plays through the forwarders on the input-handling bus,
        // which ask the device's handlers on a controller bus of their own; otherwise the device's
        // handlers sit on the input-handling bus directly
        bool headsetOnly = world.GetService<DesktopControls>()?.Profile == ControlsProfile.Headset;
        SceneObject? controllerObj = null;
        var deviceBus = inputBus;
        if (headsetOnly)
        {
            controllerObj = world.CreateObject("Controller Input");
            controllerObj.SetActive(false);
            deviceBus = controllerObj.AddComponent<MsgSys>();
        }
        var deviceObj = controllerObj ?? inputObj;
        var inputHandler = deviceObj.AddComponent<InputHandler>();
        inputHandler.msgSys = deviceBus;
        inputHandler.actionButtonPairs = ActionButtons();
        var moveInputHandler = deviceObj.AddComponent<MoveInputHandler>();
        moveInputHandler.msgSys = deviceBus;
        moveInputHandler.rightStickInputCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        ka.MoveInputMgr? moveInputMgr = null;
        if (headsetOnly)
        {
            moveInputMgr = inputObj.AddComponent<ka.MoveInputMgr>();
            moveInputMgr.outgoingMsgSys = inputBus;
            moveInputMgr.controllerMsgSys = deviceBus;
            var actionInputMgr = inputObj.AddComponent<ka.ActionInputMgr>();
            actionInputMgr.outgoingMsgSys = inputBus;
            actionInputMgr.controllerMsgSys = deviceBus;
            actionInputMgr.moveInputMgr = moveInputMgr;
        }

        // the hand controllers' bridge: their buttons into the bindings, the hand's speed for motion throws
        world.CreateObject("OculusTouch").AddComponent<OculusTouchController>();

        var scoreboard = HudContent.BuildScoreboard(world, mainBus);

        var registryObj = world.CreateObject("CompetitorMgr");
        registryObj.SetActive(false);
        var registry = registryObj.AddComponent<CompetitorMgr>();
        registry.msgSys = mainBus;

        var arenaMgrObj = world.CreateObject("ArenaMgr");
        arenaMgrObj.SetActive(false);
        var arenaMgr = arenaMgrObj.AddComponent<ArenaMgr>();
        arenaMgr.msgSys = mainBus;
        arenaMgr.scoreboard = scoreboard;

        var discMgrObj = world.CreateObject("DiscMgr");
        discMgrObj.SetActive(false);
        var discMgr = discMgrObj.AddComponent<DiscMgr>();
        discMgr.msgSys = mainBus;
        discMgr.discGroup = world.CreateObject("Discs");
        main.discMgr = discMgr;

        var announcerObj = AnnouncerContent.Build(world, mainBus);

        // one template a computer type, in type order: a record's type is its index here
        for (int type = 0; type < ComputerCompetitorContent.Types; type++)
        {
            main.competitorAIPrefabs.Add(CompetitorEntityContent.BuildComputerCompetitor(world, "AI Easy " + type, type));
            main.competitorAIPrefabsNormal.Add(CompetitorEntityContent.BuildComputerCompetitor(world, "AI Normal " + type, type));
        }

        if (moveInputMgr != null) HeadsetContent.SetUpContextActions(world, moveInputMgr, mainBus, gsi.arenaInfo);

        main.gameSetupInfo = gsi;
        main.mainMsgSys = mainBus;
        main.inputHandlingMsgSys = inputBus;
        main.inputHandler = inputHandler;
        main.competitorMgr = registry;
        main.arenaMgr = arenaMgr;
        main.aiGroup = world.CreateObject("AI");
        main.worldObjectsGroup = world.CreateObject("World Objects");
        main.playerIndicator = world.CreateObject("Player Indicator");
        var geometry = gsi.arenaInfo.arenaGeometry;
        if (geometry != null)
            foreach (var child in geometry.Transform.Children)
            {
                if (child.Name.StartsWith("Wall ", StringComparison.Ordinal)) main.wallObjs.Add(child.Object);
                else if (child.Name.StartsWith("Corner ", StringComparison.Ordinal)) main.corners.Add(child.Object);
            }

        var spectator = gsi.arenaInfo.spectatorCameraPos;
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = gsi.arenaInfo.skybox?.Color ?? new Color(0.05f, 0.06f, 0.12f);
        if (spectator != null) cam.Transform.SetPositionAndRotation(spectator.Position, spectator.Rotation);
        // the head camera is the player's facing; the aim target hangs in front of it
        moveInputHandler.facingTransform = cam.Transform;
        moveInputHandler.targetTransform = world.CreateObject("Aim Target", cam.Transform.TransformPoint(new Vector3(0f, 0f, 10f)), null, cam.Transform).Transform;
        ArenaCameraContent.Build(world, main, cam);
        if (gsi.arenaInfo.skybox != null) world.CreateObject("Skybox").AddComponent<SkyboxSetter>().theSkybox = gsi.arenaInfo.skybox;
        controllerObj?.SetActive(true);
        inputObj.SetActive(true);

        mainObj.SetActive(true);
        scoreboard.Object.SetActive(true);
        registryObj.SetActive(true);
        arenaMgrObj.SetActive(true);
        discMgrObj.SetActive(true);
        announcerObj.SetActive(true);
    }
}
