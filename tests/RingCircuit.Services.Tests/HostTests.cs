/*
 * Checks the life of a dedicated host from the outside: its start for a new room, its exit when
 * the room empties, and what members see when it dies. One service process is shared by the cases
 * through the fixture, while xunit builds a new HostTests for each case and disposes it
 * afterwards, which ends that case's clients. Process ids and ports come from the service's log
 * and are then checked against the operating system. As the service and its log outlive a case,
 * each case needs room names of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using RingCircuit.Platform.Matchmaking;
using Xunit.Abstractions;

namespace RingCircuit.Services.Tests;

/// <summary>One service that starts real dedicated hosts of the game, shared by the cases below.</summary>
public sealed class HostingService : IDisposable
{
    internal ServiceProcess Service { get; } = new(hosts: 4);

    public void Dispose() => Service.Dispose();
}

/// <summary>Rooms get dedicated hosts of the built game, supervised over their pipes.</summary>
public sealed partial class HostTests : IClassFixture<HostingService>, IDisposable
{
    private static readonly TimeSpan HostPatience = TimeSpan.FromSeconds(20);

    private readonly ServiceProcess service;
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Filled by Player and emptied of its connections in Dispose, so a failed case leaves no
    /// members behind in the shared service.
    /// </summary>
    private readonly List<TestClient> clients = new();

    public HostTests(HostingService fixture, ITestOutputHelper output)
    {
        service = fixture.Service;
        this.output = output;
    }

    private TestClient Player(string name)
    {
        var c = service.Client(name).Connected();
        clients.Add(c);
        return c;
    }

    public void Dispose()
    {
        foreach (var c in clients)
        {
            c.Disconnect();
            c.Dispose();
        }
    }

    /// <summary>
    /// From 'room "alice__77": host started, process 4711, UDP port 25010' the groups give pid 4711
    /// and port 25010.
    /// </summary>
    [GeneratedRegex("room \"(?<room>[^\"]+)\": host started, process (?<pid>\\d+), UDP port (?<port>\\d+)")]
    private static partial Regex HostStarted();

    /// <summary>The process id and port of the room's host, from the service's log.</summary>
    private (int Pid, int Port) HostOf(string room)
    {
        // Returns the first such line since the service started, so a room name used twice would
        // yield the earlier host.
        var line = service.Process.WaitForLine($"room \"{room}\": host started", HostPatience);
        var m = HostStarted().Match(line);
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups["pid"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["port"].Value, CultureInfo.InvariantCulture));
    }

    private static bool UdpPortTaken(int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Binding fails while another socket holds the port, and that failure is the answer.
            // When it succeeds, the using frees the port again at once.
            s.Bind(new IPEndPoint(IPAddress.Any, port));
            return false;
        }
        catch (SocketException) { return true; }
    }

    private static bool Gone(int pid)
    {
        // An id the system no longer knows throws ArgumentException, which here means the process
        // has ended.
        try { return Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return true; }
    }

    [Fact]
    public void A_new_room_gets_a_dedicated_host_whose_address_every_member_sees_and_which_exits_when_the_room_empties()
    {
        var alice = Player("alice");
        var clock = Stopwatch.StartNew();
        alice.CreateRoom("alice__1234");
        Assert.True(alice.InRoom, alice.LastError);
        alice.Until(() => alice.Server != null, "\"_server\" reaches alice", HostPatience);
        // The time is only written to the test output; the limit is HostPatience above.
        output.WriteLine($"create to \"_server\": {clock.Elapsed.TotalMilliseconds:F0} ms");

        var (pid, port) = HostOf("alice__1234");
        Assert.Equal($"127.0.0.1:{port}", alice.Server);
        // The log only claims a port, and this asks the system whether it is really in use.
        Assert.True(UdpPortTaken(port), "the host does not hold its UDP port");
        Assert.Contains(alice.Events, e => e.Code == MatchmakingEvent.RoomChanged);

        var bob = Player("bob");
        bob.Until(() => bob.RoomList.ContainsKey("alice__1234"), "bob sees the room listed");
        // bob names no room, so the result is certain only while no other open room is listed on
        // the shared service.
        bob.JoinRandomRoom();
        Assert.Equal("alice__1234", bob.CurrentRoom?.Name);
        Assert.Equal(alice.Server, bob.Server);

        // Both must leave: the host is asked to exit only when the room is empty.
        alice.LeaveRoom();
        bob.LeaveRoom();
        service.Process.WaitForLine($"room \"alice__1234\": host {pid} asked to exit", HostPatience);
        // Being asked to exit and having exited are apart in time, so the process is polled until
        // it is gone.
        var until = Stopwatch.StartNew();
        while (!Gone(pid) && until.Elapsed < HostPatience) Thread.Sleep(20);
        Assert.True(Gone(pid), $"the host {pid} of the emptied room still runs");
        // Gone alone would also hold for a host ended by force. The absence of this line shows
        // that it left by itself.
        Assert.False(service.Process.Has($"host {pid} did not exit"), "the host had to be ended: it did not exit when asked");
    }

    [Fact]
    public void A_dedicated_host_that_dies_takes_its_rooms_server_away_and_its_members_are_told()
    {
        var alice = Player("alice");
        // Connected but never in the room, the watcher sees the room list change as an outsider
        // would.
        var watcher = Player("watcher");
        alice.CreateRoom("alice__77");
        alice.Until(() => alice.Server != null, "\"_server\" reaches alice", HostPatience);
        var bob = Player("bob");
        bob.JoinRoom("alice__77");
        Assert.NotNull(bob.Server);
        watcher.Until(() => watcher.RoomList.ContainsKey("alice__77"), "the watcher sees the room");

        var (pid, _) = HostOf("alice__77");
        // The host is killed directly, not through the service, which has to notice the loss by
        // itself.
        Process.GetProcessById(pid).Kill();

        TestClient.Until(() => alice.Server == null && bob.Server == null, "both members lose \"_server\"", HostPatience, alice, bob);
        Assert.Contains(alice.Events, e => e.Code == MatchmakingEvent.HostLost);
        Assert.Contains(bob.Events, e => e.Code == MatchmakingEvent.HostLost);
        // False only if the room is neither open nor visible, so both flags must have been
        // cleared.
        Assert.False(bob.CurrentRoom!.IsOpen || bob.CurrentRoom.IsVisible);
        watcher.Until(() => !watcher.RoomList.ContainsKey("alice__77"), "the room leaves the list");
        // The service's output reaches the test with a delay, so the line is waited for, not just
        // looked up.
        service.Process.WaitForLine($"room \"alice__77\": host {pid} lost", HostPatience);

        var carol = Player("carol");
        // alice and bob are still members, so the room exists and joining it by name must fail as
        // closed.
        carol.JoinRoom("alice__77");
        Assert.Equal(MatchErrors.RoomClosed, carol.LastError);
    }
}
