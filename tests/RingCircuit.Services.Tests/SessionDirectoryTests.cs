/*
 * Runs a real service process and checks its session directory from outside, over UDP. The tests
 * of the class run one after another against one shared service, and the host test expects exactly
 * one session in the list, so the others must leave nothing registered. That test launches a game
 * and watches it through SessionFinder, which asks both routes while it steps a client's world.
 * The rest speak the directory's datagrams through DirectoryPeer. What no reply shows, such as a
 * refused removal, is awaited as a line of the service's output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using Xunit.Abstractions;

namespace RingCircuit.Services.Tests;

/// <summary>One service without dedicated hosts, whose gateway port carries the session directory.</summary>
public sealed class DirectoryService : IDisposable
{
    internal ServiceProcess Service { get; } = new(hosts: 0);

    public void Dispose() => Service.Dispose();
}

/// <summary>Hosts list their sessions with the service's directory over UDP; clients fetch the list.</summary>
public sealed class SessionDirectoryTests : IClassFixture<DirectoryService>
{
    /// <summary>
    /// Longer than TestClient.Patience because a wait under it may span the start of a whole game
    /// process.
    /// </summary>
    private static readonly TimeSpan GamePatience = TimeSpan.FromSeconds(60);
    /// <summary>Directory datagrams a second the service takes from one address.</summary>
    private const int DirectoryRate = 20;

    private readonly ServiceProcess service;
    private readonly ITestOutputHelper output;

    public SessionDirectoryTests(DirectoryService fixture, ITestOutputHelper output)
    {
        service = fixture.Service;
        this.output = output;
    }

    private IPEndPoint Directory => new(IPAddress.Loopback, service.Port);

    /// <summary>
    /// A client's kit with the game's set-up, asking the directory and one LAN address, stepped in
    /// real time since the session lists keep the world's time.
    /// </summary>
    private sealed class SessionFinder : IDisposable
    {
        /// <summary>
        /// A frame of 0.02 s makes 50 frames a second, the pace Tick keeps against the stopwatch.
        /// </summary>
        private readonly HeadlessRunner runner = new(seed: 5, frameDelta: 0.02f);
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private long frames;
        /// <summary>
        /// Starts at zero, so the first Tick asks at once.
        /// </summary>
        private double nextAsk;
        public readonly NetRuntime Kit;

        public SessionFinder(IPEndPoint directory, IPEndPoint lan)
        {
            var settings = new NetRuntimeSettings { MasterServerEndPoint = directory };
            settings.Transport.BindAddress = IPAddress.Loopback;
            settings.DiscoveryEndPoints.Add(lan);
            // The world stays current until the constructor ends, which covers both the attach and
            // the start of the client.
            using var _ = runner.World.MakeCurrent();
            Kit = GameKit.Attach(runner.World, settings);
            Assert.True(Kit.StartClient(0));
        }

        /// <summary>Steps real time's frames and asks both routes twice a second, as a menu refreshing its list would.</summary>
        public void Tick()
        {
            // Counts the frames that should have run since the start: after 1.5 s at 0.02 s a
            // frame, 75.
            long due = (long)(clock.Elapsed.TotalSeconds / runner.FrameDelta);
            // At most four frames a call, so a slow machine cannot hold Until in here past its own
            // time check.
            for (int n = 0; frames < due && n < 4; n++, frames++) runner.Step();
            // Drops a backlog too long to catch up. With 10 frames run and 100 due, the loop
            // reaches 14 and this jumps to 96, which leaves four for the next call.
            if (frames < due - 4) frames = due - 4;
            if (clock.Elapsed.TotalSeconds < nextAsk) return;
            // Counted from now and not from the former due time, so a stall is followed by one
            // request and not by a burst.
            nextAsk = clock.Elapsed.TotalSeconds + 0.5;
            using var _ = runner.World.MakeCurrent();
            Assert.True(Kit.RequestMasterServerSessionList());
            Kit.RequestSessions();
        }

        public NetSession? Find(Func<NetSession, bool> match) => Kit.Sessions.FirstOrDefault(match);

        /// <summary>
        /// Ticks before it tests the condition, so a condition sees the sessions as of the latest
        /// step. A patience of zero or less fails without a single tick.
        /// </summary>
        public void Until(Func<bool> condition, string what, TimeSpan patience)
        {
            var c = Stopwatch.StartNew();
            while (c.Elapsed < patience)
            {
                Tick();
                if (condition()) return;
                // Far shorter than the 20 ms frame, so the pause does not make the world fall
                // behind.
                Thread.Sleep(2);
            }
            Assert.Fail($"{what}: not within {patience.TotalSeconds:0} s; sessions: {string.Join(", ", Kit.Sessions)}");
        }

        public void Dispose()
        {
            // The shutdown runs with the kit's own world current, as the attach did.
            using var _ = runner.World.MakeCurrent();
            Kit.Shutdown();
        }
    }

    [Fact]
    public void A_dedicated_host_is_one_session_with_its_LAN_and_internet_end_points_and_leaves_the_list_within_the_expiry_once_killed()
    {
        // Picked before the launch because the command line, the finder's LAN address and the
        // expected log lines must all name the same port.
        int port = FreePorts.Udp();
        // Made before the host, which is given the pipe's name, and disposed after it, since using
        // declarations unwind in reverse order.
        using var supervisor = new PipeSupervisor();
        using var host = new ChildProcess("the host", BuiltOutput.DotnetHost, new[]
        {
            BuiltOutput.Game, "-purehost", "-port", port.ToString(CultureInfo.InvariantCulture), "-pipe", supervisor.Name, "-master", service.Address,
        });
        supervisor.WaitForGame(GamePatience, host);
        var at = new IPEndPoint(IPAddress.Loopback, port);

        using var finder = new SessionFinder(Directory, at);
        // The end points are compared only once both routes have answered; a session heard on one
        // route would still lack the other's.
        finder.Until(() => finder.Find(s => s.HasWan && s.HasLan) != null, "the host is heard on both routes", GamePatience);
        // Two answers about one host must have been merged by now; an entry for each route would
        // make two sessions.
        var session = Assert.Single(finder.Kit.Sessions);
        Assert.Equal(at, session.WanEndPoint);
        Assert.Equal(at, session.LanEndPoint);
        Assert.Equal(port, session.ListedLanEndPoint!.Port);
        Assert.Equal(ka.SocialMgr.GameTitle, session.HostName);
        Assert.True(session.MaxConnections >= 1);
        // The registration is checked from both ends: the host tells what address the directory
        // saw, and the service tells what it listed.
        host.WaitForLine($"which sees this host at 127.0.0.1:{port}", GamePatience);
        service.Process.WaitForLine($"listed, at 127.0.0.1:{port}", GamePatience);

        // A killed process sends no removal, so only the missing heartbeats can take the entry off
        // the list.
        host.Kill();
        var clock = Stopwatch.StartNew();
        // The directory's expiry plus 3 s for the finder to ask again and hear the answer.
        var bound = TimeSpan.FromSeconds(SessionDirectoryWire.ExpirySeconds + 3);
        // Waits for the internet end point alone, since the session may stay a while longer on
        // what the LAN route last told.
        finder.Until(() => finder.Find(s => s.Id == session.Id && s.HasWan) == null, "the directory stops listing the killed host", bound);
        output.WriteLine($"internet end point gone {clock.Elapsed.TotalSeconds:F1} s after the kill");
        // Shares the first wait's bound and adds a second: if the end point took all but 2 s of
        // the bound to go, 3 s remain here.
        finder.Until(() => finder.Find(s => s.Id == session.Id) == null, "the killed host leaves the list", bound - clock.Elapsed + TimeSpan.FromSeconds(1));
        output.WriteLine($"session gone {clock.Elapsed.TotalSeconds:F1} s after the kill");
        service.Process.WaitForLine($"at 127.0.0.1:{port} dropped: no heartbeat", TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// One peer registers a session, and a second tries to take it over and then to remove it. The
    /// second register carries another name, so a takeover that went through would show in the
    /// listed entry.
    /// </summary>
    [Fact]
    public void An_entry_is_refreshed_and_removed_only_from_the_address_that_registered_it()
    {
        using var owner = new DirectoryPeer(service.Port);
        using var other = new DirectoryPeer(service.Port);
        var id = Guid.NewGuid();
        // Only a value to be stored and handed back in the list; the test sends nothing to it.
        var lan = new IPEndPoint(IPAddress.Parse("192.168.1.20"), 25000);
        owner.Send(new DirectoryRegister(id, "Ring Circuit", 3, 0, lan));
        var listed = owner.Next<DirectoryRegistered>(m => m.Id == id);
        Assert.Equal(DirectoryStatus.Listed, listed.Status);
        // The directory reports the source address it saw, which later becomes the entry's
        // internet end point.
        Assert.Equal(owner.EndPoint, listed.Seen);

        other.Send(new DirectoryRegister(id, "Ring Circuit (taken over)", 3, 0, lan));
        Assert.Equal(DirectoryStatus.Taken, other.Next<DirectoryRegistered>(m => m.Id == id).Status);
        other.Send(new DirectoryUnregister(id));
        // The wait for the log line also puts the steps in order: the list below is asked for
        // after the removal was handled. The log names a session by the first eight hex digits of
        // its id.
        service.Process.WaitForLine($"removal of session {id.ToString("N")[..8]} from {other.EndPoint} refused", TestClient.Patience);

        var entry = Assert.Single(other.List(1), e => e.Id == id);
        Assert.Equal("Ring Circuit", entry.HostName);
        Assert.Equal(owner.EndPoint, entry.WanEndPoint);
        Assert.Equal(lan, entry.LanEndPoint);
        Assert.Equal(3, entry.MaxConnections);

        // Besides testing the owner's right, this empties the shared directory again for the other
        // tests.
        owner.Send(new DirectoryUnregister(id));
        service.Process.WaitForLine($"session {id.ToString("N")[..8]} \"Ring Circuit\" removed by its host", TestClient.Patience);
        Assert.DoesNotContain(other.List(2), e => e.Id == id);
    }

    /// <summary>A register datagram written field by field, so a test can break any one of them.</summary>
    private static byte[] Register(Guid id, string name, int max = 4, byte[]? lan = null, int lanPort = 25000, byte kind = 1, int extra = 0)
    {
        // The writes follow the datagram's field order. With the default arguments the message is
        // a well-formed register, so a caller that changes one argument knows which field a
        // refusal is about.
        var w = new NetWriter(128);
        w.WriteByte(SessionDirectoryWire.Magic);
        w.WriteByte(kind);
        w.WriteRaw(id.ToByteArray());
        // The writer's limit of 200 lies above the directory's 64, so a name of 65 characters
        // reaches the wire and is refused by the service and not here.
        w.WriteString(name, 200, StringEncoding.Utf8);
        w.WriteUShort((ushort)max);
        w.WriteUShort(0);
        w.WriteRaw(lan ?? new byte[] { 10, 0, 0, 7 });
        w.WriteUShort((ushort)lanPort);
        for (int i = 0; i < extra; i++) w.WriteByte(0);
        return w.ToArray();
    }

    /// <summary>
    /// Pairs the name of a case with a piece of the refusal the service must print. The names must
    /// match the arms of MalformedBytes letter for letter, because an unknown name falls into its
    /// last arm and sends a list page.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "magic alone", "the data ends early" },
        { "unknown kind", "unknown kind 99" },
        { "host name of 65 characters", "a text of 65 characters is over the limit of 64" },
        { "control character in the host name", "control characters" },
        { "empty session id", "the session id is empty" },
        { "max connections over the limit", "max connections 5000 is over the limit" },
        { "LAN end point without a port", "is no host's" },
        { "bytes left over", "2 bytes are left over" },
        { "a list page, which hosts do not send", "DirectoryListPage, which only the directory sends" },
    };

    private static byte[] MalformedBytes(string kase, Guid id) => kase switch
    {
        "magic alone" => new[] { SessionDirectoryWire.Magic },
        "unknown kind" => Register(id, "Ring Circuit", kind: 99),
        "host name of 65 characters" => Register(id, new string('r', 65)),
        "control character in the host name" => Register(id, "Ring\nCircuit"),
        "empty session id" => Register(Guid.Empty, "Ring Circuit"),
        "max connections over the limit" => Register(id, "Ring Circuit", max: 5000),
        "LAN end point without a port" => Register(id, "Ring Circuit", lanPort: 0),
        "bytes left over" => Register(id, "Ring Circuit", extra: 2),
        _ => SessionDirectoryWire.Encode(new DirectoryListPage(1, 0, 1, new[] { new DirectoryEntry(id, "Ring Circuit", 4, 0, new IPEndPoint(IPAddress.Loopback, 1), new IPEndPoint(IPAddress.Loopback, 2)) })),
    };

    /// <summary>
    /// Sends each malformed case from one socket and looks for its reason in the service's output.
    /// Since the sender is the same throughout, the reason is what tells one case's line from
    /// another's, so the reasons must stay distinct.
    /// </summary>
    [Fact]
    public void Malformed_directory_datagrams_are_each_refused_with_a_line_and_list_nothing()
    {
        using var sender = new DirectoryPeer(service.Port);
        var ids = new List<Guid>();
        foreach (var row in Malformed)
        {
            string kase = (string)row[0], why = (string)row[1];
            var id = Guid.NewGuid();
            ids.Add(id);
            // sent again until refused: a datagram over the address's rate is dropped without a look
            string refusal = $"{sender.EndPoint}: refused a";
            var clock = Stopwatch.StartNew();
            bool said = false;
            while (!said && clock.Elapsed < TestClient.Patience)
            {
                sender.SendBytes(MalformedBytes(kase, id));
                // Gives the service time to print its line and keeps the resending to about four
                // datagrams a second, well under the rate of 20.
                Thread.Sleep(250);
                said = service.Process.Lines.Any(l => l.Contains(refusal, StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));
            }
            Assert.True(said, $"{kase}: no refusal saying \"{why}\"; the service's last lines: {service.Process.Tail()}");
        }
        Assert.DoesNotContain(sender.Received, m => m is DirectoryRegistered);
        // An answer here also shows that the directory still serves this sender after the
        // refusals.
        var list = sender.List(7);
        Assert.DoesNotContain(list, e => ids.Contains(e.Id));
        Assert.False(service.Process.HasExited);
    }

    [Fact]
    public void A_flood_from_one_address_is_answered_only_up_to_its_rate()
    {
        using var flooder = new DirectoryPeer(service.Port);
        const int sent = 200;
        // Each request has its own number, 1001 to 1200, so the answers can be matched to requests
        // afterwards.
        for (int i = 1; i <= sent; i++) flooder.Send(new DirectoryListRequest(1000 + i));
        // Proves that the limit was reached before anything is counted.
        service.Process.WaitForLine($"{flooder.EndPoint}: refused directory datagrams over", TestClient.Patience);
        var settle = Stopwatch.StartNew();
        // Keeps reading for a full second so that answers still on their way are counted too.
        while (settle.Elapsed < TimeSpan.FromSeconds(1))
        {
            flooder.Poll();
            Thread.Sleep(5);
        }
        // Counts requests and not pages, as a list may be spread over several pages with the same
        // request number.
        int answered = flooder.Received.OfType<DirectoryListPage>().Select(p => p.Request).Distinct().Count();
        output.WriteLine($"{answered} of {sent} list requests answered");
        // a burst of twice the rate, and what the rate refills while the burst is read
        Assert.InRange(answered, 1, 2 * DirectoryRate + 10);
    }
}
