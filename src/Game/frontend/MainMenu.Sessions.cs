using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

// The multiplayer panel's game list: LAN and internet sessions of the networking kit and the
// matchmaking service's rooms, refreshed while the panel shows, in one column under firstGamePos.
public partial class MainMenu
{
    /// <summary>The place of the first entry of the session and room lists.</summary>
    public UiRect? firstGamePos;
    [NotCopied] public NetGameMgr? netGameMgr;
    [NotCopied] public ka.GameRoomMgr? gameRoomMgr;
    /// <summary>The panel started the kit as a client to list games; leaving the panel stops it again.</summary>
    [NotCopied] private bool browsingStartedKit;

    /// <summary>Each new menu hands both lists the network controller and its first place.</summary>
    private void ReInitializeLists()
    {
        netGameMgr = World.FindFirst<NetGameMgr>();
        netGameMgr?.ReInitialize(netControl, firstGamePos);
        gameRoomMgr = World.FindFirst<ka.GameRoomMgr>();
        gameRoomMgr?.ReInitialize(netControl, firstGamePos);
        if (netControl == null) return;
        netControl.netGameMgr = netGameMgr;
        netControl.gameRoomMgr = gameRoomMgr;
    }

    /// <summary>
    /// The panel opens: a fresh list (a host that failed on the last visit is offered again), the kit
    /// as a client to hear LAN and internet sessions, the matchmaking service for its rooms, and both
    /// refreshes running.
    /// </summary>
    public void StartBrowsing()
    {
        var net = Net;
        if (net == null) return;
        netGameMgr?.ReInitialize(net, firstGamePos);
        gameRoomMgr?.ReInitialize(net, firstGamePos);
        var kit = NetRuntime.Of(World);
        if (kit is not { IsRunning: true })
        {
            net.StartMultiPlayer();
            net.StartClient();
            browsingStartedKit = NetRuntime.Of(World) is { IsRunning: true, IsClient: true };
        }
        if (NetRuntime.Of(World) is { IsRunning: true, IsClient: true }) net.QueryLANGames();
        // a client that lost the service (or never reached it) tries again at each visit
        if (!PhotonLBClient.IsInitialized() || PhotonLBClient.Client.State == RingCircuit.Platform.Matchmaking.ClientState.Disconnected) StartupPhoton();
        ListRoomsQuietly();
        net.StartUpdatingGameRooms();
    }

    /// <summary>
    /// The service is reached only to list its rooms: one that cannot be reached leaves the LAN list
    /// (and a LAN game joined from it) alone. Its failures are in the log; a room step, or a room
    /// joined from the list, reports them again.
    /// </summary>
    private static void ListRoomsQuietly()
    {
        if (!PhotonLBClient.IsInitialized()) return;
        PhotonLBClient.instance!.boltFailFunc = null;
        PhotonLBClient.Client.OnErrorAction = null;
    }

    /// <summary>The panel hides: both refreshes stop and their buttons go with it.</summary>
    public void StopBrowsing()
    {
        var net = Net;
        if (net == null) return;
        net.ClearLANGameList();
        net.ClearInternetGameList();
    }

    /// <summary>Back to the main panel: a client started only to list games stops, unless it connected meanwhile.</summary>
    public void EndBrowsing()
    {
        StopBrowsing();
        if (!browsingStartedKit) return;
        browsingStartedKit = false;
        if (Net != null && NetRuntime.Of(World) is { IsRunning: true, IsClient: true } kit && kit.Connections.Count == 0) Net.ShutdownNetwork();
    }

    /// <summary>The "-skirmish" switch: the first visit of the menu plays singles at once; later visits are the player's.</summary>
    public bool IsLaunchSkirmishPending()
    {
        var settings = WorldSettings.Of(World);
        if (!settings.launchSkirmish) return false;
        settings.launchSkirmish = false;
        return true;
    }
}
