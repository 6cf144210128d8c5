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
            .Call(menu, "LeaveRoom")
            .When(FsmCondition.Call(menu, "IsPureHost"), "PureHost")
            .When(FsmCondition.Call(menu, "IsPartyPlayPending"), "PartyPlay")
            .On("PureHost", "HostDedicated")
            .On("PartyPlay", "PartyStart")
            .On("CreatePublicRoom", "MpCreatePublic")
            .On("CreatePrivateRoom", "MpCreatePrivate")
            .On("JoinAnyRoom", "MpJoinAny")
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
            .Call(menu, "DisableTutorial")
            .Call(net, "StartMultiPlayer")
            .Call(net, "StartServer")
            .On("Success", "Hosting")
            .On("Failure", "Quit"))
        .State("Hosting", s => s
            .Wait(HostCheckPeriod, "Check")
            .On("Check", "HostCheckPlayers"))
        .State("HostCheckPlayers", s => s
            .Call(menu, "CheckEnoughPlayersToStart")
            .On("NotReady", "Hosting")
            .On("LoadLevel", "HostWaitForReady"))
        // every record ready loads the arena on every peer; a player who leaves sends it back to counting
        .State("HostWaitForReady", s => s
            .CallEveryFrame(menu, "CheckAllPlayersStart")
            .Wait(HostCheckPeriod, "Check")
            .On("Check", "HostCheckPlayers")
            .On("LoadLevel", "HostLoadLevel"))
        .State("HostLoadLevel", s => s
            .Call(menu, "LoadLevel")
            .On("Failure", "Hosting"))
        .State("Quit", s => s.Quit(0))
        .State("MpCreatePublic", s => s.Call(menu, "ChooseRoomStep", "CreatePublicRoom").SendEvent("Next").On("Next", "MpStartClient"))
        .State("MpCreatePrivate", s => s.Call(menu, "ChooseRoomStep", "CreatePrivateRoom").SendEvent("Next").On("Next", "MpStartClient"))
        .State("MpJoinAny", s => s.Call(menu, "ChooseRoomStep", "JoinAnyRoom").SendEvent("Next").On("Next", "MpStartClient"))
        // a player is a client of the room's dedicated host: the kit first, then the service
        .State("MpStartClient", s => s
            .Call(menu, "DisableTutorial")
            .Call(net, "StartMultiPlayer")
            .Call(net, "StartClient")
            .On("Success", "MpMatchmaking")
            .On("Failure", "MpFailed"))
        .State("MpMatchmaking", s => s
            .Call(menu, "StartupPhoton")
            .When(FsmCondition.Call(menu, "IsInLobby"), "InLobby")
            .Wait(ServiceTimeout, "TimedOut")
            .On("InLobby", "MpRoomStep")
            .On("TimedOut", "MpFailed")
            .On("Failure", "MpFailed"))
        .State("MpRoomStep", s => s
            .Call(menu, "RunRoomStep")
            .CallEveryFrame(menu, "PollRoomStep")
            .On("TooManyRooms", "MpTooManyRooms")
            .On("StartClient", "MpConnecting")
            .On("Failure", "MpFailed"))
        // the room's game host is connected to once the service names it
        .State("MpConnecting", s => s
            .Wait(ServiceTimeout, "TimedOut")
            .On("Success", "Lobby")
            .On("TimedOut", "MpFailed")
            .On("Failure", "MpFailed")
            .On("NetGameFailed", "MpFailed"))
        .State("Lobby", s => s
            .Call(menu, "ShowLobby", true)
            .Call(menu, "UpdateRoomVisiblity")
            .CallEveryFrame(menu, "PartyLobbyStep")
            .Wait(HostCheckPeriod, "Tick")
            .On("Tick", "Lobby")
            .On("ToggleReady", "LobbyReady")
            .On("LeaveRoom", "MpLeave")
            .On("NetGameFailed", "MpFailed")
            .On("Failure", "MpFailed"))
        .State("LobbyReady", s => s
            .Call(menu, "FlipReadyStateForLocalUser")
            .SendEvent("Next")
            .On("Next", "Lobby"))
        .State("MpLeave", s => s
            .Call(menu, "ShowLobby", false)
            .Call(menu, "LeaveRoom")
            .Call(net, "ShutdownNetwork")
            .SendEvent("Next")
            .On("Next", "Idle"))
        .State("MpTooManyRooms", s => s
            .Call(menu, "ShowNotice", "TooManyRooms")
            .Call(net, "ShutdownNetwork")
            .SendEvent("Next")
            .On("Next", "Idle"))
        .State("MpFailed", s => s
            .Call(menu, "ShowLobby", false)
            .Call(menu, "ShowNotice", "Failure")
            .Call(menu, "LeaveRoom")
            .Call(menu, "DisableSocial")
            .Call(net, "ShutdownNetwork")
            .SendEvent("Next")
            .On("Next", "Idle"))
        // party play: the party's host makes the room named after it and lists it; the others find and join it
        .State("PartyStart", s => s
            .Call(menu, "CheckPartyRole")
            .On("StartServer", "PartyHost")
            .On("StartClient", "PartyClient"))
        .State("PartyHost", s => s.Call(menu, "ChooseRoomStep", "CreatePrivateRoom").SendEvent("Next").On("Next", "MpStartClient"))
        .State("PartyClient", s => s.Call(menu, "ChooseRoomStep", "FindSocialRoom").SendEvent("Next").On("Next", "MpStartClient"))
        .Build();

    /// <summary>How often a waiting host counts its players and a lobby checks its room's listing.</summary>
    public const float HostCheckPeriod = 0.5f;
    /// <summary>How long the service, a room's game host and the connection to it may take.</summary>
    public const float ServiceTimeout = 20f;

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
        AddMultiplayer(world, mainMenu, fsm, lines);
        lines.Add("Quit", () => fsm.SendEvent("Quit"));
    }

    public const string MultiplayerLine = "Multiplayer";
    public const string CreatePublicRoomLine = "Create Public Room";
    public const string CreatePrivateRoomLine = "Create Private Room";
    public const string JoinAnyRoomLine = "Join Any Room";
    public const string LeaveRoomLine = "Leave Room";
    public const string BackLine = "Back";

    /// <summary>
    /// The "Multiplayer" line opens a small list of its own (create a public or private room, join
    /// any room, back); the lobby shows its player list with a ready toggle and "Leave Room".
    /// </summary>
    private static void AddMultiplayer(GameWorld world, MainMenu mainMenu, StateMachine fsm, MenuLines mainLines)
    {
        var mpObj = world.CreateObject("Multiplayer Lines");
        var mp = mpObj.AddComponent<MenuLines>();
        void Open(MenuLines show, MenuLines hide)
        {
            hide.Object.SetActive(false);
            show.selected = 0;
            show.Object.SetActive(true);
        }
        void Choose(string evnt)
        {
            mpObj.SetActive(false);
            mainLines.Object.SetActive(true);
            fsm.SendEvent(evnt);
        }
        mp.Add(CreatePublicRoomLine, () => Choose("CreatePublicRoom"));
        mp.Add(CreatePrivateRoomLine, () => Choose("CreatePrivateRoom"));
        mp.Add(JoinAnyRoomLine, () => Choose("JoinAnyRoom"));
        mp.Add(BackLine, () => Open(mainLines, mp));
        mpObj.SetActive(false);
        mainLines.Add(MultiplayerLine, () => Open(mp, mainLines));

        var lobby = world.CreateObject("Lobby");
        var notice = Text(world, "Notice", "", new Vector2(0.5f, 0.22f), 0.035f, new Color(1f, 0.6f, 0.4f));
        notice.Object.AddComponent<MenuNotice>().mainMenu = mainMenu;
        lobby.AddComponent<UIPlayerList>().firstGamePos = new Vector2(0.42f, 0.3f);
        var lobbyLinesObj = world.CreateObject("Lobby Lines", lobby.Transform);
        var lobbyLines = lobbyLinesObj.AddComponent<MenuLines>();
        lobbyLines.firstLinePos = new Vector2(0.5f, 0.62f);
        lobbyLines.Add(() => "Ready: " + mainMenu.ReadyText(), () => fsm.SendEvent("ToggleReady"));
        lobbyLines.Add(LeaveRoomLine, () => fsm.SendEvent("LeaveRoom"));
        mainMenu.lobbyPanel = lobby;
        mainMenu.menuLinesPanel = mainLines.Object;
        lobby.SetActive(false);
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
