/*
 * Exercises LiteNetTransport over real loopback sockets, from the start of a server to its
 * shutdown. Each test starts a server and one or more clients, records what their events report in
 * local lists, and pumps all of them with PumpUntil until a condition holds or the time runs out.
 * Together the tests cover port choice, accepting and refusing by token, messages outside a
 * connection, both channels, a lossy relay, a failed attempt and the ways a connection ends.
 */
using System.Text;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net.Transport;
using static RingCircuit.Tests.Platform.Net.Transport.UdpTestKit;

namespace RingCircuit.Tests.Platform.Net.Transport;

public class LiteNetTransportTests
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
    private static string Text(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    /// <summary>
    /// Port 0 lets the system choose, while -1 and 65536 lie just outside the valid range of 0 to
    /// 65535. A refused port must make StartServer return false and log a line that names it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(65536, false)]
    public void AServerOnPortZeroListensWhereTheSystemSaysAndPortsOutOfRangeAreRefused(int port, bool starts)
    {
        using var capture = Log.Capture(silent: true);
        using var server = new LiteNetTransport(Settings());
        Assert.Equal(starts, server.StartServer(port));
        if (!starts)
        {
            Assert.Contains(capture.Lines, l => l.Text.Contains($"not {port}"));
            return;
        }
        // The client can find a server started on port 0 only through LocalPort, which must hold
        // the port actually bound and not the 0 asked for.
        Assert.NotEqual(0, server.LocalPort);
        server.ConnectionRequested += p => p.Accept();
        using var client = Client();
        var c = client.Connect(Local(server.LocalPort), Bytes("hi"))!;
        PumpUntil(() => c.IsConnected && server.Connections.Count == 1, 10, new ITransport[] { server, client });
    }

    [Fact]
    public void ClientsConnectByTokenARefusalCarriesItsPayloadAndDiscoveryIsAnswered()
    {
        int port = FreeUdpPort.Next();
        using var capture = Log.Capture();
        using var server = Server(port);
        using var alice = Client();
        using var mallory = Client();
        var tokens = new List<string>();
        server.ConnectionRequested += p =>
        {
            tokens.Add(Text(p.Token.Span));
            if (Text(p.Token.Span) == "mallory") p.Refuse(Bytes("server full"));
            else p.Accept();
        };
        var atServer = new List<string>();
        server.Received += (c, data, ch) =>
        {
            atServer.Add($"{ch} {Text(data)}");
            c.Send(data, Channel.Reliable); // echo
        };
        server.UnconnectedReceived += (from, data) => server.SendUnconnected(from, Bytes("session: " + Text(data)));
        var atAlice = new List<string>();
        alice.Received += (_, data, ch) => atAlice.Add($"{ch} {Text(data)}");
        string? refusal = null;
        mallory.Refused += (_, payload) => refusal = Text(payload);
        // Overwrites the refusal text, so if mallory were ever connected the comparison with
        // "server full" would fail.
        mallory.Connected += _ => refusal = "connected?";
        var replies = new List<string>();
        mallory.UnconnectedReceived += (from, data) => replies.Add($"{from.Port} {Text(data)}");

        var a = alice.Connect(Local(port), Bytes("alice"))!;
        // A second Connect to the same endpoint hands back the connection already under way
        // instead of starting another.
        Assert.Same(a, alice.Connect(Local(port), Bytes("alice")));
        var m = mallory.Connect(Local(port), Bytes("mallory"))!;
        var all = new ITransport[] { server, alice, mallory };
        PumpUntil(() => a.IsConnected && refusal != null && server.Connections.Count == 1, 10, all);
        Assert.Equal("server full", refusal);
        Assert.Equal(ConnectionState.Disconnected, m.State);
        // Distinct keeps the order of first appearance, so alice must be heard before mallory,
        // while a request heard twice is tolerated.
        Assert.Equal(new[] { "alice", "mallory" }, tokens.Distinct());
        Assert.Equal(alice.LocalPort, server.Connections[0].RemoteEndPoint.Port);

        for (int i = 0; i < 20; i++) Assert.True(a.Send(Bytes($"r{i}"), Channel.Reliable));
        Assert.True(a.Send(Bytes("u"), Channel.Unreliable));
        // One byte over the limit for an unreliable message makes Send return false; the message
        // is not among the 21 echoes awaited below.
        Assert.False(a.Send(new byte[server.Settings.MaxUnreliableSize + 1], Channel.Unreliable));
        // The result counts the endpoints sent to, not those that answer: it is 2 although this
        // test starts nobody on port + 1, and only one reply is awaited.
        Assert.Equal(2, mallory.SendUnconnected(new[] { Local(port), Local(port + 1) }, Bytes("ring")));
        // 20 reliable messages and 1 unreliable one make 21 echoes, all of them sent back on the
        // reliable channel.
        PumpUntil(() => atAlice.Count == 21 && replies.Count == 1, 10, all);
        // Only the reliable lines are compared in order, as the unreliable one may arrive anywhere
        // among them.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"Reliable r{i}"), atServer.Where(s => s.StartsWith("Reliable")));
        Assert.Contains("Unreliable u", atServer); // nothing is lost on 127.0.0.1
        Assert.Equal($"{port} session: ring", replies[0]);

        // a client's close reaches the server with its payload
        string? closed = null;
        server.Disconnected += (_, reason, payload) => closed = $"{reason} {Text(payload)}";
        a.Disconnect(Bytes("bye"));
        PumpUntil(() => closed != null, 10, all);
        Assert.Equal("Remote bye", closed);
        Assert.Empty(server.Connections);
    }

    [Fact]
    public void ReliableTrafficConvergesThroughALossyDelayingRelay()
    {
        int port = FreeUdpPort.Next(), relayPort = FreeUdpPort.Next();
        using var capture = Log.Capture();
        using var server = Server(port);
        using var relay = new UdpRelay(relayPort, Local(port), new UdpRelaySettings { Latency = 0.1f, Loss = 0.05f, Seed = 3 });
        using var client = Client();
        var atServer = new List<int>();
        var atClient = new List<int>();
        int unreliableAtServer = 0;
        server.Received += (c, data, ch) =>
        {
            // Unreliable messages are counted and not echoed, so atClient receives nothing but the
            // numbers sent reliably.
            if (ch == Channel.Unreliable) { unreliableAtServer++; return; }
            atServer.Add(BitConverter.ToInt32(data));
            c.Send(data, Channel.Reliable);
        };
        client.Received += (_, data, _) => atClient.Add(BitConverter.ToInt32(data));
        var requests = new List<PendingConnection>();
        server.ConnectionRequested += requests.Add; // decided a few polls later

        var c = client.Connect(relay.EndPoint, Bytes("through the relay"))!;
        var both = new ITransport[] { server, client };
        PumpUntil(() => requests.Count > 0, 10, both);
        // The request is left undecided for several more polls. Its token must still be readable
        // afterwards, and Accept must still work outside the event that delivered the request.
        for (int i = 0; i < 5; i++) { server.Poll(); Thread.Sleep(1); }
        Assert.Equal("through the relay", Encoding.UTF8.GetString(requests.Single().Token.Span));
        Assert.NotNull(requests[0].Accept());
        PumpUntil(() => c.IsConnected && server.Connections.Count == 1, 10, both);
        // The client may have to repeat its request while it waits or when the relay drops one,
        // yet the server must report only one.
        Assert.Single(requests);

        const int count = 200;
        int sent = 0;
        // Sends one message on each channel per round until 200 have gone out, then keeps pumping
        // until the last echo is back. The check on sent stops further sends during that time.
        PumpUntil(() => atClient.Count == count, 30, both, eachRound: () =>
        {
            // a steady stream, as a game sends it, rather than one burst
            if (sent < count)
            {
                Assert.True(c.Send(BitConverter.GetBytes(sent), Channel.Reliable));
                c.Send(BitConverter.GetBytes(-1), Channel.Unreliable);
                sent++;
            }
        });
        // Exact sequences on both sides show that lost datagrams were sent again, without gaps,
        // repeats or changes of order.
        Assert.Equal(Enumerable.Range(0, count), atServer);
        Assert.Equal(Enumerable.Range(0, count), atClient);
        // Guards the test itself: without a loss the checks above would say nothing about
        // recovery.
        Assert.True(relay.Lost > 0, "the relay lost nothing");
        // the relay's losses fall on whichever datagrams the threads' interleaving gives it, so
        // a run may lose no unreliable one: what matters is that they are never repeated
        Assert.InRange(unreliableAtServer, 1, count);
        PumpUntil(() => c.RoundTripTime > 0 && server.Connections[0].RoundTripTime > 0, 5, both); // measured by pings
        // The lower bound is more than one delay of 0.1, so a delay in one direction alone would
        // hardly reach it.
        Assert.InRange(c.RoundTripTime, 0.15f, 1.5f);
        Assert.InRange(server.Connections[0].RoundTripTime, 0.15f, 1.5f);
    }

    [Fact]
    public void AnUnansweredAttemptFailsAndAServerShutdownReachesItsClients()
    {
        // The second port is drawn but never bound, so an attempt to connect to it gets no answer.
        // FreeUdpPort does not hand out a port twice, so the two differ.
        int port = FreeUdpPort.Next(), nobody = FreeUdpPort.Next();
        using var capture = Log.Capture();
        using var server = Server(port);
        var settings = Settings();
        // Set before the transport is built from these settings, and well below the 10 that
        // PumpUntil allows, so the failure comes in time.
        settings.ConnectTimeout = 1f;
        using var client = new LiteNetTransport(settings);
        Assert.True(client.StartClient());
        var events = new List<string>();
        // Both events write to one list, so a count of 1 also proves that the failed attempt did
        // not raise Disconnected as well.
        client.ConnectFailed += c => events.Add($"failed {c.RemoteEndPoint.Port}");
        client.Disconnected += (c, reason, _) => events.Add($"disconnected {c.RemoteEndPoint.Port} {reason}");

        var lost = client.Connect(Local(nobody), Bytes("anyone?"))!;
        // Made while the first attempt is still pending: one client must be able to fail at one
        // endpoint and connect to another.
        var c = client.Connect(Local(port), Bytes("hello"))!;
        var both = new ITransport[] { server, client };
        PumpUntil(() => events.Count == 1 && c.IsConnected, 10, both);
        Assert.Equal(new[] { $"failed {nobody}" }, events);
        Assert.Equal(ConnectionState.Disconnected, lost.State);

        server.Shutdown();
        Assert.False(server.IsRunning);
        PumpUntil(() => events.Count == 2, 10, both);
        // The shutdown appears to the client as a close by the remote side, after which its list
        // of connections is empty.
        Assert.Equal($"disconnected {port} Remote", events[1]);
        Assert.Empty(client.Connections);
    }
}
