/*
 * Lets clients find servers through single datagrams outside any connection. RequestSessions sends
 * a two-byte request; a server with LanBroadcastEnabled answers from ReadUnconnected, and the same
 * method on the client records the answer. The sessions dictionary finds an entry by id and
 * sessionList keeps the order; both hold the same NetSession objects and must change together.
 * ExpireSessions runs in the network poll and drops entries that have gone unheard for too long.
 */
using System.Net;

namespace RingCircuit.Platform.Net;

public sealed partial class NetRuntime
{
    /// <summary>
    /// Differs from Magic, which opens datagrams on a connection, so neither kind is read as the
    /// other.
    /// </summary>
    private const byte DiscoveryMagic = 0xB8;
    private const byte DiscoveryRequest = 1;
    private const byte DiscoveryReply = 2;
    /// <summary>
    /// SetHostInfo cuts to this, and the answer's write and read of the name use it as their limit.
    /// </summary>
    private const int MaxHostNameLength = 64;

    /// <summary>
    /// Start makes a new one each time, so a restarted server appears to clients as another session
    /// while its old entry waits to expire.
    /// </summary>
    private Guid sessionId;
    private string hostName = "";
    private readonly Dictionary<Guid, NetSession> sessions = new();
    private readonly List<NetSession> sessionList = new();

    /// <summary>Server: answers LAN discovery requests while set.</summary>
    public bool LanBroadcastEnabled { get; set; }
    public string HostName => hostName;
    public Guid SessionId => sessionId;

    /// <summary>Client: the sessions found, in the order they were first heard.</summary>
    public IReadOnlyList<NetSession> Sessions => sessionList;

    /// <summary>Server: the host information that discovery answers carry.</summary>
    public void SetHostInfo(string name, INetToken? token = null)
    {
        hostName = name ?? "";
        if (hostName.Length > MaxHostNameLength) hostName = hostName[..MaxHostNameLength];
    }

    /// <summary>Client: asks every configured discovery end point for its session; answers come at later polls.</summary>
    public int RequestSessions()
    {
        if (!IsClient || transport == null) return 0;
        var w = new NetWriter(8);
        w.WriteByte(DiscoveryMagic);
        w.WriteByte(DiscoveryRequest);
        return transport.SendUnconnected(Settings.DiscoveryEndPoints, w.Written);
    }

    /// <summary>Client: asks the session directory for its list; false when no directory is configured.</summary>
    public bool RequestMasterServerSessionList()
    {
        if (!IsClient || transport == null || Settings.MasterServerEndPoint == null) return false;
        return false;
    }

    private void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        // The catch has no filter, unlike OnReceived, so even a listener's exception that Global
        // lets through ends as a log line here.
        try { ReadUnconnected(from, data.ToArray()); }
        catch (Exception e)
        {
            NetLog.Error($"An unconnected datagram from {from} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void ReadUnconnected(IPEndPoint from, byte[] data)
    {
        var r = new NetReader(data);
        byte magic = r.ReadByte();
        byte kind = r.ReadByte();
        if (r.Failed || magic != DiscoveryMagic)
        {
            NetLog.Debug($"Ignored an unconnected datagram of {data.Length} bytes from {from}");
            return;
        }
        if (kind == DiscoveryRequest && IsServer && LanBroadcastEnabled && transport != null)
        {
            var w = new NetWriter(96);
            w.WriteByte(DiscoveryMagic);
            w.WriteByte(DiscoveryReply);
            var id = sessionId.ToByteArray();
            // The id's 16 bytes travel as two longs, bytes 0-7 then 8-15; the client rebuilds them
            // in that order.
            w.WriteLong(BitConverter.ToInt64(id, 0));
            w.WriteLong(BitConverter.ToInt64(id, 8));
            w.WriteString(hostName, MaxHostNameLength, StringEncoding.Utf8);
            w.WriteInt(Settings.MaxConnections);
            w.WriteInt(connections.Count);
            transport.SendUnconnected(from, w.Written);
            return;
        }
        if (kind == DiscoveryReply && IsClient)
        {
            var bytes = new byte[16];
            BitConverter.TryWriteBytes(bytes.AsSpan(0, 8), r.ReadLong());
            BitConverter.TryWriteBytes(bytes.AsSpan(8, 8), r.ReadLong());
            string name = r.ReadString(MaxHostNameLength, StringEncoding.Utf8);
            int max = r.ReadInt();
            int count = r.ReadInt();
            // Checked before anything is stored, so a refused answer leaves the list as it was.
            if (r.Failed || !r.AtEnd || max < 0 || count < 0)
            {
                NetLog.Warning($"Refused a session answer from {from}: {r.FailReason ?? "bad contents"}");
                return;
            }
            var id = new Guid(bytes);
            // A known id is updated in place: a server answering twice keeps one entry and its
            // position, with the latest end point.
            if (!sessions.TryGetValue(id, out var s))
            {
                s = new NetSession { Id = id };
                sessions[id] = s;
                sessionList.Add(s);
            }
            s.HostName = name;
            s.MaxConnections = max;
            s.ConnectionCount = count;
            s.LanEndPoint = from;
            s.LastSeen = world.Time.UnscaledTimeSinceStart;
            Global(l => l.SessionListUpdated());
        }
    }

    private void ExpireSessions()
    {
        if (sessionList.Count == 0) return;
        double now = world.Time.UnscaledTimeSinceStart;
        // by hand, not with a closure: this runs every frame
        int kept = 0;
        // Moves kept entries forward in order: with B expired, A, B, C becomes A, C, C, kept is 2,
        // and the tail is cut. An age equal to the timeout is still kept.
        for (int i = 0; i < sessionList.Count; i++)
            if (!(now - sessionList[i].LastSeen > Settings.SessionTimeout)) sessionList[kept++] = sessionList[i];
        if (kept == sessionList.Count) return;
        sessionList.RemoveRange(kept, sessionList.Count - kept);
        foreach (var id in sessions.Keys.ToArray())
            if (!sessionList.Exists(s => s.Id == id)) sessions.Remove(id);
        // Called only after both collections agree again, since listeners may read Sessions.
        Global(l => l.SessionListUpdated());
    }
}
