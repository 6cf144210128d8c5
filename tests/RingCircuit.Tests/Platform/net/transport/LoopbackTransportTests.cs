/*
 * Connects in-memory peers through one LoopbackNetwork and checks accepting, refusing, delivery
 * under loss, closing, timeouts, discovery and a handler that throws. A test creates its peers,
 * subscribes to their callbacks, makes its calls and then moves the network on with net.Step, so
 * nothing waits on real time. NewServer gives a listening peer with a Recorder already attached,
 * and RunUntil steps frames until a condition holds or a frame limit is hit. Recorder turns
 * callbacks into plain text and tuples, so whole histories can be compared in order.
 */
using System.Net;
using System.Text;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Net.Transport;

public class LoopbackTransportTests
{
    private const int ServerPort = 7000;
    /// <summary>
    /// One simulated step in seconds, about 16.7 ms: a latency of 0.03 s therefore spans two
    /// frames.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
    private static string Text(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    /// <summary>Everything one peer saw, in order.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Received data goes to its own list, so the order of an event relative to a datagram is
        /// not recorded.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly List<(Connection From, byte[] Data, Channel Channel)> Received = new();

        /// <summary>
        /// Only callbacks raised after construction are seen, so build the recorder before the
        /// first step whose events matter.
        /// </summary>
        public Recorder(ITransport t)
        {
            t.Connected += c => Events.Add($"connected {c.Id}");
            // The quotes make an empty payload visible as ''.
            t.Disconnected += (c, reason, payload) => Events.Add($"disconnected {c.Id} {reason} '{Text(payload)}'");
            t.ConnectFailed += c => Events.Add($"failed {c.RemoteEndPoint.Port}");
            t.Refused += (c, payload) => Events.Add($"refused '{Text(payload)}'");
            // The bytes are copied so that the record does not depend on the transport's buffer
            // once the handler has returned.
            t.Received += (c, data, channel) => Received.Add((c, data.ToArray(), channel));
        }
    }

    /// <summary>
    /// The recorder subscribes before any client exists, so it is ahead of handlers a test adds
    /// later and misses no connection.
    /// </summary>
    private static (LoopbackNetwork Net, LoopbackTransport Server, Recorder ServerLog) NewServer(LoopbackSettings? settings = null)
    {
        var net = new LoopbackNetwork(settings);
        var server = net.CreatePeer();
        Assert.True(server.StartServer(ServerPort));
        return (net, server, new Recorder(server));
    }

    /// <summary>
    /// The condition is checked before each step, so one that already holds costs no frame, and it
    /// is evaluated again by the final assert, so it must have no side effects. The default 2000
    /// frames are about 33 simulated seconds.
    /// </summary>
    private static void RunUntil(LoopbackNetwork net, Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !done(); i++) net.Step(Frame);
        Assert.True(done(), "did not converge");
    }

    [Fact]
    public void ServerAcceptsTwoClientsByTokenAndRefusesAThirdWithItsPayload()
    {
        var (net, server, serverLog) = NewServer(new LoopbackSettings { Latency = 0.03f });
        var tokens = new List<string>();
        var held = new List<PendingConnection>();
        // Covers both ways to decide: a refusal inside the callback, and a request kept and
        // accepted after the callback has returned.
        server.ConnectionRequested += p =>
        {
            tokens.Add(Text(p.Token.Span));
            if (Text(p.Token.Span) == "mallory") p.Refuse(Bytes("server full"));
            else held.Add(p); // decided on a later frame
        };

        var clients = new[] { "alice", "bob", "mallory" }.Select(name =>
        {
            var t = net.CreatePeer();
            Assert.True(t.StartClient());
            var log = new Recorder(t);
            var c = t.Connect(server.EndPoint, Bytes(name));
            Assert.NotNull(c);
            Assert.Same(c, t.Connect(server.EndPoint, Bytes(name))); // a repeat starts nothing
            return (Transport: t, Log: log, Connection: c!);
        }).ToArray();

        RunUntil(net, () => held.Count == 2);
        // One more frame passes with both requests undecided, which must not harm them.
        net.Step(Frame);
        foreach (var p in held) Assert.NotNull(p.Accept());
        // A request takes one decision; refusing it after Accept throws.
        Assert.Throws<InvalidOperationException>(() => held[0].Refuse());

        // The third client never becomes connected, so its end is recognised by its first logged
        // event.
        RunUntil(net, () => clients[0].Connection.IsConnected && clients[1].Connection.IsConnected && clients[2].Log.Events.Count > 0);
        // Six Connect calls led to only three requests, in the order of the first calls.
        Assert.Equal(new[] { "alice", "bob", "mallory" }, tokens);
        Assert.Equal(new[] { "refused 'server full'" }, clients[2].Log.Events);
        Assert.Equal(ConnectionState.Disconnected, clients[2].Connection.State);
        Assert.Empty(clients[2].Transport.Connections);

        Assert.Equal(2, server.Connections.Count);
        Assert.Equal(new[] { "connected 1", "connected 2" }, serverLog.Events);
        // The server knows each client by that client's local port, and its list is in order of
        // acceptance; the check on server.Connections[0] below relies on alice being first.
        Assert.Equal(new[] { clients[0].Transport.LocalPort, clients[1].Transport.LocalPort },
            server.Connections.Select(c => c.RemoteEndPoint.Port));
        Assert.All(clients.Take(2), c => Assert.Equal(new[] { $"connected {c.Connection.Id}" }, c.Log.Events));
        // The round trip is the latency twice: 2 * 0.03 = 0.06 s.
        Assert.Equal(0.06f, clients[0].Connection.RoundTripTime, 3);

        // the server tells each client apart
        clients[0].Connection.Send(Bytes("from alice"), Channel.Reliable);
        clients[1].Connection.Send(Bytes("from bob"), Channel.Reliable);
        RunUntil(net, () => serverLog.Received.Count == 2);
        Assert.Equal(new[] { "alice:from alice", "bob:from bob" },
            serverLog.Received.Select(r => (r.From == server.Connections[0] ? "alice" : "bob") + ":" + Text(r.Data)));
    }

    /// <summary>
    /// Latency, jitter and loss for each run. The row without loss takes the exact-count branch at
    /// the end of the test, the others the range check.
    /// </summary>
    public static TheoryData<float, float, float> Conditions => new()
    {
        { 0f, 0f, 0f },
        { 0.05f, 0.03f, 0.2f },
        { 0.1f, 0.1f, 0.4f },
    };

    /// <summary>
    /// Each payload is a number that identifies its datagram, so gaps, repeats and reordering show
    /// up when the received numbers are compared with the sent ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void ReliableDatagramsArriveOnceAndInOrderWhileUnreliableOnesMayDrop(float latency, float jitter, float loss)
    {
        var (net, server, serverLog) = NewServer(new LoopbackSettings { Latency = latency, Jitter = jitter, Loss = loss, Seed = 42 });
        var client = net.CreatePeer();
        client.StartClient();
        var clientLog = new Recorder(client);
        var c = client.Connect(server.EndPoint, default)!;
        // Both ends are awaited because server.Connections[0] is read next. No ConnectionRequested
        // handler is set here, and the connection is still accepted.
        RunUntil(net, () => c.IsConnected && server.Connections.Count == 1);
        var s = server.Connections[0];

        const int count = 300;
        for (int i = 0; i < count; i++)
        {
            Assert.True(c.Send(BitConverter.GetBytes(i), Channel.Reliable));
            // Unreliable numbers run from -1 down to -300, apart from the reliable 0 to 299; plain
            // -i would use 0 on both channels.
            Assert.True(c.Send(BitConverter.GetBytes(-i - 1), Channel.Unreliable));
            Assert.True(s.Send(BitConverter.GetBytes(i), Channel.Reliable));
            // Steps at i = 0, 3, 6 and so on, 100 frames in all, so several sends share a frame
            // and sending overlaps with delivery.
            if (i % 3 == 0) net.Step(Frame);
        }
        // Unreliable arrivals are left out of the wait because their final number is not known in
        // advance.
        int ReliableCount(Recorder r) => r.Received.Count(x => x.Channel == Channel.Reliable);
        RunUntil(net, () => ReliableCount(serverLog) == count && ReliableCount(clientLog) == count);
        // The wait ends at exactly 300, so without this extra second a late duplicate would go
        // unnoticed.
        net.Step(1.0); // let anything late land

        foreach (var log in new[] { serverLog, clientLog })
            Assert.Equal(Enumerable.Range(0, count), log.Received.Where(x => x.Channel == Channel.Reliable).Select(x => BitConverter.ToInt32(x.Data)));
        var unreliable = serverLog.Received.Where(x => x.Channel == Channel.Unreliable).Select(x => BitConverter.ToInt32(x.Data)).ToList();
        // Unreliable datagrams may go missing, but none may arrive twice; their order is not
        // checked.
        Assert.Equal(unreliable.Count, unreliable.Distinct().Count());
        if (loss == 0) Assert.Equal(count, unreliable.Count);
        else
        {
            // Under loss some must arrive and some must not; the fixed seed keeps the outcome
            // repeatable.
            Assert.InRange(unreliable.Count, 1, count - 1);
            Assert.True(net.Lost > 0);
        }
    }

    /// <summary>
    /// Each run builds a fresh network with the same seed and makes the same calls, so a difference
    /// in time, channel or number means that something outside the seed influenced delivery.
    /// </summary>
    [Fact]
    public void SameSeedAndCallsGiveTheSameArrivals()
    {
        List<string> Run()
        {
            var (net, server, serverLog) = NewServer(new LoopbackSettings { Latency = 0.04f, Jitter = 0.05f, Loss = 0.3f, Seed = 7 });
            var client = net.CreatePeer();
            client.StartClient();
            var c = client.Connect(server.EndPoint, default)!;
            var arrivals = new List<string>();
            // Milliseconds are fine enough to tell frames of 16.7 ms apart.
            server.Received += (_, data, ch) => arrivals.Add($"{net.Time:F3} {ch} {BitConverter.ToInt32(data)}");
            for (int frame = 0; frame < 300; frame++)
            {
                if (c.IsConnected) { c.Send(BitConverter.GetBytes(frame), Channel.Unreliable); c.Send(BitConverter.GetBytes(frame), Channel.Reliable); }
                net.Step(Frame);
            }
            return arrivals;
        }
        var first = Run();
        // Two empty lists would compare equal, so an arrival is required first.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ClosingTellsBothSidesAndCarriesThePayload()
    {
        var (net, server, serverLog) = NewServer(new LoopbackSettings { Latency = 0.02f, Loss = 0.2f });
        var peers = Enumerable.Range(0, 2).Select(_ => { var t = net.CreatePeer(); t.StartClient(); return (T: t, Log: new Recorder(t)); }).ToArray();
        var a = peers[0].T.Connect(server.EndPoint, default)!;
        var b = peers[1].T.Connect(server.EndPoint, default)!;
        RunUntil(net, () => a.IsConnected && b.IsConnected && server.Connections.Count == 2);
        int aOnServer = server.Connections[0].Id;

        // data sent before the close still comes first
        a.Send(Bytes("last words"), Channel.Reliable);
        a.Disconnect(Bytes("bye"));
        Assert.False(a.Send(Bytes("too late"), Channel.Reliable));
        // Three events: two connects and one disconnect.
        RunUntil(net, () => serverLog.Events.Count == 3);
        Assert.Equal($"disconnected {aOnServer} Remote 'bye'", serverLog.Events[2]);
        Assert.Equal("last words", Text(serverLog.Received.Single().Data));
        // The closing side sees reason Local and an empty payload; 'bye' goes only to the other
        // end.
        Assert.Equal(new[] { $"connected {a.Id}", $"disconnected {a.Id} Local ''" }, peers[0].Log.Events);

        // a server shutting down closes its clients' connections; no callback on the server itself
        server.Shutdown();
        Assert.False(server.IsRunning);
        RunUntil(net, () => peers[1].Log.Events.Count == 2);
        Assert.Equal($"disconnected {b.Id} Remote ''", peers[1].Log.Events[1]);
        // Still three, so Shutdown added no event to the server's own log.
        Assert.Equal(3, serverLog.Events.Count);
    }

    [Fact]
    public void AnAttemptWithNoAnswerFailsAfterTheConnectTimeout()
    {
        var net = new LoopbackNetwork();
        var client = net.CreatePeer(new TransportSettings { ConnectTimeout = 1f });
        client.StartClient();
        var log = new Recorder(client);
        using var capture = Log.Capture();
        var c = client.Connect(new IPEndPoint(IPAddress.Loopback, 7999), Bytes("anyone?"))!;
        // 50 frames are about 0.83 s, short of the 1 s timeout; the 20 allowed next reach about
        // 1.17 s, so the failure must fall in between.
        for (int i = 0; i < 50; i++) net.Step(Frame);
        Assert.Empty(log.Events);
        RunUntil(net, () => log.Events.Count > 0, maxFrames: 20);
        Assert.Equal(new[] { "failed 7999" }, log.Events);
        Assert.Equal(ConnectionState.Disconnected, c.State);
        // a new attempt to the same end point starts afresh
        Assert.NotSame(c, client.Connect(new IPEndPoint(IPAddress.Loopback, 7999), default));
    }

    [Fact]
    public void DiscoveryReachesEveryListedEndPointAndGetsReplies()
    {
        var (net, server, _) = NewServer();
        var second = net.CreatePeer();
        second.StartServer(ServerPort + 1);
        foreach (var s in new[] { server, second })
        {
            var me = s;
            s.UnconnectedReceived += (from, data) =>
            {
                if (Text(data) == "who is there") me.SendUnconnected(from, Bytes($"session on {me.LocalPort}"));
            };
        }
        var client = net.CreatePeer();
        client.StartClient();
        var replies = new List<string>();
        client.UnconnectedReceived += (from, data) => replies.Add($"{from.Port}: {Text(data)}");

        var list = new[] { ServerPort, ServerPort + 1, ServerPort + 2 }.Select(p => new IPEndPoint(IPAddress.Loopback, p)).ToList();
        // The result counts end points sent to, not listeners: nobody listens on the third port,
        // yet it is included.
        Assert.Equal(3, client.SendUnconnected(list, Bytes("who is there")));
        // Two frames, one for the question to travel and one for the answer.
        net.Step(Frame);
        net.Step(Frame);
        Assert.Equal(new[] { $"{ServerPort}: session on {ServerPort}", $"{ServerPort + 1}: session on {ServerPort + 1}" }, replies);
    }

    [Fact]
    public void OversizedSendsAreRefusedAndAThrowingHandlerDoesNotStopThePoll()
    {
        var (net, server, serverLog) = NewServer();
        // The recorder subscribed first, so it stores "boom" before this handler throws.
        server.Received += (_, data, _) => { if (Text(data) == "boom") throw new InvalidOperationException("bad packet"); };
        // Small caps on the client only: the checks below concern what the sender may send, one
        // byte over each cap.
        var client = net.CreatePeer(new TransportSettings { MaxDatagramSize = 64, MaxUnreliableSize = 32 });
        client.StartClient();
        var c = client.Connect(server.EndPoint, default)!;
        RunUntil(net, () => c.IsConnected);

        using var capture = Log.Capture();
        Assert.False(c.Send(new byte[65], Channel.Reliable));
        Assert.False(c.Send(new byte[33], Channel.Unreliable));
        // A token over the limit makes Connect return null instead of a connection.
        Assert.False(client.Connect(new IPEndPoint(IPAddress.Loopback, 1), new byte[client.Settings.MaxTokenSize + 1]) is { });
        Assert.True(c.Send(Bytes("boom"), Channel.Reliable));
        Assert.True(c.Send(Bytes("after"), Channel.Reliable));
        // Both datagrams are handled in this one step, so the exception from the first must not
        // cost the second.
        net.Step(Frame);
        Assert.Equal(new[] { "boom", "after" }, serverLog.Received.Select(r => Text(r.Data)));
        Assert.True(capture.Contains("over the 64-byte cap"));
        Assert.True(capture.Contains("over the 32-byte cap"));
        Assert.True(capture.Contains("handler threw InvalidOperationException: bad packet"));
    }
}
