using System.Net;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Net.Runtime;

/// <summary>The server's cap on connections against peers that all ask at once, over loopback and over UDP on 127.0.0.1.</summary>
public class ConnectionCapTests
{
    /// <summary>A listener that leaves every request waiting for the test to decide.</summary>
    private sealed class Holder : NetGlobalListener
    {
        public readonly List<NetConnectRequest> Waiting = new();
        public override void ConnectRequest(INetConnection connection, INetToken? token) => Waiting.Add((NetConnectRequest)connection);
    }

    /// <summary>Forged clients with no token: bare transports, each counting what came of its attempt.</summary>
    private sealed class Crowd : IDisposable
    {
        public readonly List<ITransport> Peers = new();
        public readonly List<Connection> Links = new();
        public int Refused, Failed;

        public Crowd(NetPeers p, bool udp, int port, int count)
        {
            for (int i = 0; i < count; i++) Add(p, udp, port);
        }

        public Connection Add(NetPeers p, bool udp, int port)
        {
            var settings = new TransportSettings { BindAddress = IPAddress.Loopback, ConnectTimeout = 5f };
            ITransport t = udp ? new LiteNetTransport(settings) : p.Network!.CreatePeer(settings);
            Assert.True(t.StartClient());
            t.Refused += (_, _) => Refused++;
            t.ConnectFailed += _ => Failed++;
            Peers.Add(t);
            var link = t.Connect(new IPEndPoint(IPAddress.Loopback, port), ReadOnlySpan<byte>.Empty)!;
            Links.Add(link);
            return link;
        }

        public int Connected => Links.Count(l => l.IsConnected);
        public int Answered => Connected + Refused + Failed;

        public void Poll()
        {
            foreach (var t in Peers) t.Poll();
        }

        public void Dispose()
        {
            foreach (var t in Peers) t.Dispose();
        }
    }

    private static int Port(bool udp) => udp ? FreeUdpPort.Next() : 7100;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Twenty_peers_asking_at_once_with_a_cap_of_eight_let_eight_in_and_a_leaving_one_frees_its_place(bool udp)
    {
        using var p = new NetPeers(udp: udp);
        int port = Port(udp);
        Assert.Equal(8, p.Server.Settings.MaxConnections);
        p.StartServer(port);
        using var crowd = new Crowd(p, udp, port, 20);
        // every request is on its way before the server polls again
        if (udp) Thread.Sleep(100);
        // the server hears of a connection a poll after the client does
        p.Until(() => { crowd.Poll(); return crowd.Answered == 20 && p.Server.Connections.Count == crowd.Connected; }, 3000, "every attempt answered");

        Assert.Equal(8, crowd.Connected);
        Assert.Equal(12, crowd.Refused);
        Assert.Equal(8, p.Server.Connections.Count);
        // a retry the library sent before its attempt was refused may be refused again
        Assert.InRange(p.NetLog.Texts.Count(t => t.EndsWith(": the server is full", StringComparison.Ordinal)), 12, 40);

        var leaving = crowd.Links.First(l => l.IsConnected);
        leaving.Transport.Disconnect(leaving);
        p.Until(() => { crowd.Poll(); return p.Server.Connections.Count == 7; }, 3000, "the server saw one leave");
        var late = crowd.Add(p, udp, port);
        var refusedLate = crowd.Add(p, udp, port);
        p.Until(() => { crowd.Poll(); return crowd.Answered == 21 && p.Server.Connections.Count == crowd.Connected; }, 3000, "the late attempts answered");
        Assert.Equal(8, p.Server.Connections.Count);
        Assert.Equal(13, crowd.Refused);
        Assert.True(late.IsConnected != refusedLate.IsConnected, "one late peer took the free place");
    }

    [Fact]
    public void Requests_waiting_for_the_games_answer_hold_their_places()
    {
        using var p = new NetPeers();
        p.Server.Settings.AcceptUndecided = false;
        p.Server.Settings.Listeners.Add(NetListenerFactory.Of<Holder>(serverOnly: true));
        p.StartServer(7101);
        var holder = p.Server.World.FindFirst<Holder>()!;
        using var crowd = new Crowd(p, udp: false, 7101, 10);
        p.Until(() => { crowd.Poll(); return holder.Waiting.Count + crowd.Refused == 10; }, 600, "every request heard");
        Assert.Equal(8, holder.Waiting.Count);
        Assert.Equal(2, crowd.Refused);
        Assert.Empty(p.Server.Connections);

        // a refusal frees a place; the rest are let in later, all within the cap
        holder.Waiting[0].Refuse();
        var another = crowd.Add(p, udp: false, 7101);
        p.Until(() => { crowd.Poll(); return holder.Waiting.Count == 9; }, 600, "the next request heard");
        foreach (var r in holder.Waiting.Skip(1)) r.Accept();
        p.Until(() => { crowd.Poll(); return crowd.Connected == 8 && p.Server.Connections.Count == 8; }, 600, "the waiting ones connected");
        Assert.True(another.IsConnected);
        Assert.Equal(8, p.Server.Connections.Count);
        Assert.Equal(3, crowd.Refused);
    }
}
