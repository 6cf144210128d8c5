/*
 * Starts two real service processes against one Redis server and checks that they act as one: what
 * enters through one process is seen through the other. Each test draws a cluster name and gives
 * it, with the same Redis address, to both processes. The first case uses raw directory datagrams,
 * the second test clients, and the third a booted game whose host runs under the other process.
 * The last two then kill a process and wait, within FailOverPatience, for the survivor to clear
 * what died with it. Clients are ended in finally blocks, which run before the using declarations
 * stop the services and Redis.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Net;

namespace RingCircuit.Services.Tests;

/// <summary>Two service processes as silos of one cluster kept in Redis.</summary>
public sealed partial class ClusterTests
{
    /// <summary>A silo that died is declared dead and its rooms' leases run out within this.</summary>
    private static readonly TimeSpan FailOverPatience = TimeSpan.FromSeconds(60);

    [RedisFact]
    public void A_session_listed_through_one_gateway_is_listed_through_the_other()
    {
        using var redis = new RedisServer();
        // "t" and ten random hex digits: eleven characters, fresh for each test. Both processes
        // must get the same name, or they would not form one cluster.
        string cluster = "t" + Guid.NewGuid().ToString("N")[..10];
        using var first = new ServiceProcess(hosts: 0, redis.Address, "--cluster", cluster);
        using var second = new ServiceProcess(hosts: 0, redis.Address, "--cluster", cluster);
        using var host = new DirectoryPeer(first.Port);
        using var client = new DirectoryPeer(second.Port);
        var id = Guid.NewGuid();
        var lan = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.168.1.30"), 25000);
        // The message carries only the LAN address. The WAN address expected below is the sender's
        // own socket, so the directory has to take it from where the datagram came from.
        host.Send(new DirectoryRegister(id, "Ring Circuit", 4, 0, lan));
        Assert.Equal(DirectoryStatus.Listed, host.Next<DirectoryRegistered>(m => m.Id == id).Status);

        // Single fails on a missing entry and on a doubled one, and the filter by id keeps other
        // listings out of the count.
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
        // Each connected client goes into the list, so that the finally block ends them all,
        // wherever the test stops.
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
            // Being in the room comes first and the host's address later, so creating a room and
            // getting its server are checked separately.
            alice.Until(() => alice.Server != null, "alice's room gets its host", TestClient.Patience);

            var bob = Player(second, "bob");
            bob.Until(() => bob.RoomList.ContainsKey("alice__1"), "the room made through the first gateway is listed through the second");
            bob.JoinRoom("alice__1");
            Assert.True(bob.InRoom, bob.LastError);
            // Both must be sent to the same host although they entered through different gateways.
            Assert.Equal(alice.Server, bob.Server);
            alice.Until(() => alice.CurrentRoom!.PlayerCount == 2, "alice, through the first gateway, hears bob join through the second");

            var carol = Player(second, "carol");
            // This room is made through the process that survives. It is the control: it must
            // still be listed and keep its server after the kill.
            carol.CreateRoom("carol__2");
            carol.Until(() => carol.Server != null, "carol's room gets its host from the second process", TestClient.Patience);

            // A kill gives the first process no chance to say goodbye, so the second can learn of
            // the loss only by the leases running out.
            first.Process.Kill();

            // the first process took alice, her host and its agent with it: the room learns it when the leases run out
            TestClient.Until(() => bob.CurrentRoom is { PlayerCount: 1 } && bob.Server == null, "bob's room drops alice and its lost host", FailOverPatience, bob, carol);
            Assert.Contains(bob.Events, e => e.Code == MatchmakingEvent.HostLost);

            var dave = Player(second, "dave");
            // dave connects after the kill, so what he sees comes from the surviving process
            // alone.
            dave.Until(() => dave.RoomList.ContainsKey("carol__2"), "carol's room is still listed", FailOverPatience);
            dave.JoinRoom("carol__2");
            Assert.True(dave.InRoom, dave.LastError);
            Assert.Equal(carol.Server, dave.Server);

            var erin = Player(second, "erin");
            // bob still sits in alice's room, so that room is not empty. A count of one shows that
            // it has nevertheless left the list.
            erin.Until(() => erin.ListedRoomCount == 1, "only carol's room is listed", FailOverPatience);
            // Making a new room shows that the survivor still accepts changes and does not merely
            // serve what it already held.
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

    /// <summary>
    /// Reads the service's log line by named groups: from 'room "alice__5": host started, process
    /// 4711, UDP port 25010' come pid 4711 and port 25010. A change to the wording of that line
    /// must be made here too.
    /// </summary>
    [GeneratedRegex("room \"(?<room>[^\"]+)\": host started, process (?<pid>\\d+), UDP port (?<port>\\d+)")]
    private static partial Regex HostStarted();

    [RedisFact]
    public void A_room_made_through_a_process_without_hosts_gets_its_host_from_another_process_and_loses_it_with_that_process()
    {
        using var redis = new RedisServer();
        string cluster = "t" + Guid.NewGuid().ToString("N")[..10];
        // With no hosts of its own this process can only pass the request on, so a host that
        // appears must come from the other one.
        using var gatewayOnly = new ServiceProcess(hosts: 0, redis.Address, "--cluster", cluster);
        using var hosting = new ServiceProcess(hosts: 1, redis.Address, "--cluster", cluster);
        // the registry of agents lives on one of the two silos, which says so when the agent enters it
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!gatewayOnly.Process.Has("registered with") && !hosting.Process.Has("registered with") && clock.Elapsed < TestClient.Patience) Thread.Sleep(10);
        // The loop ends on the log line or on the time running out, and the elapsed time tells
        // which. Waiting here keeps alice from asking for a room before any agent can serve it.
        Assert.True(clock.Elapsed < TestClient.Patience, "the hosting process's agent never entered the registry");

        using var log = Log.Capture(silent: true);
        // Zero means that no host has been seen yet, and the cleanup then has nothing to end. It
        // is declared outside the try, like bob, so that the finally block can reach it.
        int hostPid = 0;
        TestClient? bob = null;
        try
        {
            using var alice = new GamePlayer("alice", 21, "-alias", "alice", "-master", gatewayOnly.Address);
            GamePlayer.Until(() => alice.MenuState == "Idle", "alice reaches the menu", TestClient.Patience, alice);
            alice.Send("CreatePublicRoom");
            string? room = null;
            // The condition stores the name as it polls, so the value that ends the wait is the
            // one used afterwards. The room is read inside In because that makes alice's world the
            // current one.
            GamePlayer.Until(() => (room = alice.In(() => PhotonLBClient.IsRoomReady() ? PhotonLBClient.Client.CurrentRoom!.Name : null)) != null,
                "alice's room is made through the gateway-only process", TestClient.Patience, alice);

            // The line is looked for in the hosting process's output, which shows which of the two
            // started the host.
            var m = HostStarted().Match(hosting.Process.WaitForLine($"room \"{room}\": host started", TestClient.Patience));
            hostPid = int.Parse(m.Groups["pid"].Value, CultureInfo.InvariantCulture);
            int port = int.Parse(m.Groups["port"].Value, CultureInfo.InvariantCulture);
            GamePlayer.Until(() => alice.MenuState == "Lobby", "alice connects to the host the other process started", TestClient.Patience, alice);

            bob = gatewayOnly.Client("bob").Connected();
            bob.JoinRoom(room!);
            Assert.True(bob.InRoom, bob.LastError);
            // The address given out by the gateway-only process must carry the port that the other
            // process logged.
            Assert.Equal($"127.0.0.1:{port}", bob.Server);

            hosting.Process.Kill();

            var b = bob;
            GamePlayer.Until(() =>
            {
                // GamePlayer.Until steps only the players passed to it. bob is a bare client, so
                // he is serviced here or he would never hear that the server is gone.
                b.Service();
                return b.Server == null && alice.Scene == GameContent.MainMenu && alice.MenuState == "Idle";
            }, "the room loses \"_server\" with the agent's process and alice is back in the menu", FailOverPatience, alice);
            Assert.Contains(b.Events, e => e.Code == MatchmakingEvent.HostLost);
        }
        finally
        {
            bob?.Disconnect();
            bob?.Dispose();
            // the host quits when its supervisor's pipe breaks; one that lingers is ended here
            if (hostPid != 0)
            {
                // GetProcessById throws ArgumentException when the host is already gone, which is
                // the expected outcome and must not hide the test's own result.
                try { System.Diagnostics.Process.GetProcessById(hostPid).Kill(); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
            }
        }
    }
}
