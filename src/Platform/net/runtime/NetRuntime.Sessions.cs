using System.Net;

namespace RingCircuit.Platform.Net;

public sealed partial class NetRuntime
{
    private const byte DiscoveryMagic = 0xB8;
    private const byte DiscoveryRequest = 1;
    private const byte DiscoveryReply = 2;
    private const int MaxHostNameLength = 64;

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
        string before = hostName;
        hostName = name ?? "";
        if (hostName.Length > MaxHostNameLength) hostName = hostName[..MaxHostNameLength];
        // the directory hears a new name at once, not at the next heartbeat
        if (hostName != before) nextHeartbeat = 0;
    }

    /// <summary>
    /// Client: asks every discovery target (the configured end points, and the broadcast addresses
    /// when a broadcast port is set) for its session; answers come at later polls.
    /// </summary>
    public int RequestSessions()
    {
        if (!IsClient || transport == null) return 0;
        var w = new NetWriter(8);
        w.WriteByte(DiscoveryMagic);
        w.WriteByte(DiscoveryRequest);
        return transport.SendUnconnected(Settings.DiscoveryTargets(), w.Written);
    }

    private void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        try { ReadUnconnected(from, data.ToArray()); }
        catch (Exception e)
        {
            NetLog.Error($"An unconnected datagram from {from} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void ReadUnconnected(IPEndPoint from, byte[] data)
    {
        if (SessionDirectoryWire.IsDirectoryDatagram(data))
        {
            ReadDirectory(from, data);
            return;
        }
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
            if (r.Failed || !r.AtEnd || max < 0 || count < 0)
            {
                NetLog.Warning($"Refused a session answer from {from}: {r.FailReason ?? "bad contents"}");
                return;
            }
            var s = SessionOf(new Guid(bytes), out bool changed);
            changed |= Take(s, name, max, count);
            changed |= !from.Equals(s.LanEndPoint);
            s.LanEndPoint = from;
            s.LanSeen = world.Time.UnscaledTimeSinceStart;
            if (changed) Global(l => l.SessionListUpdated());
        }
    }

    /// <summary>The entry of a session id, made (and appended) when it is new.</summary>
    private NetSession SessionOf(Guid id, out bool made)
    {
        made = !sessions.TryGetValue(id, out var s);
        if (s == null)
        {
            s = new NetSession { Id = id };
            sessions[id] = s;
            sessionList.Add(s);
        }
        return s;
    }

    /// <summary>The host's details as heard; true when they changed.</summary>
    private static bool Take(NetSession s, string name, int max, int count)
    {
        bool changed = s.HostName != name || s.MaxConnections != max || s.ConnectionCount != count;
        s.HostName = name;
        s.MaxConnections = max;
        s.ConnectionCount = count;
        return changed;
    }

    /// <summary>
    /// Each route of a session lapses on its own: the LAN end point when discovery stops hearing the
    /// host, the internet one when the directory stops listing it; with neither the session goes.
    /// </summary>
    private void ExpireSessions()
    {
        if (sessionList.Count == 0) return;
        double now = world.Time.UnscaledTimeSinceStart;
        bool changed = false;
        foreach (var s in sessionList)
        {
            if (s.LanEndPoint != null && now - s.LanSeen > Settings.SessionTimeout)
            {
                s.LanEndPoint = null;
                changed = true;
            }
            if (s.WanEndPoint != null && now - s.WanSeen > Settings.SessionTimeout)
            {
                DropWan(s);
                changed = true;
            }
        }
        if (RemoveUnreachable() > 0) changed = true;
        if (changed) Global(l => l.SessionListUpdated());
    }

    private static void DropWan(NetSession s)
    {
        s.WanEndPoint = null;
        s.ListedLanEndPoint = null;
    }

    private int RemoveUnreachable()
    {
        int removed = sessionList.RemoveAll(s => s.LanEndPoint == null && s.WanEndPoint == null);
        if (removed > 0)
            foreach (var id in sessions.Keys.ToArray())
                if (!sessionList.Exists(s => s.Id == id)) sessions.Remove(id);
        return removed;
    }
}
