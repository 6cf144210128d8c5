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
    internal double StateBudget;

    // ---- outgoing batches, flushed at the frame's send ------------------------------------------------

    internal readonly NetWriter Reliable = new(1024);
    internal readonly NetWriter Unreliable = new(256);

    public override string ToString() => $"[Connection {ConnectionId} {RemoteEndPoint}]";
}

/// <summary>What the server knows of one entity for one client.</summary>
internal sealed class EntityLink
{
    public EntityLink(NetEntity entity) => Entity = entity;
    public readonly NetEntity Entity;
    public ulong Pending;
    public int Starved;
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

/// <summary>A session found by LAN discovery.</summary>
public sealed class NetSession
{
    public Guid Id { get; internal set; }
    public string HostName { get; internal set; } = "";
    public int MaxConnections { get; internal set; }
    public int ConnectionCount { get; internal set; }
    public IPEndPoint? LanEndPoint { get; internal set; }
    /// <summary>An internet end point (the master server's directory); none for LAN discovery.</summary>
    public IPEndPoint? WanEndPoint { get; internal set; }
    public bool HasLan => LanEndPoint != null;
    public bool HasWan => WanEndPoint != null;
    internal double LastSeen;

    public override string ToString() => $"[Session {HostName} {LanEndPoint}]";
}
