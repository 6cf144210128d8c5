/*
 * Implements a transport peer whose datagrams pass through an in-memory network object instead of
 * a socket. Starting binds a virtual port; Connect and AcceptRequest then create the two ends of a
 * link, each stored under the other side's port and tied together by the session number the client
 * drew. Incoming packets are handled only inside Poll, which takes what is due for this port and
 * lets Handle route it to a connection request, the unconnected callback or a link's numbered
 * stream. Event handlers may connect, close or shut down in the middle of a poll, so links are
 * removed before their closing events are raised.
 */
using System.Net;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>
/// A peer on a <see cref="LoopbackNetwork"/>. Its end point is 127.0.0.1 and its virtual port.
/// Reliable datagrams, accepts, refusals and closes travel in one ordered stream per link, held
/// back at the receiver until every earlier one has arrived, so they stay reliable and ordered
/// whatever the network's loss and jitter.
/// </summary>
public sealed class LoopbackTransport : TransportBase
{
    /// <summary>
    /// One end of a link. Links are compared by reference, so a newer link on the same remote port
    /// is never mistaken for the one it replaced.
    /// </summary>
    private sealed class Link
    {
        public required Connection Connection;
        public required int RemotePort;
        /// <summary>
        /// A packet from the right port but with another session belongs to a different attempt and
        /// is kept away from this link.
        /// </summary>
        public required int Session;
        /// <summary>
        /// Network clock at creation; the connect timeout of outgoing links is measured from here.
        /// </summary>
        public double StartedAt;
        public long NextSendSeq;
        /// <summary>
        /// Every number below this one has been taken from the stream; both counters start at 0 on
        /// a new link.
        /// </summary>
        public long NextRecvSeq;
        /// <summary>
        /// In-stream packets by number, waiting for an earlier one to arrive.
        /// </summary>
        public readonly SortedDictionary<long, LoopbackPacket> Held = new();
    }

    private sealed class Request
    {
        public required PendingConnection Pending;
        public required int Session;
    }

    private readonly LoopbackNetwork network;
    /// <summary>
    /// Keyed by remote port, so there is at most one link per remote peer. Attempts still
    /// connecting are in here too.
    /// </summary>
    private readonly Dictionary<int, Link> links = new();
    /// <summary>
    /// Requests the server has not decided yet, keyed by the client's port.
    /// </summary>
    private readonly Dictionary<int, Request> requests = new();
    /// <summary>
    /// Filled and walked within one Poll and reused by the next, so a handler must not call Poll
    /// itself.
    /// </summary>
    private readonly List<LoopbackPacket> arrived = new();
    /// <summary>
    /// Events caused by this peer's own calls. They wait for a poll, so Disconnect and Accept
    /// return before their callbacks run.
    /// </summary>
    private readonly Queue<Action> localEvents = new();
    // sessions whose client gave up before its request arrived (the close overtook it)
    private readonly HashSet<int> abandoned = new();
    /// <summary>
    /// 0 means not running; Bind returns 0 only for failure, so no bound peer has that port.
    /// </summary>
    private int port;

    internal LoopbackTransport(LoopbackNetwork network, TransportSettings? settings) : base(settings)
    {
        this.network = network;
    }

    protected override string LogName => $"Loopback {port}";

    public LoopbackNetwork Network => network;
    public override bool IsRunning => port != 0;
    public override int LocalPort => port;

    /// <summary>This peer's address on the network.</summary>
    public IPEndPoint EndPoint => new(IPAddress.Loopback, port);

    public override bool StartServer(int port) => Start(port, server: true);

    public override bool StartClient(int port = 0) => Start(port, server: false);

    /// <summary>
    /// With wanted 0 the network picks a free port from 49152 up. A taken or out-of-range port
    /// makes Bind return 0, and this peer stays stopped.
    /// </summary>
    private bool Start(int wanted, bool server)
    {
        if (IsRunning)
        {
            Log.Warning($"{LogName}: already running");
            return false;
        }
        int got = network.Bind(this, wanted);
        if (got == 0)
        {
            Log.Warning($"Loopback: port {wanted} cannot be bound");
            return false;
        }
        port = got;
        IsServer = server;
        return true;
    }

    /// <summary>
    /// Null means the call itself was rejected. Otherwise the outcome comes at a later poll as
    /// connected, refused or connect failed.
    /// </summary>
    public override Connection? Connect(IPEndPoint endPoint, ReadOnlySpan<byte> token)
    {
        if (!IsRunning || IsServer)
        {
            Log.Warning($"{LogName}: connect to {endPoint} needs a running client");
            return null;
        }
        if (token.Length > Settings.MaxTokenSize)
        {
            Log.Warning($"{LogName}: connect token of {token.Length} bytes is over the {Settings.MaxTokenSize}-byte cap");
            return null;
        }
        // The link is still created below but no request is posted, so CheckConnectTimeouts ends
        // the attempt like one nobody answered.
        if (!IsLoopbackAddress(endPoint)) Log.Warning($"{LogName}: {endPoint} is not on the loopback network; the attempt will fail");
        int remote = endPoint.Port;
        // A second call for the same port gets the current connection, and its token is not used.
        if (links.TryGetValue(remote, out var existing)) return existing.Connection;

        var c = NewConnection(new IPEndPoint(IPAddress.Loopback, remote), outgoing: true);
        var link = new Link { Connection = c, RemotePort = remote, Session = network.NewSession(), StartedAt = network.Time };
        c.Native = link;
        links[remote] = link;
        // The request travels outside the numbered stream because the server has no link yet. The
        // client's first numbered packet is therefore 0, which Handle relies on to recognise a
        // close that overtook its request.
        if (IsLoopbackAddress(endPoint))
            Post(new LoopbackPacket { Kind = LoopbackKind.ConnectRequest, ToPort = remote, Session = link.Session, Data = token.ToArray() }, reliable: true);
        return c;
    }

    public override void Disconnect(Connection connection, ReadOnlySpan<byte> payload = default)
    {
        // Closing twice, or closing a connection whose link is gone or replaced, does nothing.
        if (connection.Native is not Link link || !links.TryGetValue(link.RemotePort, out var l) || l != link) return;
        links.Remove(link.RemotePort);
        PostInStream(link, LoopbackKind.Disconnect, CapPayload(payload, "close payload"));
        // Read before the state changes: Disconnected is raised only for a connection that was
        // established, so giving up an attempt stays silent.
        bool wasConnected = connection.IsConnected;
        connection.State = ConnectionState.Disconnected;
        if (wasConnected) localEvents.Enqueue(() => RaiseDisconnected(connection, DisconnectReason.Local, default));
    }

    /// <summary>
    /// True means handed to the network, not delivered: an unreliable datagram lost on the way
    /// still gives true.
    /// </summary>
    public override bool Send(Connection connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!CheckSend(connection, data.Length, channel) || connection.Native is not Link link) return false;
        if (channel == Channel.Reliable)
            PostInStream(link, LoopbackKind.Data, data.ToArray());
        else
            Post(new LoopbackPacket { Kind = LoopbackKind.Data, ToPort = link.RemotePort, Session = link.Session, Channel = Channel.Unreliable, Data = data.ToArray() }, reliable: false);
        return true;
    }

    public override bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data)
    {
        if (!IsRunning) return false;
        if (data.Length > Settings.MaxUnreliableSize)
        {
            Log.Warning($"{LogName}: unconnected datagram of {data.Length} bytes is over the cap, dropped");
            return false;
        }
        if (!IsLoopbackAddress(to)) return false;
        // a datagram to a port nobody listens on is dropped as it is posted: no packet made for it
        if (!network.Listens(to.Port)) return true;
        Post(new LoopbackPacket { Kind = LoopbackKind.Unconnected, ToPort = to.Port, Data = data.ToArray() }, reliable: false);
        return true;
    }

    /// <summary>
    /// Packets due now are taken in one go, so whatever becomes due for this port while handlers
    /// run waits for the next poll.
    /// </summary>
    public override void Poll()
    {
        if (!IsRunning) return;
        arrived.Clear();
        network.TakeArrived(port, arrived);
        foreach (var p in arrived)
        {
            if (!IsRunning) return; // a handler shut this peer down
            Handle(p);
            // Runs after each packet, so an accept made in the request handler raises Connected
            // before the next packet is handled. If that packet is the same client's close, the
            // server sees Connected and then Disconnected.
            DrainLocalEvents();
        }
        // Comes after the packets, so an answer that has arrived by this poll wins over the
        // timeout.
        CheckConnectTimeouts();
        // Covers events queued between polls when no packet arrived, and those queued by
        // connect-failed handlers.
        DrainLocalEvents();
    }

    /// <summary>
    /// Tells each linked peer, but raises no Disconnected here and drops events still queued. The
    /// closes must be posted before port is reset, since Post stamps it as the sender.
    /// </summary>
    public override void Shutdown()
    {
        if (!IsRunning) return;
        foreach (var link in links.Values)
        {
            PostInStream(link, LoopbackKind.Disconnect, Array.Empty<byte>());
            link.Connection.State = ConnectionState.Disconnected;
        }
        links.Clear();
        // A request the application still holds then returns null from Accept and sends nothing on
        // Refuse.
        foreach (var r in requests.Values) r.Pending.IsCancelled = true;
        requests.Clear();
        abandoned.Clear();
        localEvents.Clear();
        ClearConnections();
        network.Unbind(port);
        port = 0;
        IsServer = false;
    }

    private static bool IsLoopbackAddress(IPEndPoint ep) => IPAddress.IsLoopback(ep.Address);

    private void Post(LoopbackPacket p, bool reliable)
    {
        p.FromPort = port;
        network.Post(p, reliable);
    }

    /// <summary>
    /// Numbers must leave no gap: the receiver holds back everything after a missing one.
    /// </summary>
    private void PostInStream(Link link, LoopbackKind kind, byte[] data) =>
        Post(new LoopbackPacket { Kind = kind, ToPort = link.RemotePort, Session = link.Session, Seq = link.NextSendSeq++, Channel = Channel.Reliable, Data = data }, reliable: true);

    private void DrainLocalEvents()
    {
        while (localEvents.Count > 0 && IsRunning) localEvents.Dequeue()();
    }

    private void Handle(LoopbackPacket p)
    {
        // These two kinds need no link, so they are dealt with before the lookup.
        switch (p.Kind)
        {
            case LoopbackKind.ConnectRequest:
                HandleRequest(p);
                return;
            case LoopbackKind.Unconnected:
                RaiseUnconnected(new IPEndPoint(IPAddress.Loopback, p.FromPort), p.Data);
                return;
        }
        if (!links.TryGetValue(p.FromPort, out var link) || link.Session != p.Session)
        {
            // a client that gives up before the server decided
            if (p.Kind == LoopbackKind.Disconnect && requests.TryGetValue(p.FromPort, out var r) && r.Session == p.Session)
            {
                r.Pending.IsCancelled = true;
                requests.Remove(p.FromPort);
            }
            else if (p.Kind == LoopbackKind.Disconnect && IsServer && p.Seq == 0) abandoned.Add(p.Session);
            return;
        }
        // Outside the stream there is no ordering: data that arrives before Connected was raised
        // is dropped, not held.
        if (p.Seq < 0)
        {
            if (link.Connection.IsConnected) RaiseReceived(link.Connection, p.Data, p.Channel);
            return;
        }
        if (p.Seq < link.NextRecvSeq) return;
        // With 3 expected and arrivals 5, 3, 4: 5 is held, 3 is handled at once, then 4 releases
        // both 4 and 5, and 6 is expected next.
        link.Held[p.Seq] = p;
        while (link.Held.Remove(link.NextRecvSeq, out var next))
        {
            link.NextRecvSeq++;
            HandleInStream(link, next);
            // The handler may have closed or replaced the link or shut the peer down; packets
            // still held go with the old link.
            if (!links.TryGetValue(link.RemotePort, out var still) || still != link) return;
        }
    }

    private void HandleInStream(Link link, LoopbackPacket p)
    {
        var c = link.Connection;
        switch (p.Kind)
        {
            case LoopbackKind.Accept:
                if (c.State != ConnectionState.Connecting || !c.IsOutgoing) return;
                // Computed from the settings, not measured: latency 0.05 and jitter 0.02 give 0.12
                // seconds.
                c.RoundTripTime = network.NominalRoundTrip;
                RaiseConnected(c);
                return;
            case LoopbackKind.Refuse:
                if (c.State != ConnectionState.Connecting || !c.IsOutgoing) return;
                // Removed first, so a refused handler can call Connect for the same port and get a
                // new attempt.
                links.Remove(link.RemotePort);
                RaiseRefused(c, p.Data);
                return;
            case LoopbackKind.Data:
                if (c.IsConnected) RaiseReceived(c, p.Data, Channel.Reliable);
                return;
            case LoopbackKind.Disconnect:
                links.Remove(link.RemotePort);
                // A connection accepted but closed by the client before Connected was raised ends
                // without either event.
                if (c.IsConnected) RaiseDisconnected(c, DisconnectReason.Remote, p.Data);
                else c.State = ConnectionState.Disconnected;
                return;
        }
    }

    private void HandleRequest(LoopbackPacket p)
    {
        if (!IsServer) return;
        int from = p.FromPort;
        // The same session again is a repeat of a request still waiting for its decision.
        if (requests.TryGetValue(from, out var r) && r.Session == p.Session) return;
        // The close came first, so the request is dropped unseen; removing the session also
        // forgets it.
        if (abandoned.Remove(p.Session)) return;
        if (links.TryGetValue(from, out var old))
        {
            if (old.Session == p.Session) return;
            // the client started over from the same port: its old link is gone
            links.Remove(from);
            if (old.Connection.IsConnected) RaiseDisconnected(old.Connection, DisconnectReason.Remote, default);
        }
        // No answer is sent, so the client ends in its connect timeout.
        if (p.Data.Length > Settings.MaxTokenSize)
        {
            Log.Warning($"{LogName}: connect token of {p.Data.Length} bytes from {from} is over the cap, request dropped");
            return;
        }
        var ep = new IPEndPoint(IPAddress.Loopback, from);
        int session = p.Session;
        var pending = new PendingConnection(ep, p.Data,
            accept: () => AcceptRequest(from, session),
            refuse: payload => RefuseRequest(from, session, payload));
        // Stored before the event is raised, because the handler may decide at once and the
        // decision removes the entry.
        requests[from] = new Request { Pending = pending, Session = session };
        RaiseConnectionRequested(pending);
    }

    private Connection? AcceptRequest(int from, int session)
    {
        requests.Remove(from);
        if (!IsRunning) return null;
        var c = NewConnection(new IPEndPoint(IPAddress.Loopback, from), outgoing: false);
        var link = new Link { Connection = c, RemotePort = from, Session = session, StartedAt = network.Time };
        c.Native = link;
        c.RoundTripTime = network.NominalRoundTrip;
        links[from] = link;
        // Takes number 0, so the client handles the accept before any reliable data the server
        // sends.
        PostInStream(link, LoopbackKind.Accept, Array.Empty<byte>());
        // Checked again when it runs, as the connection may have been closed in between.
        localEvents.Enqueue(() =>
        {
            if (links.TryGetValue(from, out var l) && l == link && c.State == ConnectionState.Connecting) RaiseConnected(c);
        });
        return c;
    }

    /// <summary>
    /// No link is made for a refusal, so the number is set by hand to the 0 a new client link
    /// expects.
    /// </summary>
    private void RefuseRequest(int from, int session, byte[] payload)
    {
        requests.Remove(from);
        if (!IsRunning) return;
        payload = CapPayload(payload, "refusal payload");
        // the refusal is the first (and last) datagram of the server's stream to that client
        Post(new LoopbackPacket { Kind = LoopbackKind.Refuse, ToPort = from, Session = session, Seq = 0, Channel = Channel.Reliable, Data = payload }, reliable: true);
    }

    private void CheckConnectTimeouts()
    {
        // Collected first, because the handlers raised below may change links during the walk.
        List<Link>? expired = null;
        foreach (var link in links.Values)
            if (link.Connection.IsOutgoing && link.Connection.State == ConnectionState.Connecting
                && network.Time - link.StartedAt > Settings.ConnectTimeout)
                (expired ??= new()).Add(link);
        if (expired == null) return;
        foreach (var link in expired)
        {
            links.Remove(link.RemotePort);
            PostInStream(link, LoopbackKind.Disconnect, Array.Empty<byte>()); // lets the server drop its pending request
            Log.Info($"{LogName}: no answer from {link.Connection.RemoteEndPoint}, connect failed");
            RaiseConnectFailed(link.Connection);
        }
    }
}
