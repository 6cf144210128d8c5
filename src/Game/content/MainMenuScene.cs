using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The menu scene ("mainmenu"): the camera on its menu anchor, the title, the menu's bus with
/// <see cref="MainMenu"/>, its arena list and its state machine, and the menu lines a player picks
/// from. A single-player skirmish starts the network controller as a single player and, once it
/// reports success, loads the arena through it. A dedicated host goes straight to hosting.
/// </summary>
public static class MainMenuScene
{
    public const string MachineName = "MainMenu";

    private static readonly FsmTarget menu = FsmTarget.Self("MainMenu");
    private static readonly FsmTarget net = FsmTarget.Any("NetControl");

    public static StateMachineAsset BuildMachine() => StateMachineAsset.Create(MachineName)
        .State("Idle", s => s
            .When(FsmCondition.Call(menu, "IsPureHost"), "PureHost")
            .On("PureHost", "HostDedicated")
            .On("PlaySingles", "StartSingles")
            .On("PlayDoubles", "StartDoubles")
            .On("PlayTutorial", "StartTutorial")
            .On("Quit", "Quit"))
        .State("StartSingles", s => StartAlone(s, "PlaySingles", "DisableTutorial"))
        .State("StartDoubles", s => StartAlone(s, "PlayDoubles", "DisableTutorial"))
        .State("StartTutorial", s => StartAlone(s, "PlaySingles", "EnableTutorial"))
        .State("LoadLevel", s => s
            .Call(menu, "LoadLevel")
            .On("Failure", "Idle"))
        // a dedicated host serves whoever connects; it waits in "Hosting" for its players
        .State("HostDedicated", s => s
            .Call(net, "StartMultiPlayer")
            .Call(net, "StartServer")
            .On("Success", "Hosting")
            .On("Failure", "Quit"))
        .State("Hosting")
        .State("Quit", s => s.Quit(0))
        .Build();

    /// <summary>
    /// A game against the computer: the menu picks the game type and whether the tutorial runs, the
    /// network controller starts as a single player, and its success loads the arena.
    /// </summary>
    private static void StartAlone(StateBuilder s, string gameType, string tutorial) => s
        .Call(menu, gameType)
        .Call(menu, tutorial)
        .Call(net, "StartSinglePlayer")
        .On("Success", "LoadLevel")
        .On("Failure", "Idle")
        .On("BoltDied", "Idle");

    public static void Build(GameWorld world)
    {
        var anchor = world.CreateObject("Camera UI Pos", new Vector3(0, 1.7f, -6f));
        anchor.Transform.LookAt(new Vector3(0, 1f, 0));
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = new Color(0.04f, 0.05f, 0.1f);

        var floor = world.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.Material = new Material(new Color(0.1f, 0.12f, 0.2f));

        Text(world, "Title", "RING CIRCUIT", new Vector2(0.5f, 0.12f), 0.09f, new Color(0.9f, 0.95f, 1f));
        Text(world, "Hint", "W/S or arrows to move, E or Enter to choose", new Vector2(0.5f, 0.9f), 0.03f, new Color(0.55f, 0.6f, 0.7f));
        var version = Text(world, "Version", Main.GetVersionString(), new Vector2(0.02f, 0.95f), 0.025f, new Color(0.45f, 0.5f, 0.6f));
        version.Centered = false;

        MenuDisplayContent.Build(world);

        var arena = world.CreateTemplate("Arena Ring");
        ArenaContent.Build(world, arena.Transform);

        var menuObj = world.CreateObject("MainMenu");
        menuObj.SetActive(false);
        var bus = menuObj.AddComponent<MsgSys>();
        var mainMenu = menuObj.AddComponent<MainMenu>();
        mainMenu.msgSys = bus;
        mainMenu.cameraUIPos = anchor.Transform;
        mainMenu.gameSetupInfoFactory = GameSetupContent.Build;
        mainMenu.arenaPrefabs.Add(arena);
        var fsm = menuObj.AddComponent<StateMachine>();
        fsm.Asset = BuildMachine();
        mainMenu.stateMachine = fsm;
        SoundMgrContent.BuildMenu(world, mainMenu);
        menuObj.SetActive(true);

        var linesObj = world.CreateObject("Menu Lines");
        var lines = linesObj.AddComponent<MenuLines>();
        lines.Add("Play Singles", () => fsm.SendEvent("PlaySingles"));
        lines.Add("Play Doubles", () => fsm.SendEvent("PlayDoubles"));
        lines.Add(mainMenu.MusicText, mainMenu.ToggleMusic);
        lines.Add(mainMenu.CrowdText, mainMenu.ToggleCrowd);
        lines.Add("Tutorial", () => fsm.SendEvent("PlayTutorial"));
        lines.Add("Quit", () => fsm.SendEvent("Quit"));
    }

    private static ScreenText Text(GameWorld world, string name, string text, Vector2 pos, float size, Color color)
    {
        var t = world.CreateObject(name).AddComponent<ScreenText>();
        t.Text = text;
        t.Position = pos;
        t.Size = size;
        t.Centered = true;
        t.Color = color;
        return t;
    }
}
