/*
 * Builds the menu scene from code and defines the state machine that runs it. Build makes the
 * camera, the set-up and the menu object, then calls one builder per screen, and each registers
 * its panel by name in a shared MenuScreens. Navigation goes through named events: a button sends
 * one, the machine changes state, and the new state shows a panel or calls MainMenu and
 * NetControl, whose own events lead onwards. The menu object stays inactive until the panels and
 * the machine's asset are in place, because the first states already use them.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>
/// The menu scene ("mainmenu"): the camera on its menu anchor with the menu crosshair, the menu's
/// bus with <see cref="MainMenu"/>, its arena list and its state machine, and the menu canvas: a
/// header, the main panel of lines and a panel for each screen (options, customisation, controls,
/// rules, campaign, multiplayer, quit confirmation, the start of a match), which the machine shows
/// one at a time; "GoBack" (a short back press, Backspace, the pad's B) returns to the main panel.
/// A single-player skirmish starts the network controller as a single player and, once it reports
/// success, loads the arena through it. A dedicated host goes straight to hosting.
/// </summary>
public static partial class MainMenuScene
{
    public const string MachineName = "MainMenu";

    /// <summary>
    /// These captions do more than label the lines. BuildMainPanel adds " Button" to them to name
    /// the objects, and several are reused as panel titles, so changing a caption renames its
    /// object too. The events sent to the machine are separate strings.
    /// </summary>
    public const string PlaySingles = "Play Singles";
    public const string PlayDoubles = "Play Doubles";
    public const string Campaign = "Campaign";
    public const string Tutorial = "Tutorial";
    public const string Multiplayer = "Multiplayer";
    public const string Customise = "Customise";
    public const string Options = "Options";
    public const string Controls = "Controls";
    public const string Rules = "Rules";
    public const string Quit = "Quit";

    /// <summary>
    /// Self finds MainMenu on the object that carries the machine, which is why Build adds both to
    /// menuObj. The machine calls its methods by name in strings, so the compiler won't notice when
    /// one is renamed.
    /// </summary>
    private static readonly FsmTarget menu = FsmTarget.Self("MainMenu");
    /// <summary>
    /// Any is needed here because NetControl lives on an object of its own, made in the boot scene
    /// and kept across loads.
    /// </summary>
    private static readonly FsmTarget net = FsmTarget.Any("NetControl");

    /// <summary>
    /// The panels of the menu canvas by name, each with the button it opens at and the line shown
    /// under the title while it is up. Another screen is added as a panel here and a state of the
    /// machine that shows it (see <see cref="PanelState"/>).
    /// </summary>
    public sealed class MenuScreens
    {
        /// <summary>
        /// Set when Build creates the MenuScreens. Show and Add both use it, so an instance without
        /// it can't register a panel.
        /// </summary>
        public UIHelp Help = null!;
        /// <summary>
        /// Filled in by BuildHeader, which therefore has to run before BuildMainPanel hands this
        /// label to its highlight callbacks and before the machine first shows a panel.
        /// </summary>
        public UiText Description = null!;
        /// <summary>The panel of the main screen's lines, and the footer shown with it.</summary>
        public SceneObject? MainPanel, Footer;
        /// <summary>
        /// The keys are compared ordinally, so a state must spell a panel's name exactly, capitals
        /// included. A null first is allowed for a panel with nothing to choose, such as
        /// "Starting".
        /// </summary>
        public readonly Dictionary<string, (SceneObject panel, UiSelectable? first, string about)> Panels = new(StringComparer.Ordinal);
        /// <summary>The main panel's line that was selected when it was left; it is selected again on the way back.</summary>
        public UiSelectable? ReturnTo;
        /// <summary>Fills the option labels from the set-up when the options panel opens.</summary>
        public Action? RefreshOptions;
        /// <summary>Points the customisation panel at the first team's first member when it opens.</summary>
        public Action? PrepareCustomise;

        /// <summary>
        /// Adding a name a second time replaces its entry in Panels, but the earlier panel stays in
        /// Help.allPanels. The Contains check keeps one object from being listed twice.
        /// </summary>
        public void Add(string name, SceneObject panel, UiSelectable? first, string about)
        {
            Panels[name] = (panel, first, about);
            if (!Help.allPanels.Contains(panel)) Help.allPanels.Add(panel);
        }

        public void Show(string name, UiSelectable? select = null)
        {
            // A name that was never added throws here, so each panel name used in BuildMachine
            // needs a matching Add in one of the builders.
            var (panel, first, about) = Panels[name];
            Help.SelectPanel(panel);
            // before the selection, whose own line (on the main panel) replaces it
            Description.Text = about;
            // The caller's choice wins over the panel's own first button. For "Main" the caller
            // passes ReturnTo, which is null on the first visit, so "Play Singles" is selected;
            // after a visit to Options it is the Options line. With both null, as for "Starting",
            // the selection is left alone.
            var s = select ?? first;
            if (s != null) Help.SetSelectedButton(s.Object);
        }
    }

    /// <summary>A state that shows a panel; "GoBack" leaves it for the main panel.</summary>
    public static StateBuilder PanelState(StateBuilder s, MenuScreens? ui, string panel) => s
        .Do(m => ui?.Show(panel), $"show the {panel} panel")
        .On("GoBack", "Idle");

    /// <summary>
    /// Without a ui the panel actions do nothing, while the calls, waits and transitions stay the
    /// same. Playing alone runs from a Start state to LoadLevel on "Success". Creating a public
    /// room runs MpCreatePublic, MpStartClient, MpMatchmaking, MpRoomStep, MpConnecting and Lobby,
    /// and a failure on the way from MpStartClient on goes to MpFailed, which shuts the network
    /// down and returns to Idle. A dedicated host circles between Hosting and HostCheckPlayers
    /// until enough players are there. Lobby re-enters itself at each Tick, which repeats its entry
    /// calls every half second.
    /// </summary>
    public static StateMachineAsset BuildMachine(MenuScreens? ui = null) => StateMachineAsset.Create(MachineName)
        // a dedicated host and its players come back from a match still in their room
        .State("Start", s => s
            .Call(menu, "CheckReturnFromMatch")
            .On("Hosting", "Hosting")
            .On("Lobby", "Lobby")
            .On("Idle", "Idle"))
        .State("Idle", s => s
            .Do(m => ui?.Show("Main", ui.ReturnTo), "show the main panel")
            .Call(menu, "LeaveRoom")
            .When(FsmCondition.Call(menu, "IsPureHost"), "PureHost")
            .When(FsmCondition.Call(menu, "IsPartyPlayPending"), "PartyPlay")
            .When(FsmCondition.Call(menu, "IsLaunchSkirmishPending"), "PlaySingles")
            .On("PureHost", "HostDedicated")
            .On("PartyPlay", "PartyStart")
            .On("CreatePublicRoom", "MpCreatePublic")
            .On("CreatePrivateRoom", "MpCreatePrivate")
            .On("JoinAnyRoom", "MpJoinAny")
            .On("PlaySingles", "StartSingles")
            .On("PlayDoubles", "StartDoubles")
            .On("PlayTutorial", "StartTutorial")
            .On("ShowCampaign", "Campaign")
            .On("ShowMultiplayer", "Multiplayer")
            .On("ShowCustomise", "Customise")
            .On("ShowOptions", "Options")
            .On("ShowControls", "Controls")
            .On("ShowRules", "Rules")
            .On("Quit", "ConfirmQuit")
            .On("GoBack", "ConfirmQuit")
            .OnExit(FsmAction.Do(m => Remember(ui), "remember the selected line")))
        .State("Campaign", s => PanelState(s, ui, "Campaign")
            .Call(menu, "RefreshSaveSlots")
            .On("NewGame", "CampaignDifficulty")
            .On("SlotLoaded", "CampaignSelect")
            .On("AskDelete", "CampaignConfirmDelete"))
        .State("CampaignConfirmDelete", s => s
            .Do(m => ui?.Show("CampaignConfirmDelete"), "show the delete question")
            .On("GoBack", "Campaign"))
        .State("CampaignDifficulty", s => s
            .Do(m => ui?.Show("CampaignDifficulty"), "show the difficulty panel")
            .On("DifficultyChosen", "CampaignSelect")
            .On("GoBack", "Campaign"))
        .State("CampaignSelect", s => s
            .Do(m => ui?.Show("CampaignSelect"), "show the campaign panel")
            .Do(m => RefreshCampaignPanel(ui), "mark the campaigns")
            .On("StartCampaign", "StartCampaign")
            .On("GoBack", "Campaign"))
        .State("StartCampaign", s => StartAlone(s, ui, "PlayCampaign", "DisableTutorial"))
        // the panel lists LAN and internet games and rooms while it shows; a click on one joins it
        .State("Multiplayer", s => s
            .Do(m => ui?.Show("Multiplayer"), "show the Multiplayer panel")
            .Call(menu, "StartBrowsing")
            .On("GoBack", "MpBrowseEnd")
            .On("CreatePublicRoom", "MpCreatePublic")
            .On("CreatePrivateRoom", "MpCreatePrivate")
            .On("JoinAnyRoom", "MpJoinAny")
            .On("StartClient", "MpConnecting")
            .OnExit(FsmAction.Call(menu, "StopBrowsing")))
        .State("MpBrowseEnd", s => s.Call(menu, "EndBrowsing").SendEvent("Next").On("Next", "Idle"))
        .State("Customise", s => PanelState(s, ui, "Customise")
            .Do(m => ui?.PrepareCustomise?.Invoke(), "point the customisation at the first team"))
        .State("Options", s => PanelState(s, ui, "Options")
            .Do(m => ui?.RefreshOptions?.Invoke(), "fill the option labels"))
        .State("Controls", s => PanelState(s, ui, "Controls")
            .Call(menu, "ShowControlsMenu"))
        .State("Rules", s => PanelState(s, ui, "Rules")
            .Call(menu, "ShowRulesMenu"))
        .State("ConfirmQuit", s => PanelState(s, ui, "ConfirmQuit")
            .On("QuitConfirmed", "Quit"))
        .State("StartSingles", s => StartAlone(s, ui, "PlaySingles", "DisableTutorial"))
        .State("StartDoubles", s => StartAlone(s, ui, "PlayDoubles", "DisableTutorial"))
        .State("StartTutorial", s => StartAlone(s, ui, "PlaySingles", "EnableTutorial"))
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
            .Do(m => ui?.Show("Lobby"), "show the lobby panel")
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

    /// <summary>
    /// Runs as Idle is left, before the next state shows its panel, so the current selection is
    /// still the line that the player chose.
    /// </summary>
    private static void Remember(MenuScreens? ui)
    {
        if (ui == null) return;
        var selected = UiEventSystem.Of(ui.Help.World)?.CurrentSelected?.GetComponent<UiSelectable>();
        // The selection is kept if it lies inside the main panel. Anything else, or no selection,
        // leaves the earlier ReturnTo in place, so the way back still has a line to select.
        if (selected != null && ui.MainPanel != null && selected.Transform.IsChildOf(ui.MainPanel.Transform)) ui.ReturnTo = selected;
    }

    /// <summary>
    /// A game against the computer: the menu picks the game type and whether the tutorial runs,
    /// keeps the looks chosen in the customisation, the network controller starts as a single
    /// player, and its success loads the arena.
    /// </summary>
    private static void StartAlone(StateBuilder s, MenuScreens? ui, string gameType, string tutorial) => s
        .Do(m => ui?.Show("Starting"), "show the starting panel")
        .Call(menu, gameType)
        .Call(menu, tutorial)
        .Call(menu, "KeepTeamLooks")
        .Call(net, "StartSinglePlayer")
        .On("Success", "LoadLevel")
        .On("Failure", "Idle")
        .On("BoltDied", "Idle");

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

    /// <summary>
    /// The order matters. The set-up and campaign manager come before the panels that read their
    /// lists, the header comes before the main panel that uses its labels, and the menu object is
    /// activated after everything else.
    /// </summary>
    public static void Build(GameWorld world)
    {
        // The anchor is a separate object from the camera: MainMenu receives it as cameraUIPos,
        // while the camera itself is created without a position.
        var anchor = world.CreateObject("Camera UI Pos", new Vector3(0, 1.7f, -6f));
        anchor.Transform.LookAt(new Vector3(0, 1f, 0));
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = new Color(0.04f, 0.05f, 0.1f);
        // the crosshair's mask is made from the layer's number when it is created
        Layers.NameToLayer(MenuKit.MenuItemLayer, create: true);
        var crosshair = world.CreateObject("Menu Crosshair", cam.Transform);
        // Inactive while it is wired, so the camera, the layer list and the distances are set
        // before the crosshair is first enabled.
        crosshair.SetActive(false);
        var ch = crosshair.AddComponent<Crosshair3D>();
        ch.cameraTransform = cam.Transform;
        // Objects that the pointer should reach in the scene need this layer and a collider; the
        // preview stand, its backdrop and the spinning disc are given both.
        ch.hitLayers.Add(MenuKit.MenuItemLayer);
        ch.maxDistance = 60f;
        ch.minDistance = 0f;
        crosshair.SetActive(true);

        var floor = world.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.Material = new Material(new Color(0.1f, 0.12f, 0.2f));

        // the set-up is made before the menu so its templates can be previewed; the menu takes it when it starts
        var gsi = world.FindFirst<GameSetupInfo>() ?? GameSetupContent.Build(world);
        // The result is dropped because BuildCampaignSelectPanel looks the manager up again. It
        // must exist by then, or that panel would list no campaigns.
        _ = world.FindFirst<ka.CampaignMgr>() ?? CampaignContent.Build(world);

        MenuDisplayContent.Build(world);
        // the display pieces stand either side of the main panel's lines and go with them
        var display = world.Find("Menu Display");

        var arena = world.CreateTemplate("Arena Ring");
        ArenaContent.Build(world, arena.Transform);

        var menuObj = world.CreateObject("MainMenu");
        // The machine and MainMenu are added to an inactive object so that they don't start before
        // they have their bus, anchor, arena list and panels. The switch back on is the last line
        // of this method.
        menuObj.SetActive(false);
        var bus = menuObj.AddComponent<MsgSys>();
        var mainMenu = menuObj.AddComponent<MainMenu>();
        mainMenu.msgSys = bus;
        mainMenu.cameraUIPos = anchor.Transform;
        mainMenu.gameSetupInfoFactory = GameSetupContent.Build;
        mainMenu.arenaPrefabs.Add(arena);
        var fsm = menuObj.AddComponent<StateMachine>();
        mainMenu.stateMachine = fsm;
        SoundMgrContent.BuildMenu(world, mainMenu);

        MenuKit.EventSystem(world);
        var canvas = MenuKit.ScreenCanvas(world, "Menu Canvas");
        var help = canvas.Object.AddComponent<UIHelp>();
        var select = canvas.Object.AddComponent<MenuSelect>();
        select.msgSys = bus;
        var ui = new MenuScreens { Help = help };
        var root = canvas.Transform;

        // Comes first among the screens: it sets ui.Description and ui.Footer, which
        // BuildMainPanel reads. The returned tip component is held until the spinning disc can be
        // tied to it below.
        var tips = BuildHeader(world, root, ui);
        BuildMainPanel(world, root, ui, fsm, display);
        BuildOptionsPanel(world, root, ui, fsm, mainMenu);
        BuildCustomisePanel(world, root, ui, fsm, bus, gsi);
        BuildControlsPanel(world, root, ui, fsm);
        BuildRulesPanel(world, root, ui, fsm);
        BuildCampaignPanels(world, root, ui, fsm, mainMenu);
        BuildMultiplayerPanel(world, root, ui, fsm, mainMenu);
        BuildConfirmQuit(world, root, ui, fsm);
        BuildStarting(world, root, ui);
        // Both lookups may come back empty. Without the display or its disc a null is passed, and
        // the tip simply has no disc to click.
        MakeTipDisc(display?.Transform.Find("Spinning Disc")?.Object, tips);

        // The states capture this ui and look their panels up by name when they run, so the
        // builders above must have registered them before the menu object is activated.
        fsm.Asset = BuildMachine(ui);
        menuObj.SetActive(true);
    }

    // ---- the header, footer and main panel ------------------------------------------------------

    private static ka.RandomText BuildHeader(GameWorld world, Transform root, MenuScreens ui)
    {
        // The header covers 14 to 244 from the top of the canvas, and the large panels start at
        // 252. A taller header would run into them.
        MenuKit.Panel(world, root, "Header", r => r.Place(new Vector2(0.5f, 0f), new Vector2(900, 230), new Vector2(0.5f, 0f), new Vector2(0, 14)));
        MenuKit.Label(world, root, "Title", "RING CIRCUIT", 72f, MenuKit.TitleColor,
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(860, 90), new Vector2(0.5f, 0f), new Vector2(0, 22)), bold: true);
        MenuKit.Label(world, root, "Hint", "Arrows or W S to move    Enter or E to choose    Backspace or Esc to go back    or point and click",
            MenuKit.HintText, MenuKit.HintColor, r => r.Place(new Vector2(0.5f, 0f), new Vector2(860, 28), new Vector2(0.5f, 0f), new Vector2(0, 116)));
        // This line has two writers: Show sets it to the opened panel's text, and each line of the
        // main panel replaces it when highlighted. It spans 156 to 232, inside the header.
        ui.Description = MenuKit.Label(world, root, "Description", "", MenuKit.BodyText, MenuKit.AccentColor,
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(820, 76), new Vector2(0.5f, 0f), new Vector2(0, 156)), wrap: true);
        ui.Description.vertical = UiVertical.Middle;

        // the footer goes with the main panel: the other screens are larger and take its place
        var footer = MenuKit.Node(world, root, "Main Footer").Stretch().Object;
        ui.Footer = footer;
        // From here on root means the footer, so the version and tip made below become its
        // children and are hidden along with it. The footer is stretched over the canvas, which
        // keeps their corner anchors at the corners of the screen.
        root = footer.Transform;
        // Vertical positions count downwards, so an anchor of (0, 1) is the bottom left corner and
        // the offset of -8 lifts the plate off the edge. The label uses -11 to sit within the
        // plate.
        MenuKit.Panel(world, root, "Version Footer", r => r.Place(new Vector2(0f, 1f), new Vector2(260, 34), new Vector2(0f, 1f), new Vector2(12, -8)));
        var version = MenuKit.Label(world, root, "Version", "", MenuKit.HintText, MenuKit.HintColor,
            r => r.Place(new Vector2(0f, 1f), new Vector2(240, 28), new Vector2(0f, 1f), new Vector2(22, -11)), UiHorizontal.Left);
        version.Object.AddComponent<UISetTextToVersion>().textLabelToBeSet = version;

        MenuKit.Panel(world, root, "Tip Footer", r => r.Place(new Vector2(1f, 1f), new Vector2(400, 62), new Vector2(1f, 1f), new Vector2(-12, -8)));
        var tip = MenuKit.Label(world, root, "Tip", "", 17f, MenuKit.HintColor,
            r => r.Place(new Vector2(1f, 1f), new Vector2(376, 52), new Vector2(1f, 1f), new Vector2(-24, -13)), wrap: true);
        tip.vertical = UiVertical.Middle;
        var random = tip.Object.AddComponent<ka.RandomText>();
        random.uiText = tip;
        random.randomStrings.AddRange(new[]
        {
            "Tip: a disc comes back to you after every throw. Block to call it home sooner.",
            "Tip: throw while moving the mouse with Shift held to curve the disc.",
            "Tip: a kick hurts as much as a disc, but only close up.",
            "Tip: C changes the camera, also while you play.",
            "Tip: bounce a disc off a wall to reach round a blocker.",
            "Tip: click the spinning disc for another tip.",
        });
        // Handed back so that MakeTipDisc can call RefreshText on the very component that owns
        // this label.
        return random;
    }

    /// <summary>The main panel's lines: centred, one under the other, round from the last to the first.</summary>
    private static void BuildMainPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, SceneObject? display)
    {
        // Positions are on the canvas: the first line lies at 265.5, and the panel starts 13 above
        // it, at 252.5, level with the other screens.
        const float first = 265.5f, step = 44.5f, height = 38f;
        var entries = new (string label, string evnt, string about)[]
        {
            (PlaySingles, "PlaySingles", "One against one, against a computer player."),
            (PlayDoubles, "PlayDoubles", "Two a side: you and a computer teammate against two computer players."),
            (Campaign, "ShowCampaign", "Levels against computer teams, played in save slots."),
            (Tutorial, "PlayTutorial", "A guided match that walks you through moving, throwing and blocking."),
            (Multiplayer, "ShowMultiplayer", "Matches against other players."),
            (Customise, "ShowCustomise", "Choose the uniform, helmet and disc of each team's players."),
            (Options, "ShowOptions", "Music, crowd, voice chat, aim help and camera."),
            (Controls, "ShowControls", "The keys, the mouse and the pad."),
            (Rules, "ShowRules", "How a match is won."),
            (Quit, "Quit", "Leave the game."),
        };
        // The height follows the number of entries: ten lines of 44.5 plus 26 give 471, so the
        // panel ends at 723.5. An added entry lengthens it by 44.5 towards the bottom of the
        // screen.
        var panel = MenuKit.Panel(world, root, "Main Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(420, entries.Length * step + 26), new Vector2(0.5f, 0f), new Vector2(0, first - 13)));
        var buttons = new List<UiSelectable>();
        for (int i = 0; i < entries.Length; i++)
        {
            var (label, evnt, about) = entries[i];
            // Measured from the panel's top edge, so the lines fall at 13, 57.5 and so on to 413.5
            // for the tenth. The 13 is the same margin that the panel's own position allows for.
            float y = 13 + i * step;
            var b = MenuKit.EventButton(world, panel.Transform, label + " Button", label, MenuKit.At(0, y, 380, height), fsm, evnt);
            var onHighlight = b.Object.AddComponent<ka.UIOnHighlight>();
            // The line's description appears on highlight, through the header's label. That is why
            // "Main" is registered with an empty text: the selected line supplies its own.
            onHighlight.onHighlightMethod = new UiCallbacks().Add(ui.Description, "SetText", about);
            buttons.Add(b);
        }
        MenuKit.WrapColumn(buttons);
        // the main screen is the panel of lines, the footer under it and the display pieces beside it
        var entry = world.CreateObject("Main Screen", root);
        // The footer can't be null here because BuildHeader has already run. The display is
        // optional, and without it the main screen is just the panel and the footer.
        var shown = new List<SceneObject> { panel.Object, ui.Footer! };
        if (display != null) shown.Add(display);
        entry.AddComponent<UIMultipanel>().panels = shown;
        ui.MainPanel = panel.Object;
        ui.Add("Main", entry, buttons[0], "");
        // The pieces are listed beside the entry because they aren't its children: switching the
        // entry's object off would not hide them through the hierarchy.
        ui.Help.allPanels.AddRange(shown);
    }

    // ---- options -------------------------------------------------------------------------------

    private static void BuildOptionsPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MainMenu mainMenu)
    {
        var panel = MenuKit.Panel(world, root, "Options Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(900, 460), new Vector2(0.5f, 0f), new Vector2(0, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, Options, 8f, 34f);
        // Two columns, centred 220 to either side of the middle. At a width of 400 they cover -420
        // to -20 and 20 to 420, within a panel that is 900 wide.
        const float left = -220f, right = 220f, w = 400f, h = 40f;

        // The two callbacks are added in the order they are needed: the first changes the option,
        // the second rewrites the button's label with the new value. Both are names of MainMenu
        // methods in strings, so a rename there has to be repeated here.
        UiButton Toggle(string name, float y, string toggle, string refresh)
        {
            var b = MenuKit.Button(world, p, name + " Button", name, MenuKit.At(left, y, w, h));
            b.onClick.Add(mainMenu, toggle).Add(mainMenu, refresh, MenuKit.LabelOf(b));
            return b;
        }

        var music = Toggle("Music", 68f, "ToggleMusic", "UpdateMusicText");
        var crowd = Toggle("Crowd", 116f, "ToggleCrowd", "UpdateCrowdText");
        var crowdPercent = MenuKit.Label(world, p, "Crowd Volume", "", 19f, MenuKit.HintColor, MenuKit.At(left, 160f, w, 28f));
        var percent = crowdPercent.Object.AddComponent<ka.GameOptionFloatDisplay>();
        percent.uiText = crowdPercent;
        // The option is addressed by its field's name; nameof makes a rename of the field carry
        // over to this string.
        percent.optionName = nameof(GameSetupInfo.crowdVolumeMultiplier);
        percent.optionText = "Crowd volume: ";
        // A third callback for this button: after the switch and its label, the volume line below
        // is redrawn too, so the two don't disagree.
        crowd.onClick.Add(percent, "RefreshOptionTextUI");
        var voice = Toggle("Voice Chat", 196f, "ToggleVoiceChat", "UpdateVoiceChatText");
        var dance = Toggle("Dance", 244f, "ToggleDanceMode", "UpdateDanceModeText");
        var chat = MenuKit.Button(world, p, "Chat Icons Button", "Chat Icons", MenuKit.At(left, 292f, w, h));
        var chatDisplay = chat.Object.AddComponent<ka.GameOptionIntDisplay>();
        chatDisplay.uiText = MenuKit.LabelOf(chat);
        chatDisplay.optionName = nameof(GameSetupInfo.chatIconsState);
        chatDisplay.optionDisplayList.AddRange(new[] { "Chat Icons Off", "Chat Icons On" });
        chat.onClick.Add(chatDisplay, "Next");

        MenuKit.Label(world, p, "Aim Header", "Aim help for motion throws", 19f, MenuKit.HintColor, MenuKit.At(right, 66f, w, 30f));
        // The aim values are written as plain numbers, so they must agree with what the game reads
        // from aimAssistType. The camera group below casts CameraMode members instead and follows
        // that enum.
        RadioGroup(world, p, nameof(GameSetupInfo.aimAssistType), right, 100f, 44f, new[] { ("Auto Aim", 0), ("Gaze Aim", 1), ("Free Aim", 2) });
        MenuKit.Label(world, p, "Camera Header", "Camera in the arena", 19f, MenuKit.HintColor, MenuKit.At(right, 236f, w, 30f));
        RadioGroup(world, p, nameof(GameSetupInfo.preferredCameraMode), right, 270f, 44f,
            new[] { ("1st Person", (int)CameraMode.FirstPersonSteady), ("3rd Person", (int)CameraMode.ThirdPersonSteady), ("Spectator", (int)CameraMode.Spectator) });

        var back = MenuKit.EventButton(world, p, "Options Back Button", "Back", MenuKit.At(0, 410f, 240, 40), fsm, "GoBack");
        ui.Add("Options", panel.Object, music, "Changes are saved at once.");
        // Until this has run the buttons carry bare captions such as "Music" with no state. The
        // Options state calls it on each entry, after the panel is shown. It captures the buttons
        // and displays made above, so it can't be assigned earlier.
        ui.RefreshOptions = () =>
        {
            mainMenu.UpdateMusicText(MenuKit.LabelOf(music));
            mainMenu.UpdateCrowdText(MenuKit.LabelOf(crowd));
            mainMenu.UpdateVoiceChatText(MenuKit.LabelOf(voice));
            mainMenu.UpdateDanceModeText(MenuKit.LabelOf(dance));
            chatDisplay.RefreshOptionText();
            percent.RefreshOptionText();
        };
        _ = back;
    }

    /// <summary>Buttons that each set one value of an option; the chosen one's label takes the accent colour.</summary>
    private static void RadioGroup(GameWorld world, Transform parent, string option, float x, float top, float step, (string label, int value)[] values)
    {
        // Collects the group's setters so that they can be linked to one another once the last of
        // them exists.
        var group = new List<ka.GameOptionSetInt>();
        for (int i = 0; i < values.Length; i++)
        {
            var (label, value) = values[i];
            // The rows stand 44 apart at a height of 40. The aim group, starting at 100, ends at
            // 228, just above the camera header at 236; the camera group ends at 398, above Back
            // at 410.
            var b = MenuKit.Button(world, parent, label + " Button", label, MenuKit.At(x, top + i * step, 400, 40));
            // the label is the radio mark: the button's looks colour its box only
            var mark = MenuKit.LabelOf(b);
            b.targetLabel = null;
            mark.color = new Color(0.62f, 0.66f, 0.74f);
            b.highlightedLook = new UiLook(new Color(0.24f, 0.38f, 0.66f), mark.color);
            b.pressedLook = new UiLook(new Color(0.34f, 0.5f, 0.8f), mark.color);
            var set = b.Object.AddComponent<ka.GameOptionSetInt>();
            set.image = mark;
            // Taken from the label's colour, so the grey must have been assigned above. This is
            // the colour kept for a button that isn't the chosen one, and specialColor is the one
            // for the chosen.
            set.origColor = mark.color;
            set.specialColor = MenuKit.AccentColor;
            set.optionName = option;
            set.intValueToSet = value;
            b.onClick.Add(set, "Next");
            group.Add(set);
        }
        // Each setter learns of the others but not of itself: "Auto Aim" gets "Gaze Aim" and "Free
        // Aim". This needs the complete group, hence a second pass after the loop.
        foreach (var s in group) s.relatedButtons.AddRange(group.Where(o => o != s));
    }

    // ---- customisation ---------------------------------------------------------------------------------

    private static void BuildCustomisePanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MsgSys bus, GameSetupInfo gsi)
    {
        // Anchored to the left edge rather than the middle, which leaves the right side of the
        // view free for the preview stand at x 2.6 in the scene.
        var panel = MenuKit.Panel(world, root, "Customise Panel",
            r => r.Place(new Vector2(0f, 0f), new Vector2(520, 460), new Vector2(0f, 0f), new Vector2(60, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, Customise, 8f, 34f);

        // the preview stand in the scene, beside the panel, with one list per kind of item
        var stand = BuildPreviewStand(world, gsi, bus, out var displayMgr, out var selectables, out var lists, out var hint);
        // The parent of the two member buttons. Stretching it over the panel lets those buttons
        // use the panel's coordinates. It also holds the list of them, which ActivateNumItems
        // works on when a team is selected.
        var slots = world.CreateObject("Member Slots", p).AddComponent<uiNumThingsSetup>();
        slots.msgSys = bus;
        var rectOfSlots = slots.Object.AddComponent<UiRect>();
        rectOfSlots.Stretch();

        // Both stay null when there are no teams. The panel then opens without a selected button,
        // and PrepareCustomise skips the team selection.
        UiSelectable? firstTeam = null;
        MenuSelection? firstTeamSelection = null;
        MenuKit.Label(world, p, "Team Header", "Team", 19f, MenuKit.HintColor, MenuKit.At(0, 58f, 460, 26f));
        var teams = gsi.teamsInfo?.teams ?? new List<TeamColorDef>();
        // There are two places for team buttons, so two is the upper limit. Fewer compositions
        // lower it, and a missing competition set-up makes it zero. The loop also stops at the
        // number of colour definitions, so with three colours and two compositions the first two
        // colours get buttons.
        int teamCount = Math.Min(2, gsi.compSetup?.teamCompInfoList.Count ?? 0);
        for (int t = 0; t < teamCount && t < teams.Count; t++)
        {
            var def = teams[t];
            // Two buttons of 220, centred at -118 and 118, leave a gap of 16 between them. The
            // member buttons and the Previous and Next pair use the same columns.
            var b = MenuKit.Button(world, p, def.teamName + " Team Button", def.teamName, MenuKit.At(t == 0 ? -118f : 118f, 88f, 220, 40));
            b.normalLook = new UiLook(def.UIUnselected, MenuKit.TitleColor);
            b.highlightedLook = new UiLook(def.UIHighlight, new Color(0.05f, 0.05f, 0.08f));
            b.pressedLook = new UiLook(def.UISelected, new Color(0.05f, 0.05f, 0.08f));
            var mark = b.Object.AddComponent<uiSetTeam>();
            mark.gsInfo = gsi;
            mark.team = def;
            var selection = b.Object.AddComponent<MenuSelection>();
            selection.msgSys = bus;
            // two places on each team, as doubles has; the first member is the one shown first
            selection.intCmdList.Add(new IntMsgSysCmd("CompetitionSetup", "SetUITeamIndex", t));
            // The 2 must match the number of member buttons built further down.
            selection.intCmdList.Add(new IntMsgSysCmd("CompetitionSetup", "SetNumPlayersForTeam", 2));
            selection.intCmdList.Add(new IntMsgSysCmd("CompetitionSetup", "SetUIPlayerIndex", 0));
            // The callbacks follow the messages in the setting up: first the member buttons, then
            // the displays with the team, then the item selection. They are bound by method name,
            // so the strings must match the methods on those three components.
            selection.selectionEvents = new UiCallbacks()
                .Add(slots, "ActivateNumItems")
                .Add(displayMgr, "SetTeam")
                .Add(selectables, "Setup");
            b.onClick.Add(selection, "Select");
            // Kept for two uses: the button is where the panel opens, and its selection is
            // replayed by PrepareCustomise.
            if (t == 0) { firstTeam = b; firstTeamSelection = selection; }
        }

        MenuKit.Label(world, p, "Member Header", "Player", 19f, MenuKit.HintColor, MenuKit.At(0, 138f, 460, 26f));
        for (int k = 0; k < 2; k++)
        {
            // Captions count from one, but the command sends the index from zero, so "Player 2"
            // sends 1. The buttons hang under the slots object, not directly under the panel.
            var b = MenuKit.Button(world, slots.Transform, $"Member {k + 1} Button", $"Player {k + 1}", MenuKit.At(k == 0 ? -118f : 118f, 168f, 220, 40));
            var selection = b.Object.AddComponent<MenuSelection>();
            selection.msgSys = bus;
            selection.intCmdList.Add(new IntMsgSysCmd("CompetitionSetup", "SetUIPlayerIndex", k));
            // Changing the member leaves the team as it is, so the item selection is the one view
            // that has to be set up again.
            selection.selectionEvents = new UiCallbacks().Add(selectables, "Setup");
            b.onClick.Add(selection, "Select");
            slots.gameObjectsForIndividualItems.Add(b.Object);
        }

        MenuKit.Label(world, p, "Item Header", "Item", 19f, MenuKit.HintColor, MenuKit.At(0, 218f, 460, 26f));
        // The indexes rely on the order in which BuildPreviewStand fills the array: uniforms,
        // helmets, discs. Changing the order there would put the wrong list behind a caption.
        var kinds = new[] { ("Uniform", lists[0]), ("Helmet", lists[1]), ("Disc", lists[2]) };
        for (int i = 0; i < kinds.Length; i++)
        {
            var (label, list) = kinds[i];
            // Three buttons of 144 at -152, 0 and 152 leave gaps of 8 between them. A fourth kind
            // would need a new layout.
            var b = MenuKit.Button(world, p, label + " Button", label, MenuKit.At(-152f + i * 152f, 248f, 144, 40));
            b.onClick.Add(displayMgr, "SelectObjectList", list);
        }
        var prev = MenuKit.Button(world, p, "Prev Button", "< Previous", MenuKit.At(-118f, 304f, 220, 40));
        prev.onClick.Add(displayMgr, "Prev");
        var next = MenuKit.Button(world, p, "Next Button", "Next >", MenuKit.At(118f, 304f, 220, 40));
        next.onClick.Add(displayMgr, "Next");
        // The hint was created under the stand, a scene object. Moving it under the panel makes it
        // part of the canvas, in the free strip at 360 between the Previous and Next row and the
        // Back button.
        hint.Transform.SetParent(p, false);
        MenuKit.EventButton(world, p, "Customise Back Button", "Back", MenuKit.At(0, 410f, 240, 40), fsm, "GoBack");

        // the panel and the stand show together: the entry is a multipanel standing for both
        var entry = world.CreateObject("Customise", root);
        var multi = entry.AddComponent<UIMultipanel>();
        multi.panels = new List<SceneObject> { panel.Object, stand };
        // The entry, not the panel, is registered, so showing "Customise" brings up panel and
        // stand together.
        ui.Add("Customise", entry, firstTeam, "Your looks go with you into the next match.");
        // The panel and the stand are listed on their own as well, since neither is a child of the
        // entry.
        ui.Help.allPanels.Add(panel.Object);
        ui.Help.allPanels.Add(stand);
        // Runs on each entry to the Customise state. With teams present it repeats a click on the
        // first team's button, which sends team 0, two players and player 0, and then opens the
        // uniforms, so the panel starts from the same point however it was last left.
        ui.PrepareCustomise = () =>
        {
            firstTeamSelection?.Select();
            displayMgr.SelectObjectList(lists[0]);
        };
    }

    /// <summary>
    /// The stand beside the customisation panel: the shown item spins on it; the crosshair (the
    /// pointer) lights its ring, and a click on it shows the next item.
    /// </summary>
    private static SceneObject BuildPreviewStand(GameWorld world, GameSetupInfo gsi, MsgSys bus,
        out uiObjectDisplayMgr displayMgr, out SetupPlayerSelectables selectables, out SceneObject[] lists, out SceneObject hint)
    {
        var stand = world.CreateObject("Preview Stand", new Vector3(2.6f, 0f, -1f));
        // The crosshair tests this layer alone; on another one the stand could not be hovered or
        // clicked.
        stand.LayerName = MenuKit.MenuItemLayer;
        var baseObj = world.CreateObject("Base", stand.Transform);
        baseObj.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        baseObj.Transform.LocalScale = new Vector3(1.3f, 0.1f, 1.3f);
        var br = baseObj.AddComponent<MeshRenderer>();
        br.Mesh = Mesh.Cylinder;
        br.Material = new Material(new Color(0.16f, 0.19f, 0.28f));
        var box = stand.AddComponent<BoxCollider>();
        // Centred at 1 with a height of 2, the box reaches from the floor to 2 and is a little
        // wider than the base, so a click on the item or on the base counts as a click on the
        // stand.
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(1.4f, 2f, 1.4f);

        var dim = Ring(world, stand, "Ring", new Color(0.22f, 0.28f, 0.42f));
        var lit = Ring(world, stand, "Ring Lit", new Color(1f, 0.8f, 0.3f));
        // The two rings share one place and size, so one of them has to be off. The stand starts
        // with the dim ring, and the highlighter is given both.
        lit.SetActive(false);
        var highlighter = stand.AddComponent<Highlighter>();
        highlighter.normalState = dim;
        highlighter.highlightedState = lit;
        var teams = gsi.teamsInfo?.teams;
        // Covers a missing set of colours as well as an empty one. In either case the rings keep
        // the colours they were made with.
        if (teams is { Count: > 0 })
        {
            var colours = stand.AddComponent<SetTeamColor>();
            colours.team = teams[0];
            colours.normal = dim.GetComponent<MeshRenderer>();
            colours.highlight = lit.GetComponent<MeshRenderer>();
        }

        var managerObj = world.CreateObject("Item Displays", stand.Transform);
        // The display manager and the selectables share one object, and the three item lists are
        // made as its children, so they go with the stand.
        displayMgr = managerObj.AddComponent<uiObjectDisplayMgr>();
        displayMgr.msgSys = bus;
        selectables = managerObj.AddComponent<SetupPlayerSelectables>();
        selectables.msgSys = bus;

        // The competition set-up must exist by now, as it does after GameSetupContent.Build; its
        // three template lists decide what can be previewed.
        var setup = gsi.compSetup!;
        // The order is relied on twice: by the indexes just below and by the Uniform, Helmet and
        // Disc buttons of the panel. Uniforms stand at the origin in their own size, while helmets
        // and discs are enlarged and lifted by 1.1 to hang above the base.
        lists = new[]
        {
            List(world, managerObj, "Uniforms", bus, "SetPuppetPrefab", setup.puppetPrefabs, ItemPreview.Part.Uniform, 1f, Vector3.Zero),
            List(world, managerObj, "Helmets", bus, "SetHelmetPrefab", setup.helmetPrefabs, ItemPreview.Part.Helmet, 3f, new Vector3(0f, 1.1f, 0f)),
            List(world, managerObj, "Discs", bus, "SetDiscPrefab", setup.discPrefabs, ItemPreview.Part.Disc, 2.6f, new Vector3(0f, 1.1f, 0f)),
        };
        displayMgr.gameObjectList.AddRange(lists);
        selectables.uniform = lists[0].GetComponent<ItemDisplay>();
        selectables.helmet = lists[1].GetComponent<ItemDisplay>();
        selectables.disc = lists[2].GetComponent<ItemDisplay>();

        // This selection has no message commands, just the callback, so a click on the stand does
        // what the panel's Next button does.
        var selection = stand.AddComponent<MenuSelection>();
        selection.selectionEvents = new UiCallbacks().Add(displayMgr, "Next");

        // hovering the stand shows how to use it; hovering the space behind it takes the hint away again
        hint = MenuKit.Label(world, stand.Transform, "Stand Hint", "Click the item on the stand for the next one", 18f, MenuKit.AccentColor,
            MenuKit.At(0, 360f, 460, 28f)).Object;
        // Hidden until the stand is hovered. The stand turns the hint on and the backdrop turns it
        // off, so it stays up when the pointer leaves the stand without crossing the backdrop.
        hint.SetActive(false);
        stand.AddComponent<HoverSelector>().turnOn = new[] { hint };
        var backdrop = world.CreateObject("Stand Backdrop", new Vector3(2.6f, 2f, 3f), null, stand.Transform);
        backdrop.LayerName = MenuKit.MenuItemLayer;
        // A collider with no renderer, so the backdrop can't be seen. It is far wider than the
        // stand and lies behind it, so the pointer meets the stand first and the backdrop around
        // it.
        backdrop.AddComponent<BoxCollider>().Size = new Vector3(12f, 8f, 0.2f);
        backdrop.AddComponent<HoverSelector>().turnOff = new[] { hint };
        // Starts hidden; it comes up with the panel through the multipanel entry.
        stand.SetActive(false);
        return stand;
    }

    private static SceneObject Ring(GameWorld world, SceneObject stand, string name, Color color)
    {
        var ring = world.CreateObject(name, stand.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        // Slightly wider than the base, 1.45 against 1.3, so the ring's rim shows around it.
        ring.Transform.LocalScale = new Vector3(1.45f, 0.02f, 1.45f);
        var r = ring.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = new Material(color);
        return ring;
    }

    /// <summary>
    /// Makes one list of the stand. Each template gets a preview object to look at and is stored
    /// beside it, so the item that is shown can be traced back to the template the game uses. The
    /// previews keep the order of the templates.
    /// </summary>
    private static SceneObject List(GameWorld world, SceneObject parent, string name, MsgSys bus, string command,
        List<SceneObject> templates, ItemPreview.Part part, float scale, Vector3 at)
    {
        var obj = world.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = at;
        var display = obj.AddComponent<ItemDisplay>();
        display.msgSys = bus;
        display.onSelectMsgProc = "CompetitionSetup";
        // The command tells the lists apart: the three of them address the same receiver, and this
        // string says whether a uniform, a helmet or a disc is being set.
        display.onSelectMsgCommand = command;
        display.renderItemList = new List<UIRenderGameItem>();
        foreach (var t in templates)
        {
            var preview = ItemPreview.Make(world, t, obj.Transform, part, scale);
            // a disc shows its face tilted towards the viewer
            if (part == ItemPreview.Part.Disc) preview.Transform.LocalRotation = MathEx.Euler(-60f, 0f, 0f);
            // An item is seen when both its preview and its list are active. The previews start
            // switched off here and the list below, so nothing shows until the display manager
            // selects a list.
            preview.Object.SetActive(false);
            display.renderItemList.Add(new UIRenderGameItem { uiRenderItem = preview.Object, gamePrefab = t });
        }
        obj.SetActive(false);
        return obj;
    }

    // ---- controls and rules ---------------------------------------------------------------------------

    private static readonly (string action, string keys, string pad)[] ControlRows =
    {
        ("Move", "W A S D", "left stick"),
        ("Look around", "mouse", "right stick"),
        ("Throw", "left mouse button", "right trigger"),
        ("Block", "right mouse button", "left trigger"),
        ("Curve a throw, aim a block", "mouse with Shift or block held", "right stick, shoulder held"),
        ("Kick", "F", "B"),
        ("Jump", "Space", "X"),
        ("Change the camera", "C", "Y"),
        ("Context action", "E", "A"),
        ("Pause", "P, or a short Esc", "Start, or a short Back"),
        ("Platform menu", "hold Esc", "hold Back"),
        ("Menus: move", "arrows or W S, or the mouse", "left stick or cross"),
        ("Menus: choose", "Enter or E, or click", "A"),
        ("Menus: go back", "Backspace, or a short Esc", "B"),
    };

    private static void BuildControlsPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm)
    {
        var panel = MenuKit.Panel(world, root, "Controls Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(1040, 460), new Vector2(0.5f, 0f), new Vector2(0, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, Controls, 8f, 34f);
        const float top = 58f, size = 18f, spacing = 1.22f;
        // One line more than the rows, for the header. Fourteen rows give 15 times 21.96 plus 4,
        // about 333, so from 58 the table ends near 391, above the buttons at 410. One more row
        // would reach about 413 and run into them.
        float rowsHeight = (ControlRows.Length + 1) * size * spacing + 4f;
        // A column is a single label with a line per row. The three columns stay level because
        // they share size and spacing, so each text must fit on one line; a wrapped entry would
        // push the rest of its column down.
        void Column(string name, float x, float width, string header, IEnumerable<string> rows)
        {
            MenuKit.Label(world, p, name + " Header", header, size, MenuKit.AccentColor,
                r => r.At(x, top, width, size * spacing + 2f), UiHorizontal.Left, bold: true);
            var t = MenuKit.Label(world, p, name, string.Join("\n", rows), size, MenuKit.BodyColor,
                r => r.At(x, top + size * spacing, width, rowsHeight - size * spacing), UiHorizontal.Left);
            t.vertical = UiVertical.Top;
            t.lineSpacing = spacing;
        }
        Column("Actions", 30f, 300f, "Action", ControlRows.Select(r => r.action));
        Column("Keys", 340f, 380f, "Keyboard and mouse", ControlRows.Select(r => r.keys));
        Column("Pad", 730f, 290f, "Pad", ControlRows.Select(r => r.pad));
        var back = MenuKit.EventButton(world, p, "Controls Back Button", "Back", MenuKit.At(0, 410f, 240, 40), fsm, "GoBack");

        // how the desktop stands in for the headset: the choice holds for the session
        var choice = panel.Object.AddComponent<ControlsChoice>();
        // The first string is what Choose receives, the second is the caption and part of the
        // object's name. Changing a caption is harmless to the choice; changing a name is not.
        var profiles = new (string name, string label)[] { ("direct", "Direct"), ("headset", "Headset"), ("tracked", "Tracked") };
        var row = new List<UiSelectable>();
        for (int i = 0; i < profiles.Length; i++)
        {
            // The buttons are centred at -455, -325 and -195. The third ends at -135, which leaves
            // 15 before the Back button, whose left edge is at -120.
            var b = MenuKit.Button(world, p, profiles[i].label + " Controls Button", profiles[i].label, MenuKit.At(-455f + i * 130f, 410f, 120, 40));
            b.onClick.Add(choice, "Choose", profiles[i].name);
            row.Add(b);
        }
        row.Add(back);
        for (int i = 0; i < row.Count; i++)
        {
            // Links the row into a ring. With four buttons the first one's left is (0 + 3) % 4 =
            // 3, the Back button, and the last one's right is (3 + 1) % 4 = 0. Adding the count
            // before taking the remainder keeps the index from going negative.
            row[i].selectOnLeft = row[(i + row.Count - 1) % row.Count];
            row[i].selectOnRight = row[(i + 1) % row.Count];
        }
        choice.currentLabel = MenuKit.Label(world, p, "Controls In Use", "", 14f, MenuKit.HintColor,
            MenuKit.At(340f, 402f, 340, 56f), UiHorizontal.Left, wrap: true);
        // Opens on Back, not on a profile, so a stray Enter leaves the controls unchanged.
        ui.Add("Controls", panel.Object, back, "The desktop stands in for the headset and its controller.");
    }

    /// <summary>
    /// The numbers in this text, such as three hit points, half a second and three rounds, are
    /// plain words and aren't read from the game's settings. Whoever changes those rules has to
    /// change the text as well.
    /// </summary>
    public const string RulesText =
        "Two teams face each other across the arena. Every competitor carries one disc: thrown, it flies on a curve, " +
        "bounces off the walls and comes back to its holster. Holding block turns your disc into a shield and calls a thrown disc home.\n\n" +
        "A disc or a kick that touches a competitor of the other team costs one hit point, and the same player can be hit " +
        "only once every half second. Everyone starts a round with three hit points; at none you are out.\n\n" +
        "A team whose competitors are all out loses the round. The first team to win three rounds wins the match, and then you can play a rematch.";

    private static void BuildRulesPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm)
    {
        var panel = MenuKit.Panel(world, root, "Rules Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(900, 460), new Vector2(0.5f, 0f), new Vector2(0, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, Rules, 8f, 34f);
        // The text box ends at 394, above the Back button at 410, and the text wraps at a width of
        // 820. Longer rules need a smaller size or a taller panel.
        var body = MenuKit.Label(world, p, "Rules Text", RulesText, 21f, MenuKit.BodyColor, r => r.At(40f, 64f, 820f, 330f), UiHorizontal.Left, wrap: true);
        body.lineSpacing = 1.2f;
        var back = MenuKit.EventButton(world, p, "Rules Back Button", "Back", MenuKit.At(0, 410f, 240, 40), fsm, "GoBack");
        ui.Add("Rules", panel.Object, back, "How a match is won.");
    }

    /// <summary>
    /// Captions for the player. The machine listens for "CreatePublicRoom" and the like, which the
    /// buttons send as separate strings, so these can be reworded freely.
    /// </summary>
    public const string CreatePublicRoomLine = "Create Public Room";
    public const string CreatePrivateRoomLine = "Create Private Room";
    public const string JoinAnyRoomLine = "Join Any Room";
    public const string LeaveRoomLine = "Leave Room";

    /// <summary>
    /// The multiplayer panel (make a public or a private room, join any room, back, and the last
    /// notice: "TooManyRooms" or a failure; beside them the list of LAN and internet games and
    /// rooms, each joined by a click) and the lobby (the players with their ready marks, the ready
    /// toggle and "Leave Room").
    /// </summary>
    private static void BuildMultiplayerPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MainMenu mainMenu)
    {
        var panel = MenuKit.Panel(world, root, "Multiplayer Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(1100, 460), new Vector2(0.5f, 0f), new Vector2(0, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, Multiplayer, 8f, 34f);
        // The centre of the left column. Buttons of 380 cover -475 to -95, which leaves the right
        // half of the panel to the session list.
        const float left = -285f;
        var pub = MenuKit.EventButton(world, p, "Create Public Room Button", CreatePublicRoomLine, MenuKit.At(left, 98f, 380, 40), fsm, "CreatePublicRoom");
        var priv = MenuKit.EventButton(world, p, "Create Private Room Button", CreatePrivateRoomLine, MenuKit.At(left, 148f, 380, 40), fsm, "CreatePrivateRoom");
        var any = MenuKit.EventButton(world, p, "Join Any Room Button", JoinAnyRoomLine, MenuKit.At(left, 198f, 380, 40), fsm, "JoinAnyRoom");
        var back = MenuKit.EventButton(world, p, "Multiplayer Back Button", "Back", MenuKit.At(left, 390f, 240, 40), fsm, "GoBack");
        // Takes the buttons from top to bottom, the order in which the selection should move. The
        // entries of the session list aren't part of this column.
        MenuKit.WrapColumn(new UiSelectable[] { pub, priv, any, back });
        // MpTooManyRooms and MpFailed both call ShowNotice and then go on to Idle, which shows the
        // main panel, so a notice has to last until Multiplayer is opened again.
        var notice = MenuKit.Label(world, p, "Multiplayer Notice", "", MenuKit.BodyText, MenuKit.AccentColor, MenuKit.At(left, 250f, 440f, 44f), wrap: true);
        notice.Object.AddComponent<MenuNotice>().mainMenu = mainMenu;
        // MainMenu keeps the returned place of the first entry. The 58 starts the list just below
        // the title, which ends at 42.
        mainMenu.firstGamePos = SessionListContent.BuildList(world, p, 58f);
        SessionListContent.EnsureLists(world);
        ui.Add("Multiplayer", panel.Object, pub, "Join a game from the list, or make a room on the service, which starts its host.");

        var lobby = MenuKit.Panel(world, root, "Lobby Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(640, 360), new Vector2(0.5f, 0f), new Vector2(0, 260)));
        var l = lobby.Transform;
        MenuKit.Title(world, l, "Lobby", 10f, 34f);
        BuildLobbyList(world, l);
        // A click takes the machine from Lobby to LobbyReady, which flips the local player's mark
        // and comes straight back. The caption is left to ReadyLabel, because the machine doesn't
        // touch the button.
        var ready = MenuKit.EventButton(world, l, "Ready Button", "Ready", MenuKit.At(-130f, 300f, 240, 40), fsm, "ToggleReady");
        ready.Object.AddComponent<ReadyLabel>().mainMenu = mainMenu;
        // This button is the player's way out: the Lobby state has no transition for GoBack, so
        // Backspace doesn't leave the room. The event leads to MpLeave, which leaves the room,
        // shuts the network down and returns to Idle.
        var leave = MenuKit.EventButton(world, l, "Leave Room Button", LeaveRoomLine, MenuKit.At(130f, 300f, 240, 40), fsm, "LeaveRoom");
        _ = leave;
        ui.Add("Lobby", lobby.Object, ready, "Everyone ready: the host starts the match.");
    }

    /// <summary>
    /// The lobby's player list on its panel: the place of the first entry and the template of an
    /// entry, a name on its team's plate with the ready mark on a plate at its right end.
    /// </summary>
    public static UIPlayerList BuildLobbyList(GameWorld world, Transform panel)
    {
        // An empty node that marks where the first player's entry goes; the list gets it as
        // firstGamePos. It has the size of an entry, so an entry placed there lines up with it.
        var first = MenuKit.Node(world, panel, "First Player Place");
        first.Place(new Vector2(0.5f, 0f), new Vector2(EntryWidth, EntryHeight), new Vector2(0.5f, 0f), new Vector2(0, 70f));

        var entry = world.CreateTemplate("Player Entry");
        entry.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(EntryWidth, EntryHeight), new Vector2(0.5f, 0f));
        var plate = entry.AddComponent<UiImage>();
        plate.color = MenuKit.PanelBorder;
        // The plates are decoration and let the pointer through, here and on the ready mark.
        plate.raycastTarget = false;
        // The name takes 14 to 314 of the entry's 480. The ready plate, 150 wide and 5 in from the
        // right, starts at 325, so a long name has 11 to spare before it.
        var name = MenuKit.Label(world, entry.Transform, "Name", "", MenuKit.BodyText, MenuKit.TitleColor, r => r.At(14f, 0f, EntryWidth - 180f, EntryHeight), UiHorizontal.Left, bold: true);
        var markPlace = MenuKit.Node(world, entry.Transform, "Ready Plate");
        markPlace.Place(new Vector2(1f, 0.5f), new Vector2(150f, EntryHeight - 10f), new Vector2(1f, 0.5f), new Vector2(-5f, 0f));
        var markPlate = markPlace.Object.AddComponent<UiImage>();
        // The template starts as not ready, in colour and in text, so a fresh entry reads
        // correctly before its state has been filled in.
        markPlate.color = UIPlayerList.NotReadyBgColor;
        markPlate.raycastTarget = false;
        var mark = MenuKit.Label(world, markPlace.Transform, "Ready", "Not Ready", 18f, UIPlayerList.NotReadyColor, r => r.Stretch());
        // Gathers the pieces of an entry in one component, so the list can fill in a line without
        // searching its children by name.
        var line = entry.AddComponent<UIPlayerName>();
        line.uiText = name;
        line.bgImage = plate;
        line.readyBgImage = markPlate;
        line.readyText = mark;

        var list = panel.Object.AddComponent<UIPlayerList>();
        list.thePrefab = entry;
        list.firstGamePos = first;
        // Entries follow at steps of 48: 70, 118, 166 and 214. The fourth ends at 254, which
        // leaves room above the buttons at 300; a fifth would end at 302.
        list.spacing = EntryHeight + 8f;
        return list;
    }

    /// <summary>
    /// Shared by the first place and the entry template, which have to agree in size. The name and
    /// the ready plate are measured from these too.
    /// </summary>
    private const float EntryWidth = 480f, EntryHeight = 40f;

    private static void BuildConfirmQuit(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm)
    {
        var panel = MenuKit.Panel(world, root, "Confirm Quit Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(560, 200), new Vector2(0.5f, 0f), new Vector2(0, 320)));
        var p = panel.Transform;
        MenuKit.Title(world, p, "Quit Ring Circuit?", 22f, 34f);
        // QuitConfirmed is the event that takes ConfirmQuit to the Quit state, which ends the game
        // with exit code 0.
        var quit = MenuKit.EventButton(world, p, "Quit Confirm Button", Quit, MenuKit.At(-120f, 120f, 200, 44), fsm, "QuitConfirmed");
        var stay = MenuKit.EventButton(world, p, "Stay Button", "Stay", MenuKit.At(120f, 120f, 200, 44), fsm, "GoBack");
        _ = quit;
        // Opens on Stay, so two quick presses of Enter on the main panel's Quit line don't close
        // the game. Idle also sends GoBack here, and GoBack here returns to Idle, so repeated back
        // presses just open and close the question.
        ui.Add("ConfirmQuit", panel.Object, stay, "");
    }

    private static void BuildStarting(GameWorld world, Transform root, MenuScreens ui)
    {
        var panel = MenuKit.Panel(world, root, "Starting Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(560, 170), new Vector2(0.5f, 0f), new Vector2(0, 320)));
        var p = panel.Transform;
        MenuKit.Title(world, p, "Starting the match", 22f, 32f);
        // The text is sixteen characters long, three for the arrow and thirteen spaces, which
        // gives the arrow room to move within a string of constant length.
        var arrow = MenuKit.Label(world, p, "Progress", "-->" + new string(' ', 13), 30f, MenuKit.AccentColor, MenuKit.At(0, 96f, 420, 44), bold: true);
        // the arrow runs in a box of fixed width, so it turns in place instead of sliding the text
        arrow.horizontal = UiHorizontal.Left;
        arrow.Object.AddComponent<UIProgressText>().textUILabel = arrow;
        // There is nothing to choose while a match starts, so no first button is given and Show
        // leaves the selection as it was. The state moves on by the network controller's events.
        ui.Add("Starting", panel.Object, null, "");
    }

    /// <summary>The display's spinning disc becomes a menu item: a click on it shows another tip.</summary>
    private static void MakeTipDisc(SceneObject? disc, ka.RandomText tips)
    {
        // The scene may have no menu display or no disc in it; the tip then keeps the text it has.
        if (disc == null) return;
        // The layer lets the crosshair consider the disc and the collider below gives it something
        // to hit; the click needs both.
        disc.LayerName = MenuKit.MenuItemLayer;
        disc.AddComponent<SphereCollider>().Radius = 0.35f;
        disc.AddComponent<ExecuteStuffOnClick>().myUnityEvent = new UiCallbacks().Add(tips, "RefreshText");
    }
}
