using System.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Platform.Net;

/// <summary>
/// A connection as the game sees it: on the server one per client, on a client the one to its
/// server. Carries the client's connect token, a user-data slot and the round-trip time.
/// </summary>
public sealed class NetConnection : INetConnection
{
    internal NetConnection(NetRuntime runtime, Connection link, INetToken? connectToken)
    {
        Runtime = runtime;
        Link = link;
        ConnectToken = connectToken;
    }

    internal NetRuntime Runtime { get; }
    internal Connection Link { get; }

    public uint ConnectionId => (uint)Link.Id;
    public IPEndPoint RemoteEndPoint => Link.RemoteEndPoint;
    public bool IsConnected => Link.IsConnected;

    /// <summary>The token the client connected with (on the server), or the one this client sent.</summary>
    public INetToken? ConnectToken { get; }

    /// <summary>Free for the game (the player's name, say).</summary>
    public object? UserData { get; set; }

    /// <summary>Smoothed round-trip time in seconds.</summary>
    public float RoundTripTime { get; internal set; }
    /// <summary>The transport's latest round-trip time in seconds.</summary>
    public float RawRoundTripTime => Link.RoundTripTime;

    /// <summary>Kit payload bytes sent and received on this connection.</summary>
    public long BytesSent { get; internal set; }
    public long BytesReceived { get; internal set; }

    public void Disconnect(INetToken? token = null) => Runtime.Disconnect(this, token);

    // ---- the server's replication record of this client ---------------------------------------------

    internal bool SceneReady = true;
    internal int SceneLoadDone = -1;
    internal readonly Dictionary<NetEntity, EntityLink> Known = new();
    internal readonly List<EntityLink> KnownList = new();
    /// <summary>The client's entities by the small index the server gave each for this connection; a gap is free.</summary>
    internal readonly List<EntityLink?> Slots = new();
    internal double StateBudget;

    /// <summary>The client's record of what its server gave it, by entity index.</summary>
    internal readonly List<RemoteSlot?> RemoteSlots = new();

    internal void ForgetEntities()
    {
        Known.Clear();
        KnownList.Clear();
        Slots.Clear();
        RemoteSlots.Clear();
    }

    /// <summary>The lowest entity index free on this connection.</summary>
    internal int FreeSlot()
    {
        int i = Slots.IndexOf(null);
        return i < 0 ? Slots.Count : i;
    }

    internal void TakeSlot(EntityLink link, int slot)
    {
        while (Slots.Count <= slot) Slots.Add(null);
        Slots[slot] = link;
        link.Slot = slot;
    }

    // ---- outgoing batches, flushed at the frame's send ------------------------------------------------

    internal readonly NetWriter Reliable = new(1024);
    internal readonly NetWriter Unreliable = new(256);
    /// <summary>Where the last message of each batch begins and where its body begins, in bytes.</summary>
    internal (int Start, int Body) ReliableLast, UnreliableLast;

    public override string ToString() => $"[Connection {ConnectionId} {RemoteEndPoint}]";
}

/// <summary>What the server knows of one entity for one client.</summary>
internal sealed class EntityLink
{
    public EntityLink(NetEntity entity, NetValue[] sent)
    {
        Entity = entity;
        Sent = sent;
        SentBefore = (NetValue[])sent.Clone();
        Scratch = new NetValue[sent.Length];
    }

    public readonly NetEntity Entity;
    public ulong Pending;
    /// <summary>The properties of the record being sent, and of the one sent before.</summary>
    public ulong Taking, LastMask;
    public int Starved;
    /// <summary>The entity's index on this connection.</summary>
    public int Slot;
    /// <summary>The state's values as this client last received them, and the ones before: changes travel against them.</summary>
    public readonly NetValue[] Sent;
    public readonly NetValue[] SentBefore;
    /// <summary>The record of this send, written before it goes so that its size counts against the budget.</summary>
    public readonly NetWriter Record = new(64);
    /// <summary>Where the server reads its own record back, to hold what the client will hold.</summary>
    public readonly NetValue[] Scratch;
    /// <summary>The client's last command for the entity, which its next one travels against.</summary>
    public readonly CommandBasis Commands = new();
}

/// <summary>A client's record of one entity index its server gave it: the state's values as last
/// received, against which changes arrive, and the entity, while this peer has it.</summary>
internal sealed class RemoteSlot
{
    public RemoteSlot(StateMeta meta, NetValue[] received)
    {
        Meta = meta;
        Received = received;
        ReceivedBefore = (NetValue[])received.Clone();
        Scratch = new NetValue[received.Length];
    }

    public readonly StateMeta Meta;
    public readonly NetValue[] Received;
    public readonly NetValue[] ReceivedBefore;
    /// <summary>The properties the last record carried.</summary>
    public ulong LastMask;
    /// <summary>Where a change is read before the message is taken whole.</summary>
    public readonly NetValue[] Scratch;
    public NetEntity? Entity;
}

/// <summary>The last two commands of one entity on one connection, as the receiver holds them: the next travels against them.</summary>
internal sealed class CommandBasis
{
    public CommandMeta? Meta;
    public NetValue[] Values = Array.Empty<NetValue>();
    public NetValue[] Before = Array.Empty<NetValue>();
    public int Frame;
    /// <summary>The properties the last change carried.</summary>
    public ulong LastMask;

    public bool Has(CommandMeta meta) => ReferenceEquals(Meta, meta);

    /// <summary>The values of a command as received become the last; the last the one before (a first command is both).</summary>
    public void Take(CommandMeta meta, NetValue[] received, int frame, ulong mask)
    {
        LastMask = mask;
        if (!ReferenceEquals(Meta, meta) || Values.Length != received.Length)
        {
            Meta = meta;
            Values = (NetValue[])received.Clone();
            Before = (NetValue[])received.Clone();
        }
        else
        {
            (Before, Values) = (Values, Before);
            Array.Copy(received, Values, Values.Length);
        }
        Frame = frame;
    }
}

/// <summary>A client's request to connect, handed to the server's listeners to accept or refuse.</summary>
public sealed class NetConnectRequest : INetConnection
{
    private readonly PendingConnection pending;
    private readonly NetRuntime runtime;

    internal NetConnectRequest(NetRuntime runtime, PendingConnection pending, INetToken? token)
    {
        this.runtime = runtime;
        this.pending = pending;
        Token = token;
    }

    public uint ConnectionId => 0;
    public IPEndPoint RemoteEndPoint => pending.RemoteEndPoint;
    public INetToken? Token { get; }
    public bool IsDecided => pending.IsDecided;

    public void Accept()
    {
        if (pending.IsDecided) return;
        runtime.AcceptRequest(pending, Token);
    }

    public void Refuse(INetToken? token = null)
    {
        if (pending.IsDecided) return;
        pending.Refuse(NetRuntime.TokenBytes(token));
    }

    public override string ToString() => $"[Request {RemoteEndPoint}]";
}

/// <summary>A session found by LAN discovery or listed by the session directory.</summary>
public sealed class NetSession
{
    internal NetSession() { }

    /// <summary>A session entry made outside discovery (a list the game keeps or shows).</summary>
    public NetSession(Guid id, string hostName, int maxConnections, IPEndPoint? lanEndPoint, IPEndPoint? wanEndPoint)
    {
        Id = id;
        HostName = hostName ?? "";
        MaxConnections = maxConnections;
        LanEndPoint = lanEndPoint;
        WanEndPoint = wanEndPoint;
    }

    public Guid Id { get; internal set; }
    public string HostName { get; internal set; } = "";
    public int MaxConnections { get; internal set; }
    public int ConnectionCount { get; internal set; }
    public IPEndPoint? LanEndPoint { get; internal set; }
    /// <summary>The address the session directory sees the host at (its internet end point); none while the directory does not list it.</summary>
    public IPEndPoint? WanEndPoint { get; internal set; }
    /// <summary>The LAN end point the host gave the directory; none while the directory does not list it.</summary>
    public IPEndPoint? ListedLanEndPoint { get; internal set; }
    public bool HasLan => LanEndPoint != null;
    public bool HasWan => WanEndPoint != null;
    /// <summary>When discovery last heard the host and when the directory last listed it, in the world's unscaled time.</summary>
    internal double LanSeen, WanSeen;

    public override string ToString() => $"[Session {HostName} {LanEndPoint} {WanEndPoint}]";
}
