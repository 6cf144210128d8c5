using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Net;

namespace RingCircuit.Services.Tests;

/// <summary>Two service processes as silos of one cluster kept in Redis.</summary>
public sealed class ClusterTests
{
    /// <summary>A silo that died is declared dead and its rooms' leases run out within this.</summary>
    private static readonly TimeSpan FailOverPatience = TimeSpan.FromSeconds(60);

    [RedisFact]
    public void A_session_listed_through_one_gateway_is_listed_through_the_other()
    {
        using var redis = new RedisServer();
        string cluster = "t" + Guid.NewGuid().ToString("N")[..10];
        using var first = new ServiceProcess(hosts: 0, redis.Address, "--cluster", cluster);
        using var second = new ServiceProcess(hosts: 0, redis.Address, "--cluster", cluster);
        using var host = new DirectoryPeer(first.Port);
        using var client = new DirectoryPeer(second.Port);
        var id = Guid.NewGuid();
        var lan = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.168.1.30"), 25000);
        host.Send(new DirectoryRegister(id, "Ring Circuit", 4, 0, lan));
        Assert.Equal(DirectoryStatus.Listed, host.Next<DirectoryRegistered>(m => m.Id == id).Status);

        var entry = Assert.Single(client.List(1), e => e.Id == id);
        Assert.Equal(host.EndPoint, entry.WanEndPoint);
        Assert.Equal(lan, entry.LanEndPoint);
    }

    [RedisFact]
    public void Two_service_processes_share_their_rooms_and_one_keeps_serving_when_the_other_is_killed()
    {
        using var redis = new RedisServer();
        string cluster = "t" + Guid.NewGuid().ToString("N")[..10];
        using var first = new ServiceProcess(hosts: 2, redis.Address, "--cluster", cluster);
        using var second = new ServiceProcess(hosts: 2, redis.Address, "--cluster", cluster);
        var clients = new List<TestClient>();
        TestClient Player(ServiceProcess through, string name)
        {
            var c = through.Client(name).Connected();
            clients.Add(c);
            return c;
        }
        try
        {
            var alice = Player(first, "alice");
            alice.CreateRoom("alice__1");
            Assert.True(alice.InRoom, alice.LastError);
            alice.Until(() => alice.Server != null, "alice's room gets its host", TestClient.Patience);

            var bob = Player(second, "bob");
            bob.Until(() => bob.RoomList.ContainsKey("alice__1"), "the room made through the first gateway is listed through the second");
            bob.JoinRoom("alice__1");
            Assert.True(bob.InRoom, bob.LastError);
            Assert.Equal(alice.Server, bob.Server);
            alice.Until(() => alice.CurrentRoom!.PlayerCount == 2, "alice, through the first gateway, hears bob join through the second");

            var carol = Player(second, "carol");
            carol.CreateRoom("carol__2");
            carol.Until(() => carol.Server != null, "carol's room gets its host from the second process", TestClient.Patience);

            first.Process.Kill();

            // the first process took alice, her host and its agent with it: the room learns it when the leases run out
            TestClient.Until(() => bob.CurrentRoom is { PlayerCount: 1 } && bob.Server == null, "bob's room drops alice and its lost host", FailOverPatience, bob, carol);
            Assert.Contains(bob.Events, e => e.Code == MatchmakingEvent.HostLost);

            var dave = Player(second, "dave");
            dave.Until(() => dave.RoomList.ContainsKey("carol__2"), "carol's room is still listed", FailOverPatience);
            dave.JoinRoom("carol__2");
            Assert.True(dave.InRoom, dave.LastError);
            Assert.Equal(carol.Server, dave.Server);

            var erin = Player(second, "erin");
            erin.Until(() => erin.ListedRoomCount == 1, "only carol's room is listed", FailOverPatience);
            erin.CreateRoom("erin__3");
            Assert.True(erin.InRoom, erin.LastError);
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Disconnect();
                c.Dispose();
            }
        }
    }
}
