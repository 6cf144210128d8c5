using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

/// <summary>The network controller's report to whichever state machine drives the game.</summary>
public delegate void NotifyMainOfEvent();

/// <summary>
/// The network controller: the one scene-persistent owner of the networking kit. It starts the kit
/// as single player, host, client or dedicated host, stops it, hears its session callbacks, keeps the
/// connection table, spawns the competitors' entities and hands the global events to the managers.
/// Every step is reported through the five callbacks the current driver (menu or match) sets.
/// </summary>
public partial class NetControl : Bolt.GlobalEventListener
{
    /// <summary>The current world's server port (<see cref="WorldSettings.serverPort"/>).</summary>
    public static int serverPort
    {
        get => WorldSettings.Current.serverPort;
        set => WorldSettings.Current.serverPort = value;
    }

    public string serverAddress = "127.0.0.1";
    public int clientPort = 25000;
    public int maxPlayersPerRoom = 4;
    public int maxInternetRooms = 10;
    [NotCopied] public bool isClient;
    [NotCopied] public bool isMultiplayer;
    [NotCopied] public bool isSceneReload;
    public bool enableLANGames = true;
    public bool enableMasterServerGames = true;
    public string levelToLoad = GameContent.Main;

    [NotCopied] public NotifyMainOfEvent? notifySuccess;
    [NotCopied] public NotifyMainOfEvent? notifyFailure;
    [NotCopied] public NotifyMainOfEvent? notifyBoltDied;
    [NotCopied] public NotifyMainOfEvent? notifyAttemptConnection;
    [NotCopied] public NotifyMainOfEvent? notifyGameCancelled;

    public CurveTimer delayedServerStartTimer = new() { duration = 0.5f };
    public CurveTimer shutdownNotifyTimer = new() { duration = 0.25f };
    public CurveTimer refreshSessionsTimer = new() { duration = 2f };
    public CurveTimer refreshGameRoomsTimer = new() { duration = 5f };
    public CurveTimer checkIfGameEmptyTimer = new() { duration = 30f };

    [NotCopied] public Dictionary<NetConx, NetNodeData> netNodeDataDict = new(ReferenceEqualityComparer.Instance);
    [NotCopied] public Dictionary<NetConx, NetNodeData> disconnectedPlayers = new(ReferenceEqualityComparer.Instance);
    [NotCopied] public ka.SocialMgr? socialMgr;
    [NotCopied] public NetConx? hostNetConx;
    [NotCopied] public NetNodeData? hostNetNodeData;
    [NotCopied] public List<string> playerNames = new();
    [NotCopied] public Main? main;
    [NotCopied] public MainMenu? mainMenu;
    [NotCopied] public CompetitorToken compToken = new();
    /// <summary>The matchmaking client's error report; the menu sets it.</summary>
    [NotCopied] public Action<string>? photonErrorCallback;

    /// <summary>Names for clients that connect without a connect token.</summary>
    public string[] tempNames = { "Ace", "Blaze", "Comet", "Dash", "Echo" };

    [NotCopied] public CompetitorMgr? compMgr;

    public void HandleEvent(ThrowDiscEvent evnt)
    {
        if (compMgr != null) compMgr.HandleEvent(evnt);
    }

    private readonly GameInfoUpdateEvent gameInfoEvent = new();
    private readonly RefreshPlayerList playerUpdate = new();
    private readonly RequestGameInfo requestGameInfo = new();

    /// <summary>The match manager's name for the success report.</summary>
    public NotifyMainOfEvent? successCallback { get => notifySuccess; set => notifySuccess = value; }
    /// <summary>The match manager's name for the failure report.</summary>
    public NotifyMainOfEvent? failureCallback { get => notifyFailure; set => notifyFailure = value; }

    /// <summary>The world's networking kit, attached on first use with the game's set-up (<see cref="GameKit"/>).</summary>
    public NetRuntime Kit => GameKit.Attach(World);

    protected override void OnCreated()
    {
        delayedServerStartTimer.Set(null, () => { if (!AttemptToStartServer()) delayedServerStartTimer.Start(); });
        shutdownNotifyTimer.Set(null, ShutdownNotifyStep);
        refreshSessionsTimer.Set(null, () => { GetSessions(); refreshSessionsTimer.Start(); });
        refreshGameRoomsTimer.Set(null, () => refreshGameRoomsTimer.Start());
        checkIfGameEmptyTimer.Set(null, () =>
        {
            if (GetNumConx() > 0) return;
            Log.Info("[NetControl] The dedicated host is empty: quitting");
            World.Quit(0);
        });
        socialMgr = World.FindFirst<ka.SocialMgr>();
        netGameMgr = World.FindFirst<NetGameMgr>();
    }

    protected override void Start() => ka.Helpers.EnsureOnlyOneGameObjExists(this);

    private int lookedUpAt = -1;

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        delayedServerStartTimer.Update(dt);
        shutdownNotifyTimer.Update(dt);
        refreshSessionsTimer.Update(dt);
        refreshGameRoomsTimer.Update(dt);
        checkIfGameEmptyTimer.Update(dt);
        // nothing new to find while the world's objects stay as they were
        if (World.FindVersion == lookedUpAt) return;
        lookedUpAt = World.FindVersion;
        if (gameSetupInfo == null) gameSetupInfo = World.FindFirst<GameSetupInfo>();
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
    }

    protected override void PhysicsStep()
    {
        if (ownsSession) ka.BoltNetworkCache.Of(World).Refresh(NetRuntime.Of(World));
    }

    private void ShutdownNotifyStep()
    {
        if (KitRunning) shutdownNotifyTimer.Start();
        else notifySuccess?.Invoke();
    }

    private bool KitRunning => NetRuntime.Of(World)?.IsRunning == true;

    /// <summary>
    /// This controller started the running kit. Only then are the kit's session callbacks its own:
    /// a kit started by other code (a tool, a test rig) keeps its records to itself.
    /// </summary>
    [NotCopied] public bool ownsSession;

    // ---- start and shutdown -----------------------------------------------------------------------------

    public void StartSinglePlayer()
    {
        isMultiplayer = false;
        StartServer();
    }

    public void StartMultiPlayer() => isMultiplayer = true;

    public void StartServer()
    {
        if (!KitRunning) StartServerRightNow();
        else
        {
            ShutdownNetwork();
            delayedServerStartTimer.Start();
        }
    }

    public bool AttemptToStartServer()
    {
        if (KitRunning) return false;
        StartServerRightNow();
        return true;
    }

    /// <summary>
    /// Starts the kit as the server; a single-player game runs a real server too, so a skirmish can be
    /// found on the LAN. A dedicated host has no player of its own.
    /// </summary>
    public void StartServerRightNow()
    {
        Log.Info("STARTING SERVER TO HOST NEW GAME!");
        isClient = false;
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
        var kit = Kit;
        int port = WorldSettings.Of(World).serverPort;
        bool pureHost = IsPureHost();
        // a session holds one room of players, and a playing host's own player takes one seat
        kit.Settings.MaxConnections = Math.Max(1, pureHost ? maxPlayersPerRoom : maxPlayersPerRoom - 1);
        bool ok;
        if (pureHost)
        {
            if (socialMgr != null) socialMgr.makeHostPlayer = false;
            ok = kit.StartDedicatedHost(port);
        }
        else
        {
            ok = kit.StartServer(port);
            if (!ok && port != 0)
            {
                // a second game on this machine finds the port taken; a player's server listens wherever it can
                ok = kit.StartServer(0);
                if (ok)
                {
                    Log.Warning($"[NetControl] UDP port {port} is taken; the server listens on port {kit.LocalPort} instead");
                    WorldSettings.Of(World).serverPort = kit.LocalPort;
                }
            }
        }
        ownsSession = ok;
        if (!ok && pureHost)
        {
            // a dedicated host that cannot listen has nothing to fall back to: it says so and exits
            Log.Error($"[NetControl] The dedicated host could not listen on UDP port {port} (is it in use?); quitting with exit code 1");
            World.Quit(1);
            return;
        }
        if (!ok)
        {
            Log.Error("[NetControl] The server could not start");
            notifyFailure?.Invoke();
        }
        if (pureHost) StartSupervisorClient();
    }

    public void StartClient() => StartClient(serverAddress);

    public void StartClient(string ipAddress)
    {
        isClient = true;
        serverAddress = ipAddress;
        var kit = Kit;
        if (kit.IsRunning)
        {
            notifySuccess?.Invoke();
            return;
        }
        // the hosts "-lan" names replace the broadcast, unless the kit was given its own list
        if (kit.Settings.DiscoveryEndPoints.Count == 0) kit.Settings.DiscoveryEndPoints.AddRange(WorldSettings.Of(World).lanDiscoveryEndPoints);
        ownsSession = kit.StartClient(clientPort);
        if (!ownsSession && clientPort != 0)
        {
            // a second player on this machine finds the client port taken; a client is reached at whatever port it sends from
            Log.Warning($"[NetControl] Client port {clientPort} is taken; the client takes any free port");
            ownsSession = kit.StartClient(0);
        }
        if (!ownsSession)
        {
            Log.Error("[NetControl] The client could not start");
            notifyFailure?.Invoke();
        }
    }

    public void ShutdownNetwork()
    {
        var kit = NetRuntime.Of(World);
        if (kit == null || !kit.IsRunning) return;
        if (enableLANGames) kit.LanBroadcastEnabled = false;
        kit.Shutdown();
        ownsSession = false;
    }

    public void ShutdownAndNotify()
    {
        ShutdownNetwork();
        shutdownNotifyTimer.Set(null, ShutdownNotifyStep);
        shutdownNotifyTimer.Start();
    }

    public void CheckBoltDied()
    {
        if (!KitRunning) notifyBoltDied?.Invoke();
    }

    public void CheckAnyConx()
    {
        if (GetNumConx() <= 0) notifyGameCancelled?.Invoke();
    }

    public bool IsServer() => NetRuntime.Of(World) is { IsRunning: true, IsServer: true };

    public bool IsPureHost() => socialMgr != null && socialMgr.pureHostMode;

    public int GetNumConx() => NetRuntime.Of(World) is { IsRunning: true } kit ? kit.Connections.Count : 0;

    public void BoltFailedCB(string msg)
    {
        Log.Warning("[NetControl] Failure: " + msg);
        notifyFailure?.Invoke();
    }

    public override void KitStarted()
    {
        if (ownsSession) BoltStartDone();
    }

    public override void KitShutdown() => ownsSession = false;

    /// <summary>The kit has started: tokens registered, the set-up emptied, and on a server the host's own records made.</summary>
    public void BoltStartDone()
    {
        var kit = Kit;
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
        GameKit.RegisterTokens(kit);
        if (enableLANGames) kit.LanBroadcastEnabled = true;

        gameSetupInfo = World.FindFirst<GameSetupInfo>();
        var setup = gameSetupInfo?.compSetup;
        setup?.ClearCompetitors();
        setup?.ClearLocalCompIDs();

        if (!isClient)
        {
            refreshSessionsTimer.Kill();
            kit.SetHostInfo(ka.SocialMgr.GetHostName(), null);
            netNodeDataDict.Clear();
            hostNetConx = new NetConx(null, ka.SocialMgr.GetUserName());
            if (setup != null && (socialMgr == null || socialMgr.makeHostPlayer))
            {
                var player = setup.MakeAndAddNewCompetitor(ControlType.HostUser, hostNetConx.conxName);
                setup.AddLocalCompID(player.competitorID);
                hostNetNodeData = new NetNodeData(player);
            }
            else hostNetNodeData = new NetNodeData();
            if (setup != null && !isMultiplayer && gameSetupInfo!.IsSkirmish())
                hostNetNodeData.compInfoList.Add(MakeComputerCompetitor(setup, 0));
            netNodeDataDict[hostNetConx] = hostNetNodeData;
            BroadcastPlayerList();
        }
        notifySuccess?.Invoke();
    }

    /// <summary>Display names of the host's computer competitors.</summary>
    public static readonly string[] computerNames = { "Circuit Bot", "Spark Bot", "Volt Bot" };

    private CompetitorInfo MakeComputerCompetitor(CompetitionSetup setup, int nameIndex)
    {
        var ai = setup.MakeAndAddNewCompetitor(ControlType.HostAI, computerNames[nameIndex % computerNames.Length]);
        ai.aiType = gameSetupInfo?.aiType ?? 0;
        return ai;
    }

    // The match statistics enter themselves here, so every disc hit this peer applies is counted.
    [NotCopied] public ka.StatMgr? statMgr;

    /// <summary>A dedicated host answers to its supervisor; without that line it quits.</summary>
    private void StartSupervisorClient()
    {
        if (PhotonFlockSupervisorClient.Init(WorldSettings.Of(World).cmdLineArgs)) return;
        Log.Error("[NetControl] PhotonFlockSupervisorClient initialization error");
        World.Quit(1);
    }
}
