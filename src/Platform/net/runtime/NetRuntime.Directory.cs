using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace RingCircuit.Platform.Net;

/// <summary>
/// The session directory (the master server): a server with <see cref="NetRuntimeSettings.MasterServerEndPoint"/>
/// keeps its session listed there while it runs, and a client asks it for the list, whose entries
/// join the LAN ones by session id. Everything travels as unconnected datagrams of the kit's own
/// socket, so the address the directory sees a host at is the one clients reach its server at.
/// </summary>
public sealed partial class NetRuntime
{
    /// <summary>Heartbeats in a row without an answer after which the host says once that it is not listed.</summary>
    private const int UnansweredHeartbeats = 3;

    private double nextHeartbeat;
    private bool announced;
    private int unanswered;
    private DirectoryStatus? directoryStatus;
    private IPEndPoint? directoryLanEndPoint;
    private int listRequest;
    private readonly HashSet<int> listPagesHeard = new();
    private readonly HashSet<Guid> listedNow = new();

    /// <summary>Client: asks the session directory for its list; answers come at later polls. False when no directory is configured.</summary>
    public bool RequestMasterServerSessionList()
    {
        if (!IsClient || transport == null || Settings.MasterServerEndPoint is not { } master) return false;
        listRequest++;
        listPagesHeard.Clear();
        listedNow.Clear();
        return transport.SendUnconnected(master, SessionDirectoryWire.Encode(new DirectoryListRequest(listRequest)));
    }

    private void ResetDirectory()
    {
        nextHeartbeat = 0;
        announced = false;
        unanswered = 0;
        directoryStatus = null;
        directoryLanEndPoint = null;
        listPagesHeard.Clear();
        listedNow.Clear();
    }

    /// <summary>Server: the heartbeat that keeps the session listed, once the kit has started.</summary>
    private NetWriter? heartbeat;

    private void TickDirectory()
    {
        if (!IsServer || !IsStarted || transport == null || Settings.MasterServerEndPoint is not { } master) return;
        double now = world.Time.UnscaledTimeSinceStart;
        if (now < nextHeartbeat) return;
        nextHeartbeat = now + SessionDirectoryWire.HeartbeatSeconds;
        directoryLanEndPoint ??= new IPEndPoint(LanAddress(transport.Settings.BindAddress), transport.LocalPort);
        heartbeat ??= new NetWriter(128);
        var datagram = SessionDirectoryWire.EncodeRegister(heartbeat, sessionId, hostName, Settings.MaxConnections, connections.Count, directoryLanEndPoint);
        if (!transport.SendUnconnected(master, datagram)) return;
        announced = true;
        if (++unanswered != UnansweredHeartbeats) return;
        NetLog.Info($"The session directory at {master} does not answer; this session is not listed for internet play while it does not");
        // its next answer is told again
        directoryStatus = null;
    }

    /// <summary>Server at shutdown: the entry goes now rather than at its expiry.</summary>
    private void LeaveDirectory()
    {
        if (!announced || transport == null || Settings.MasterServerEndPoint is not { } master) return;
        transport.SendUnconnected(master, SessionDirectoryWire.Encode(new DirectoryUnregister(sessionId)));
        NetLog.Info($"Session removed from the session directory at {master}");
    }

    private void ReadDirectory(IPEndPoint from, byte[] data)
    {
        var master = Settings.MasterServerEndPoint;
        if (master == null || !SameEndPoint(from, master))
        {
            NetLog.Debug($"Ignored a directory datagram of {data.Length} bytes from {from}: it is not the session directory");
            return;
        }
        var message = SessionDirectoryWire.Decode(data, out string? problem);
        switch (message)
        {
            case null:
                NetLog.Warning($"Refused a directory datagram of {data.Length} bytes from {from}: {problem}");
                return;
            case DirectoryRegistered m when IsServer && m.Id == sessionId:
                unanswered = 0;
                if (m.Status == directoryStatus) return;
                directoryStatus = m.Status;
                if (m.Status == DirectoryStatus.Listed) NetLog.Info($"Session listed with the session directory at {master}, which sees this host at {m.Seen}");
                else NetLog.Warning($"The session directory at {master} refused this session: {(m.Status == DirectoryStatus.Taken ? "another address holds its id" : "it is full")}");
                return;
            case DirectoryListPage m when IsClient:
                TakeListPage(m);
                return;
            default:
                NetLog.Debug($"Ignored a {message.GetType().Name} from the session directory");
                return;
        }
    }

    /// <summary>
    /// A page of the latest list: its sessions are merged by id. When every page of the answer has
    /// come, the sessions it no longer lists lose their internet end point at once.
    /// </summary>
    private void TakeListPage(DirectoryListPage page)
    {
        if (page.Request != listRequest || !listPagesHeard.Add(page.Page)) return;
        double now = world.Time.UnscaledTimeSinceStart;
        bool changed = false;
        foreach (var e in page.Entries)
        {
            listedNow.Add(e.Id);
            var s = SessionOf(e.Id, out bool made);
            changed |= Take(s, e.HostName, e.MaxConnections, e.ConnectionCount) || made;
            changed |= !e.WanEndPoint.Equals(s.WanEndPoint) || !e.LanEndPoint.Equals(s.ListedLanEndPoint);
            s.WanEndPoint = e.WanEndPoint;
            s.ListedLanEndPoint = e.LanEndPoint;
            s.WanSeen = now;
        }
        if (listPagesHeard.Count == page.PageCount)
        {
            foreach (var s in sessionList)
            {
                if (s.WanEndPoint == null || listedNow.Contains(s.Id)) continue;
                DropWan(s);
                changed = true;
            }
            if (RemoveUnreachable() > 0) changed = true;
        }
        if (changed) Global(l => l.SessionListUpdated());
    }

    private static bool SameEndPoint(IPEndPoint a, IPEndPoint b) =>
        a.Port == b.Port && Plain(a.Address).Equals(Plain(b.Address));

    private static IPAddress Plain(IPAddress ip) => ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;

    /// <summary>The address players on this host's network reach it at: the bound one, else the first running interface's.</summary>
    private static IPAddress LanAddress(IPAddress bound)
    {
        if (!bound.Equals(IPAddress.Any)) return bound;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork) return a.Address;
            }
        }
        catch (NetworkInformationException) { }
        return IPAddress.Loopback;
    }
}
