using System.Net;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>One link between this peer and a remote peer, made by a client's connect or a server's accept.</summary>
public sealed class Connection
{
    internal Connection(ITransport transport, int id, IPEndPoint remoteEndPoint, bool isOutgoing)
    {
        Transport = transport;
        Id = id;
        RemoteEndPoint = remoteEndPoint;
        IsOutgoing = isOutgoing;
    }

    public ITransport Transport { get; }

    /// <summary>Unique within its transport for the transport's lifetime, from 1.</summary>
    public int Id { get; }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>True on the client side (this peer asked to connect).</summary>
    public bool IsOutgoing { get; }

    public ConnectionState State { get; internal set; } = ConnectionState.Connecting;

    public bool IsConnected => State == ConnectionState.Connected;

    /// <summary>Round-trip time in seconds, as last measured.</summary>
    public float RoundTripTime { get; internal set; }

    /// <summary>Free slot for whoever owns the connection (the networking kit's per-connection record).</summary>
    public object? UserData { get; set; }

    /// <summary>The transport's own per-connection state.</summary>
    internal object? Native { get; set; }

    public bool Send(ReadOnlySpan<byte> data, Channel channel) => Transport.Send(this, data, channel);

    public void Disconnect(ReadOnlySpan<byte> payload = default) => Transport.Disconnect(this, payload);

    public override string ToString() => $"connection {Id} ({RemoteEndPoint})";
}
