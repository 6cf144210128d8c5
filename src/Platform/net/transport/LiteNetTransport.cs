/*
 * Carries connections and datagrams over one LiteNetLib manager, which exists from a successful
 * start until Shutdown. A Connection and its library peer point at each other, through a Link in
 * Native and through the peer's Tag, so calls go down by the first and library events come back by
 * the second. Connect or an accepted request makes that pair in the Connecting state; the
 * library's event in a later Poll confirms or ends it. A close made here queues its own event, and
 * the library's report for that peer is then ignored.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>
/// The UDP transport for real play, over LiteNetLib. The library runs its socket on its own
/// threads but queues every event; they are dispatched only inside <see cref="Poll"/>.
/// The connect token travels as the library's connection request data.
/// </summary>
public sealed class LiteNetTransport : TransportBase
{
    /// <summary>
    /// Kept in Connection.Native; Send, Disconnect and Poll do nothing for a connection that lacks
    /// one.
    /// </summary>
    private sealed class Link
    {
        public required NetPeer Peer;
        /// <summary>
        /// Set once by Disconnect and not reset, so a second close does nothing and
        /// OnPeerDisconnected does not end the same connection again.
        /// </summary>
        public bool ClosedHere;
    }

    // the smallest fragment payload of the library's smallest MTU, rounded down
    private const int MinFragmentPayload = 400;

    private readonly EventBasedNetListener listener = new();
    /// <summary>
    /// Client attempts and connections by remote end point. Disconnect, OnPeerDisconnected and
    /// Shutdown take entries out, so an entry means connecting or connected.
    /// </summary>
    private readonly Dictionary<IPEndPoint, Connection> outgoing = new();
    /// <summary>
    /// Server requests the game has not answered yet, one per remote end point; answering,
    /// replacement or Shutdown ends an entry.
    /// </summary>
    private readonly Dictionary<IPEndPoint, (ConnectionRequest Request, PendingConnection Pending)> undecided = new();
    /// <summary>
    /// Callbacks for closes made on this side, held here so that they run in Poll and not inside
    /// the Disconnect call.
    /// </summary>
    private readonly Queue<Action> localEvents = new();
    private NetManager? manager;

    /// <summary>
    /// Runs before the first instance is made, so the library's log route is in place before any
    /// manager starts.
    /// </summary>
    static LiteNetTransport() => LiteNetLogRoute.Install();

    /// <summary>
    /// The listener outlives each manager, so handlers are attached once and a restart after
    /// Shutdown does not attach them twice.
    /// </summary>
    public LiteNetTransport(TransportSettings? settings = null) : base(settings)
    {
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnReceiveUnconnected;
        listener.NetworkLatencyUpdateEvent += OnLatencyUpdate;
        listener.NetworkErrorEvent += OnNetworkError;
    }

    protected override string LogName => "UDP";

    public override bool IsRunning => manager is { IsRunning: true };
    public override int LocalPort => manager is { IsRunning: true } m ? m.LocalPort : 0;

    /// <summary>Datagrams the socket took in since the start, the library's own and the ones it refused included.</summary>
    public long DatagramsReceived => manager?.Statistics.PacketsReceived ?? 0;

    /// <summary>Listens on the port; 0 takes one the system picks (read it from <see cref="LocalPort"/>).</summary>
    public override bool StartServer(int port)
    {
        // Checked here for servers; a client port out of range makes the library's start throw an
        // ArgumentException, which Start turns into false.
        if (port < 0 || port > 65535)
        {
            Log.Warning($"UDP: a server needs a port from 0 to 65535, not {port}");
            return false;
        }
        return Start(port, server: true);
    }

    public override bool StartClient(int port = 0) => Start(port, server: false);

    private bool Start(int port, bool server)
    {
        if (IsRunning)
        {
            Log.Warning("UDP: already running");
            return false;
        }
        var s = Settings;
        // ConnectTimeout becomes a number of tries 250 ms apart: 5 seconds gives 20, and 0 still
        // gives 1. The fragment cap divides in whole numbers and adds 2 to cover the lost
        // remainder: 1000 bytes gives 1000 / 400 + 2 = 4, where 3 fragments of 400 would do.
        var m = new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true,
            EnableStatistics = true,
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = (int)(s.DisconnectTimeout * 1000f),
            ReconnectDelay = 250,
            // the round-trip time comes from these pings
            PingInterval = 500,
            MaxConnectAttempts = Math.Max(1, (int)MathF.Ceiling(s.ConnectTimeout * 1000f / 250f)),
            // bounds what a peer can make us reassemble
            MaxFragmentsCount = (ushort)Math.Clamp(s.MaxDatagramSize / MinFragmentPayload + 2, 2, ushort.MaxValue),
        };
        bool ok;
        // With IPv6 disabled above, the second address just fills the parameter; BindAddress is
        // what gets bound.
        try { ok = m.Start(s.BindAddress, IPAddress.IPv6Any, port); }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.Warning($"UDP: cannot start on port {port}: {e.Message}");
            ok = false;
        }
        if (!ok)
        {
            Log.Warning($"UDP: port {port} cannot be bound");
            m.Stop();
            return false;
        }
        // Stored after the start has succeeded, so a failed start leaves IsRunning false and
        // another try possible.
        manager = m;
        IsServer = server;
        return true;
    }

    public override Connection? Connect(IPEndPoint endPoint, ReadOnlySpan<byte> token)
    {
        if (manager == null || !IsRunning || IsServer)
        {
            Log.Warning($"UDP: connect to {endPoint} needs a running client");
            return null;
        }
        if (token.Length > Settings.MaxTokenSize)
        {
            Log.Warning($"UDP: connect token of {token.Length} bytes is over the {Settings.MaxTokenSize}-byte cap");
            return null;
        }
        // The token of a repeated call is ignored; the first attempt goes on with its own.
        if (outgoing.TryGetValue(endPoint, out var existing)) return existing;
        NetPeer? peer;
        try { peer = manager.Connect(endPoint, token); }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"UDP: connect to {endPoint} failed: {e.Message}");
            return null;
        }
        if (peer == null)
        {
            Log.Warning($"UDP: connect to {endPoint} was not started");
            return null;
        }
        // IPEndPoint can be changed by whoever holds it, so a copy is kept; a caller reusing its
        // object cannot spoil the key in outgoing.
        var c = NewConnection(new IPEndPoint(endPoint.Address, endPoint.Port), outgoing: true);
        c.Native = new Link { Peer = peer };
        // Set before the next Poll, where the answer is dispatched; OnPeerConnected would
        // otherwise make a second, incoming connection for this peer.
        peer.Tag = c;
        outgoing[c.RemoteEndPoint] = c;
        return c;
    }

    public override void Disconnect(Connection connection, ReadOnlySpan<byte> payload = default)
    {
        if (manager == null || connection.Transport != this || connection.Native is not Link link || link.ClosedHere) return;
        if (connection.State == ConnectionState.Disconnected) return;
        // Flag and state change before the library is told, so data from this peer still waiting
        // in its queue is dropped by OnReceive.
        link.ClosedHere = true;
        bool wasConnected = connection.IsConnected;
        connection.State = ConnectionState.Disconnected;
        // Frees the end point at once, so a new Connect to it starts a fresh attempt instead of
        // returning this closed connection.
        if (connection.IsOutgoing) outgoing.Remove(connection.RemoteEndPoint);
        manager.DisconnectPeer(link.Peer, CapPayload(payload, "close payload"));
        // raised by us, so it comes whatever the library reports for a peer closed here
        if (wasConnected) localEvents.Enqueue(() => RaiseDisconnected(connection, DisconnectReason.Local, default));
    }

    public override bool Send(Connection connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!CheckSend(connection, data.Length, channel) || connection.Native is not Link link) return false;
        var method = channel == Channel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // The library splits large reliable datagrams into fragments but not unreliable ones, so
        // these must fit the packet size currently found for this peer.
        if (channel == Channel.Unreliable && data.Length > link.Peer.GetMaxSinglePacketSize(method))
        {
            Log.Warning($"UDP: unreliable datagram of {data.Length} bytes does not fit one packet to {connection}, dropped");
            return false;
        }
        try
        {
            link.Peer.Send(data, method);
            return true;
        }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException)
        {
            Log.Warning($"UDP: send of {data.Length} bytes to {connection} failed: {e.Message}");
            return false;
        }
    }

    public override bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data)
    {
        if (manager == null || !IsRunning) return false;
        if (data.Length > Settings.MaxUnreliableSize)
        {
            Log.Warning($"UDP: unconnected datagram of {data.Length} bytes is over the cap, dropped");
            return false;
        }
        try { return manager.SendUnconnectedMessage(data, to); }
        catch (Exception e) when (e is SocketException or ArgumentException or TooBigPacketException)
        {
            Log.Warning($"UDP: unconnected send to {to} failed: {e.Message}");
            return false;
        }
    }

    public override void Poll()
    {
        if (manager == null) return;
        // Runs the On... handlers below. The local closes follow, including those queued by these
        // handlers; a callback that calls Shutdown clears the manager and so stops that loop.
        try { manager.PollEvents(); }
        catch (Exception e)
        {
            // our handlers guard themselves; this is the library tripping over something it received
            Log.Error($"UDP: poll failed with {e.GetType().Name}: {e.Message}");
        }
        while (localEvents.Count > 0 && manager != null) localEvents.Dequeue()();
        // The library counts in milliseconds, connections in seconds: 80 becomes 0.08.
        foreach (var c in Connections)
            if (c.Native is Link link) c.RoundTripTime = link.Peer.RoundTripTime / 1000f;
    }

    public override void Shutdown()
    {
        var m = manager;
        if (m == null) return;
        // Cleared first, so an accept or refusal called from here on finds no manager and does
        // nothing with the library.
        manager = null;
        // Must come before ClearConnections, which empties the list; holders of a Connection then
        // still see it as Disconnected.
        foreach (var c in Connections) c.State = ConnectionState.Disconnected;
        foreach (var c in outgoing.Values) c.State = ConnectionState.Disconnected;
        outgoing.Clear();
        foreach (var u in undecided.Values) u.Pending.IsCancelled = true;
        undecided.Clear();
        // Drops close events still waiting, since no callback may follow a shutdown.
        localEvents.Clear();
        ClearConnections();
        IsServer = false;
        m.Stop(sendDisconnectMessages: true);
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        // A client takes no incoming connections.
        if (!IsServer)
        {
            request.RejectForce();
            return;
        }
        var data = request.Data;
        if (data.AvailableBytes > Settings.MaxTokenSize)
        {
            Log.Warning($"UDP: connect token of {data.AvailableBytes} bytes from {request.RemoteEndPoint} is over the cap, refused");
            request.RejectForce();
            return;
        }
        var ep = new IPEndPoint(request.RemoteEndPoint.Address, request.RemoteEndPoint.Port);
        if (undecided.TryGetValue(ep, out var known))
        {
            // the client's retries of one attempt are one request; a new attempt replaces the old
            if (known.Request == request) return;
            known.Pending.IsCancelled = true;
        }
        // The token is copied out of the request's reader, because the game may decide on a later
        // frame.
        var pending = new PendingConnection(ep, data.GetRemainingBytes(),
            accept: () => AcceptRequest(ep, request),
            refuse: payload => RejectRequest(ep, request, payload));
        // Stored before the event is raised: a handler may decide at once, and its answer removes
        // the entry. Stored afterwards, an answered request would stay listed.
        undecided[ep] = (request, pending);
        RaiseConnectionRequested(pending);
    }

    /// <summary>
    /// Null when the transport has shut down or the library gives no peer. The new connection stays
    /// Connecting until OnPeerConnected confirms it.
    /// </summary>
    private Connection? AcceptRequest(IPEndPoint ep, ConnectionRequest request)
    {
        undecided.Remove(ep);
        if (manager == null) return null;
        var peer = request.Accept();
        if (peer == null) return null;
        var c = NewConnection(new IPEndPoint(peer.Address, peer.Port), outgoing: false);
        c.Native = new Link { Peer = peer };
        peer.Tag = c;
        return c;
    }

    private void RejectRequest(IPEndPoint ep, ConnectionRequest request, byte[] payload)
    {
        undecided.Remove(ep);
        if (manager == null) return;
        request.Reject(CapPayload(payload, "refusal payload"));
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not Connection c)
        {
            // accepted by the library without our request record; keep it, it is a real connection
            c = NewConnection(new IPEndPoint(peer.Address, peer.Port), outgoing: false);
            c.Native = new Link { Peer = peer };
            peer.Tag = c;
        }
        // A connection closed here between the accept and this event is already Disconnected and
        // must not be announced.
        if (c.State != ConnectionState.Connecting) return;
        c.RoundTripTime = peer.RoundTripTime / 1000f;
        RaiseConnected(c);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // For a peer closed here, Disconnect has already updated the state and queued the event.
        if (peer.Tag is not Connection c || c.Native is not Link link || link.ClosedHere) return;
        var payload = info.AdditionalData is { AvailableBytes: > 0 } extra ? extra.GetRemainingBytes() : Array.Empty<byte>();
        // An oversized close payload is dropped, but the end of the connection is still reported.
        if (payload.Length > Settings.MaxTokenSize) payload = Array.Empty<byte>();
        if (c.IsOutgoing) outgoing.Remove(c.RemoteEndPoint);
        switch (c.State)
        {
            case ConnectionState.Connected:
                RaiseDisconnected(c, info.Reason switch
                {
                    LiteNetLib.DisconnectReason.RemoteConnectionClose => DisconnectReason.Remote,
                    LiteNetLib.DisconnectReason.DisconnectPeerCalled => DisconnectReason.Local,
                    LiteNetLib.DisconnectReason.Timeout => DisconnectReason.TimedOut,
                    _ => DisconnectReason.Error,
                }, payload);
                break;
            // An attempt that ends before it is established is reported as refused if the server
            // rejected it, and as failed for any other reason.
            case ConnectionState.Connecting when c.IsOutgoing:
                if (info.Reason == LiteNetLib.DisconnectReason.ConnectionRejected) RaiseRefused(c, payload);
                else
                {
                    Log.Info($"UDP: no answer from {c.RemoteEndPoint} ({info.Reason}), connect failed");
                    RaiseConnectFailed(c);
                }
                break;
            default:
                // An accepted request that ends before it is confirmed gets no event, since
                // Connected was not raised for it.
                c.State = ConnectionState.Disconnected;
                break;
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
    {
        if (peer.Tag is not Connection c || !c.IsConnected) return;
        var channel = method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? Channel.Unreliable : Channel.Reliable;
        // The span points into the library's reader, which AutoRecycle takes back after this
        // handler, so receivers must copy what they keep.
        RaiseReceived(c, reader.GetRemainingBytesSpan(), channel);
    }

    private void OnReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (type != UnconnectedMessageType.BasicMessage) return;
        RaiseUnconnected(new IPEndPoint(from.Address, from.Port), reader.GetRemainingBytesSpan());
    }

    private void OnLatencyUpdate(NetPeer peer, int latency)
    {
        // Reads the peer's round-trip time rather than the latency argument, so the value agrees
        // with the one Poll sets.
        if (peer.Tag is Connection c) c.RoundTripTime = peer.RoundTripTime / 1000f;
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError error) =>
        Log.Warning($"UDP: socket error {error} with {endPoint}");
}
