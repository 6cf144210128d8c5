using System.Net;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>How a datagram travels on a connection.</summary>
public enum Channel : byte
{
    /// <summary>Arrives once and in the order sent, however many tries it takes.</summary>
    Reliable = 0,
    /// <summary>May be lost or arrive out of order; never repeated by the transport.</summary>
    Unreliable = 1,
}

/// <summary>Why an established connection ended.</summary>
public enum DisconnectReason
{
    /// <summary>This side called <see cref="ITransport.Disconnect"/>.</summary>
    Local,
    /// <summary>The other side closed the connection or shut down.</summary>
    Remote,
    /// <summary>Nothing was heard from the other side for the disconnect timeout.</summary>
    TimedOut,
    /// <summary>A socket or protocol error ended it.</summary>
    Error,
}

/// <summary>The state of a <see cref="Connection"/>.</summary>
public enum ConnectionState
{
    /// <summary>A client's attempt waiting for the server's answer, or a server's accepted request not yet confirmed.</summary>
    Connecting,
    Connected,
    Disconnected,
}

/// <summary>A datagram received on a connection. The span is valid only during the call.</summary>
public delegate void ReceivedHandler(Connection connection, ReadOnlySpan<byte> data, Channel channel);

/// <summary>A datagram from outside any connection (discovery). The span is valid only during the call.</summary>
public delegate void UnconnectedHandler(IPEndPoint from, ReadOnlySpan<byte> data);

/// <summary>An established connection ended; payload is what the other side sent with its close (may be empty).</summary>
public delegate void DisconnectedHandler(Connection connection, DisconnectReason reason, ReadOnlySpan<byte> payload);

/// <summary>The server refused a client's attempt; payload is the server's refusal data (may be empty).</summary>
public delegate void RefusedHandler(Connection connection, ReadOnlySpan<byte> payload);

/// <summary>
/// A datagram transport between one local peer and its remote peers: a server listening on a
/// port or a client connecting out. Receiving and every callback happen only inside
/// <see cref="Poll"/>, on the caller's (main) thread. Bad input from the network is logged and
/// dropped, never thrown; an exception from a callback is logged and the poll goes on.
/// </summary>
public interface ITransport : IDisposable
{
    TransportSettings Settings { get; }
    bool IsRunning { get; }
    bool IsServer { get; }
    /// <summary>The bound port, or 0 when not running.</summary>
    int LocalPort { get; }
    /// <summary>Established connections, in the order they were made.</summary>
    IReadOnlyList<Connection> Connections { get; }

    /// <summary>A client asks to connect; decide with <see cref="PendingConnection.Accept"/> or <see cref="PendingConnection.Refuse"/>,
    /// now or on a later frame. With no handler attached every request is accepted.</summary>
    event Action<PendingConnection>? ConnectionRequested;
    /// <summary>A connection is established (on the server after an accept, on the client after the server's answer).</summary>
    event Action<Connection>? Connected;
    event DisconnectedHandler? Disconnected;
    /// <summary>A client's attempt got no answer within the connect timeout.</summary>
    event Action<Connection>? ConnectFailed;
    event RefusedHandler? Refused;
    event ReceivedHandler? Received;
    event UnconnectedHandler? UnconnectedReceived;

    /// <summary>Listens on the port. False (and logged) when already running or the port cannot be bound.</summary>
    bool StartServer(int port);
    /// <summary>Starts a client on the port (0 picks a free one). False (and logged) on failure.</summary>
    bool StartClient(int port = 0);

    /// <summary>
    /// Starts an attempt to the end point carrying the connect token. A repeat to an end point
    /// that is connecting or connected returns the existing connection and starts nothing.
    /// Null (and logged) when not running as a client or the token is over <see cref="TransportSettings.MaxTokenSize"/>.
    /// </summary>
    Connection? Connect(IPEndPoint endPoint, ReadOnlySpan<byte> token);

    /// <summary>Closes the connection, sending the payload to the other side. <see cref="Disconnected"/> follows
    /// with <see cref="DisconnectReason.Local"/> at a later poll; an unfinished attempt is dropped silently.</summary>
    void Disconnect(Connection connection, ReadOnlySpan<byte> payload = default);

    /// <summary>Queues a datagram. False (and logged) when the connection is not established or the datagram
    /// is over the channel's size cap.</summary>
    bool Send(Connection connection, ReadOnlySpan<byte> data, Channel channel);

    /// <summary>Sends one datagram outside any connection (discovery requests and their replies).</summary>
    bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data);

    /// <summary>Sends the datagram to each end point of the list (a LAN discovery round); returns how many went out.</summary>
    int SendUnconnected(IEnumerable<IPEndPoint> to, ReadOnlySpan<byte> data);

    /// <summary>Receives and dispatches everything that has arrived.</summary>
    void Poll();

    /// <summary>Closes every connection (the others are told) and releases the port. No callback follows.</summary>
    void Shutdown();
}
