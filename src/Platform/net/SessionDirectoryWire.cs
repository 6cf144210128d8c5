using System.Net;
using System.Net.Sockets;

namespace RingCircuit.Platform.Net;

/// <summary>What the session directory answers a host's registration.</summary>
public enum DirectoryStatus : byte
{
    /// <summary>The session is listed (or its entry refreshed).</summary>
    Listed = 1,
    /// <summary>Another address holds an entry of this session id.</summary>
    Taken = 2,
    /// <summary>The directory, or its share for the host's address, is full.</summary>
    Full = 3,
}

/// <summary>One session as the directory lists it: the host's own details and the address the directory sees it at.</summary>
public sealed record DirectoryEntry(Guid Id, string HostName, int MaxConnections, int ConnectionCount, IPEndPoint LanEndPoint, IPEndPoint WanEndPoint);

/// <summary>A datagram between a host or client and the session directory.</summary>
public abstract record DirectoryMessage;

/// <summary>Host → directory, about every <see cref="SessionDirectoryWire.HeartbeatSeconds"/>: lists the session or refreshes its entry.</summary>
public sealed record DirectoryRegister(Guid Id, string HostName, int MaxConnections, int ConnectionCount, IPEndPoint LanEndPoint) : DirectoryMessage;

/// <summary>Host → directory at shutdown: its entry goes.</summary>
public sealed record DirectoryUnregister(Guid Id) : DirectoryMessage;

/// <summary>Client → directory: asks for the list; the answer's pages carry the request number.</summary>
public sealed record DirectoryListRequest(int Request) : DirectoryMessage;

/// <summary>Directory → host: the outcome of a registration, with the address the directory sees the host at.</summary>
public sealed record DirectoryRegistered(Guid Id, DirectoryStatus Status, IPEndPoint Seen) : DirectoryMessage;

/// <summary>Directory → client: one page of the list; the pages of one request together are the whole list.</summary>
public sealed record DirectoryListPage(int Request, int Page, int PageCount, IReadOnlyList<DirectoryEntry> Entries) : DirectoryMessage;

/// <summary>
/// The session directory's datagrams, sent outside any connection on the directory's UDP port.
/// Every field is capped and checked on the way in: a datagram that breaks a cap is refused whole.
/// </summary>
public static class SessionDirectoryWire
{
    public const byte Magic = 0xB9;
    public const int MaxHostNameLength = 64;
    public const int MaxConnectionsLimit = 1024;
    /// <summary>Sessions one answer lists at most.</summary>
    public const int MaxListedSessions = 128;
    public const int MaxPages = 32;
    /// <summary>A page stays under the smallest datagram the UDP library sends unfragmented.</summary>
    public const int MaxPageBytes = 900;
    /// <summary>How often a host refreshes its entry.</summary>
    public const float HeartbeatSeconds = 2f;
    /// <summary>An entry not refreshed for this long is dropped.</summary>
    public const float ExpirySeconds = 8f;

    private const byte RegisterKind = 1, UnregisterKind = 2, ListRequestKind = 3, RegisteredKind = 4, ListPageKind = 5;

    public static bool IsDirectoryDatagram(ReadOnlySpan<byte> data) => data.Length > 0 && data[0] == Magic;

    /// <summary>
    /// A host's heartbeat, the datagram <see cref="Encode"/> makes of a <see cref="DirectoryRegister"/>, written
    /// into a writer the host keeps: every two seconds of a match, nothing made.
    /// </summary>
    public static ReadOnlySpan<byte> EncodeRegister(NetWriter w, Guid id, string hostName, int maxConnections, int connectionCount, IPEndPoint lanEndPoint)
    {
        w.Reset();
        w.WriteByte(Magic);
        WriteRegister(w, id, hostName, maxConnections, connectionCount, lanEndPoint);
        return w.Written;
    }

    private static void WriteRegister(NetWriter w, Guid id, string hostName, int maxConnections, int connectionCount, IPEndPoint lanEndPoint)
    {
        w.WriteByte(RegisterKind);
        WriteGuid(w, id);
        w.WriteString(hostName, MaxHostNameLength, StringEncoding.Utf8);
        w.WriteUShort((ushort)Math.Clamp(maxConnections, 0, MaxConnectionsLimit));
        w.WriteUShort((ushort)Math.Clamp(connectionCount, 0, MaxConnectionsLimit));
        WriteEndPoint(w, lanEndPoint);
    }

    public static byte[] Encode(DirectoryMessage message)
    {
        var w = new NetWriter(128);
        w.WriteByte(Magic);
        switch (message)
        {
            case DirectoryRegister m:
                WriteRegister(w, m.Id, m.HostName, m.MaxConnections, m.ConnectionCount, m.LanEndPoint);
                break;
            case DirectoryUnregister m:
                w.WriteByte(UnregisterKind);
                WriteGuid(w, m.Id);
                break;
            case DirectoryListRequest m:
                w.WriteByte(ListRequestKind);
                w.WriteInt(m.Request);
                break;
            case DirectoryRegistered m:
                w.WriteByte(RegisteredKind);
                WriteGuid(w, m.Id);
                w.WriteByte((byte)m.Status);
                WriteEndPoint(w, m.Seen);
                break;
            case DirectoryListPage m:
                w.WriteByte(ListPageKind);
                w.WriteInt(m.Request);
                w.WriteByte((byte)m.Page);
                w.WriteByte((byte)m.PageCount);
                w.WriteByte((byte)m.Entries.Count);
                foreach (var e in m.Entries) WriteEntry(w, e);
                break;
            default:
                throw new ArgumentException($"no directory datagram for {message.GetType().Name}", nameof(message));
        }
        return w.ToArray();
    }

    /// <summary>The answer to a list request: the entries (at most <see cref="MaxListedSessions"/>) in as few pages as fit; an empty list is one empty page.</summary>
    public static List<byte[]> EncodeList(int request, IReadOnlyList<DirectoryEntry> entries)
    {
        var pages = new List<List<DirectoryEntry>> { new() };
        int bytes = 0;
        foreach (var e in entries.Take(MaxListedSessions))
        {
            int size = EntrySize(e);
            if (pages[^1].Count > 0 && bytes + size > MaxPageBytes - 16)
            {
                if (pages.Count == MaxPages) break;
                pages.Add(new List<DirectoryEntry>());
                bytes = 0;
            }
            pages[^1].Add(e);
            bytes += size;
        }
        return pages.Select((p, i) => Encode(new DirectoryListPage(request, i, pages.Count, p))).ToList();
    }

    /// <summary>The message, or null with the reason it was refused.</summary>
    public static DirectoryMessage? Decode(ReadOnlyMemory<byte> data, out string? problem)
    {
        var r = new NetReader(data);
        byte magic = r.ReadByte();
        byte kind = r.ReadByte();
        DirectoryMessage? m = null;
        if (!r.Failed && magic != Magic) r.Fail("it is not a directory datagram");
        else if (!r.Failed) m = kind switch
        {
            RegisterKind => ReadRegister(r),
            UnregisterKind => new DirectoryUnregister(ReadGuid(r)),
            ListRequestKind => new DirectoryListRequest(r.ReadInt()),
            RegisteredKind => ReadRegistered(r),
            ListPageKind => ReadPage(r),
            _ => Refuse(r, $"unknown kind {kind}"),
        };
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        problem = r.FailReason;
        return r.Failed ? null : m;
    }

    private static DirectoryMessage? Refuse(NetReader r, string why)
    {
        r.Fail(why);
        return null;
    }

    private static DirectoryRegister ReadRegister(NetReader r)
    {
        var id = ReadGuid(r);
        string name = ReadHostName(r);
        int max = ReadCount(r, "max connections");
        int count = ReadCount(r, "connection count");
        var lan = ReadEndPoint(r, "LAN end point");
        return new DirectoryRegister(id, name, max, count, lan);
    }

    private static DirectoryRegistered ReadRegistered(NetReader r)
    {
        var id = ReadGuid(r);
        byte status = r.ReadByte();
        if (!r.Failed && !Enum.IsDefined((DirectoryStatus)status)) r.Fail($"unknown status {status}");
        var seen = ReadEndPoint(r, "seen end point");
        return new DirectoryRegistered(id, (DirectoryStatus)status, seen);
    }

    private static DirectoryListPage ReadPage(NetReader r)
    {
        int request = r.ReadInt();
        int page = r.ReadByte();
        int pages = r.ReadByte();
        int count = r.ReadByte();
        if (!r.Failed && (pages < 1 || pages > MaxPages || page >= pages)) r.Fail($"page {page} of {pages} is no page");
        if (!r.Failed && count > MaxListedSessions) r.Fail($"{count} entries are over the limit of {MaxListedSessions}");
        var entries = new List<DirectoryEntry>();
        for (int i = 0; i < count && !r.Failed; i++)
        {
            var id = ReadGuid(r);
            string name = ReadHostName(r);
            int max = ReadCount(r, "max connections");
            int connections = ReadCount(r, "connection count");
            var lan = ReadEndPoint(r, "LAN end point");
            var wan = ReadEndPoint(r, "WAN end point");
            entries.Add(new DirectoryEntry(id, name, max, connections, lan, wan));
        }
        return new DirectoryListPage(request, page, pages, entries);
    }

    private static void WriteEntry(NetWriter w, DirectoryEntry e)
    {
        WriteGuid(w, e.Id);
        w.WriteString(e.HostName, MaxHostNameLength, StringEncoding.Utf8);
        w.WriteUShort((ushort)Math.Clamp(e.MaxConnections, 0, MaxConnectionsLimit));
        w.WriteUShort((ushort)Math.Clamp(e.ConnectionCount, 0, MaxConnectionsLimit));
        WriteEndPoint(w, e.LanEndPoint);
        WriteEndPoint(w, e.WanEndPoint);
    }

    private static int EntrySize(DirectoryEntry e) =>
        16 + 2 + System.Text.Encoding.UTF8.GetByteCount(e.HostName.Length > MaxHostNameLength ? e.HostName[..MaxHostNameLength] : e.HostName) + 4 + 12;

    private static void WriteGuid(NetWriter w, Guid id)
    {
        Span<byte> b = stackalloc byte[16];
        id.TryWriteBytes(b);
        w.WriteRaw(b);
    }

    private static Guid ReadGuid(NetReader r)
    {
        var b = r.ReadRaw(16);
        if (r.Failed) return Guid.Empty;
        var id = new Guid(b.Span);
        if (id == Guid.Empty) r.Fail("the session id is empty");
        return id;
    }

    private static string ReadHostName(NetReader r)
    {
        string name = r.ReadString(MaxHostNameLength, StringEncoding.Utf8);
        if (!r.Failed && name.Any(char.IsControl)) r.Fail("the host name holds control characters");
        return name;
    }

    private static int ReadCount(NetReader r, string what)
    {
        int n = r.ReadUShort();
        if (!r.Failed && n > MaxConnectionsLimit) r.Fail($"{what} {n} is over the limit of {MaxConnectionsLimit}");
        return n;
    }

    private static void WriteEndPoint(NetWriter w, IPEndPoint ep)
    {
        Span<byte> b = stackalloc byte[4];
        var ip = ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4() : ep.Address;
        if (ip.AddressFamily != AddressFamily.InterNetwork || !ip.TryWriteBytes(b, out _)) b.Clear();
        w.WriteRaw(b);
        w.WriteUShort((ushort)ep.Port);
    }

    private static IPEndPoint ReadEndPoint(NetReader r, string what)
    {
        var b = r.ReadRaw(4);
        int port = r.ReadUShort();
        if (r.Failed) return new IPEndPoint(IPAddress.Any, 0);
        var ip = new IPAddress(b.Span);
        if (port == 0 || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.Broadcast)) r.Fail($"the {what} {ip}:{port} is no host's");
        return new IPEndPoint(ip, port);
    }
}
