using System.Globalization;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

// Session lists: the periodic refresh of the kit's LAN and internet sessions while the menu shows
// them, the kit's list callback, and the connection to a listed session.
public partial class NetControl
{
    /// <summary>The session-list display; found when created, set by the menu.</summary>
    [NotCopied] public NetGameMgr? netGameMgr;
    /// <summary>The room browser; set by the menu.</summary>
    [NotCopied] public ka.GameRoomMgr? gameRoomMgr;

    /// <summary>
    /// Seconds an empty list is taken for a gap in the session directory's answers while the
    /// internet list is on; after that the buttons of the sessions that went away are removed.
    /// </summary>
    public float emptySessionListGrace = 10f;
    [NotCopied] private double emptyListSince = -1;

    public void QueryLANGames()
    {
        refreshSessionsTimer.Start();
        // discovery answers arrive at later polls, each with the kit's callback: the list fills before the first refresh
        if (enableLANGames && NetRuntime.Of(World) is { IsRunning: true, IsClient: true } kit) kit.RequestSessions();
    }

    public void StopQueryLANGames() => refreshSessionsTimer.Kill();

    public bool QueryingLANGames() => refreshSessionsTimer.timer > 0f;

    public void ClearLANGameList()
    {
        netGameMgr?.ClearList();
        StopQueryLANGames();
    }

    public void GetSessions()
    {
        var kit = NetRuntime.Of(World);
        if (kit is not { IsRunning: true }) return;
        if (kit.Sessions.Count > 0) emptyListSince = -1;
        Log.Info("Getting sessions.");
        Log.Info("Number of sessions = " + kit.Sessions.Count.ToString(CultureInfo.InvariantCulture));
        if (enableMasterServerGames) kit.RequestMasterServerSessionList();
        if (enableLANGames && kit.IsClient) kit.RequestSessions();
        if (netGameMgr == null) return;
        if (enableLANGames) netGameMgr.RefreshSessionList(kit.Sessions, enableLANGames, enableMasterServerGames);
        else if (kit.Sessions.Count == 0 && EmptyListIsStale()) netGameMgr.RefreshSessionList(kit.Sessions, enableLANGames, enableMasterServerGames);
    }

    public override void SessionListUpdated()
    {
        if (!ownsSession) return;
        SessionListUpdated(Kit.Sessions);
    }

    public void SessionListUpdated(IReadOnlyList<NetSession> sessionList)
    {
        if (sessionList.Count > 0) emptyListSince = -1;
        else if (enableMasterServerGames && !EmptyListIsStale()) return;
        if (!QueryingLANGames()) return;
        netGameMgr?.RefreshSessionList(sessionList, enableLANGames, enableMasterServerGames);
        Log.Info("SESSION LIST UPDATED!!!");
        Log.Info("Number of sessions = " + (NetRuntime.Of(World)?.Sessions.Count ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// An empty list is ignored while the internet list is on, as a gap in the directory's answers;
    /// one that stays empty for <see cref="emptySessionListGrace"/> seconds is believed.
    /// </summary>
    private bool EmptyListIsStale()
    {
        double now = World.Time.UnscaledTimeSinceStart;
        if (emptyListSince < 0) emptyListSince = now;
        return now - emptyListSince >= emptySessionListGrace;
    }

    public void ConnectUdpSession(NetSession session)
    {
        netGameMgr?.ConnectingToUdpSession(session);
        var endpoint = session.WanEndPoint ?? session.LanEndPoint;
        if (endpoint == null)
        {
            ka.D.AssertPrint(false, "UDP Session has no end point to connect to! " + session.HostName);
            return;
        }
        ConnectEndPoint(endpoint);
    }
}
