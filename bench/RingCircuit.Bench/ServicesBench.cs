/*
 * Starts the matchmaking service as a child process and measures it from outside with
 * MatchmakingClient instances. Throughput drives pairs of players through create, join and leave
 * for a fixed time; HostLatency times how long a new room takes to get its server property. Both
 * get a ServiceRun from StartService, whose disposal ends the process, and both wait through Pump.
 * Clients progress only while their Service method is called, so every wait has to keep calling
 * it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Bench;

/// <summary>
/// The matchmaking service as a separate process on 127.0.0.1: rooms created and joined per second
/// through one gateway (pairs of players: one makes an unlisted room, the other joins it by name,
/// both leave; no dedicated hosts), and the time from a create to the room's "_server" with real
/// dedicated hosts of the game.
/// </summary>
internal static class ServicesBench
{
    private const int Pairs = 16;
    /// <summary>
    /// Tested only between passes, so the loop may run slightly longer; the rate is therefore
    /// divided by the time that really elapsed.
    /// </summary>
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(5);

    public static void Run()
    {
        Throughput();
        HostLatency();
    }

    private sealed class Quiet : MatchmakingClient
    {
        public Quiet(string address)
        {
            MasterServerAddress = address;
            DiagnosticLevel = DiagnosticLevel.Off;
        }
    }

    private static void Throughput()
    {
        using var service = StartService("--host-ports", "none", "--rate", "1000");
        var creators = Enumerable.Range(0, Pairs).Select(_ => new Quiet(service.Address)).ToArray();
        var joiners = Enumerable.Range(0, Pairs).Select(_ => new Quiet(service.Address)).ToArray();
        var all = creators.Concat(joiners).ToArray();
        foreach (var c in all) c.Connect();
        Pump(all, () => all.All(c => c.State == ClientState.InLobby), TimeSpan.FromSeconds(20), "the players connect");

        // Rooms finished per pair. It goes into the room name, so pair 3 uses bench3-0, then
        // bench3-1, and never asks for the same name twice in a run.
        var round = new int[Pairs];
        int done = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Measure)
        {
            // Each pair is a small state machine read from the clients' own states: both in the
            // lobby, create; creator in this round's room, join; both in a room, leave. A pair in
            // between is left alone for this pass. Comparing the name stops the joiner from going
            // after the previous round's room.
            for (int i = 0; i < Pairs; i++)
            {
                var (a, b) = (creators[i], joiners[i]);
                string name = $"bench{i}-{round[i]}";
                if (a.State == ClientState.InLobby && b.State == ClientState.InLobby)
                    a.OpCreateRoom(name, new RoomOptions { MaxPlayers = 2, IsVisible = false });
                else if (a.InRoom && a.CurrentRoom!.Name == name && b.State == ClientState.InLobby)
                    b.OpJoinRoom(name);
                else if (a.InRoom && b.InRoom)
                {
                    a.OpLeaveRoom();
                    b.OpLeaveRoom();
                    round[i]++;
                    // Counted once both players are seen in a room, so a room that was created but
                    // not yet joined when time runs out is left out.
                    done++;
                }
            }
            foreach (var c in all) c.Service();
            // Only yields the time slice, where Pump sleeps a millisecond, because waiting here
            // would lower the measured rate.
            Thread.Sleep(0);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        foreach (var c in all) c.Dispose();
        Console.WriteLine($"services: {done / seconds:F0} rooms created and joined per second through one gateway ({Pairs} pairs of players, {done} rooms in {seconds:F1} s)");
    }

    private static void HostLatency()
    {
        using var service = StartService("--host-ports", string.Join(",", Enumerable.Range(0, 4).Select(_ => FreeUdpPort())), "--game", Built("Desktop", "ringcircuit.dll"));
        var player = new Quiet(service.Address);
        player.Connect();
        Pump(new[] { player }, () => player.State == ClientState.InLobby, TimeSpan.FromSeconds(20), "the player connects");
        var samples = new List<double>();
        for (int i = 0; i < 8; i++)
        {
            var clock = Stopwatch.StartNew();
            player.OpCreateRoom($"latency__{i}", new RoomOptions { MaxPlayers = 4 });
            // The sample runs from the create request until the server property shows up on the
            // client. CurrentRoom can be null until the room is entered, and the comparison with
            // true treats that as not ready.
            Pump(new[] { player }, () => player.CurrentRoom?.CustomProperties.ContainsKey(MatchLimits.ServerProperty) == true, TimeSpan.FromSeconds(30), "the room gets its host");
            samples.Add(clock.Elapsed.TotalMilliseconds);
            player.OpLeaveRoom();
            // The next create must wait for the lobby, and this wait falls outside the sample.
            Pump(new[] { player }, () => player.State == ClientState.InLobby, TimeSpan.FromSeconds(20), "the player leaves");
        }
        player.Dispose();
        samples.Sort();
        // With 8 sorted samples the median is index 4, the upper of the two middle values.
        Console.WriteLine($"services: create to \"_server\" with a dedicated host: median {samples[samples.Count / 2]:F0} ms, fastest {samples[0]:F0} ms, slowest {samples[^1]:F0} ms over {samples.Count} rooms");
    }

    /// <summary>
    /// Services the clients until the condition holds, testing it before the time limit. On timeout
    /// the exception carries the step's description, for example "the player leaves: not in time".
    /// </summary>
    private static void Pump(MatchmakingClient[] clients, Func<bool> until, TimeSpan patience, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed > patience) throw new TimeoutException(what + ": not in time");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    private sealed class ServiceRun : IDisposable
    {
        public required Process Process;
        public required string Address;

        public void Dispose()
        {
            // Killing the whole tree also ends processes the service has started itself. The wait
            // that follows is limited to 10 seconds.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(10000);
            Process.Dispose();
        }
    }

    private static ServiceRun StartService(params string[] extra)
    {
        int port = FreeUdpPort();
        // Uses the dotnet host named by the environment variable when it is set and not empty,
        // else the one found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Built("Services", "ringcircuit-services.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--silo-port", FreeTcpPort().ToString(CultureInfo.InvariantCulture) }.Concat(extra))
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var ready = new ManualResetEventSlim();
        // The output callback runs on another thread, so an event carries the readiness signal to
        // the waiting caller. Data is null when the stream ends.
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("[Gateway] listening on", StringComparison.Ordinal) == true) ready.Set(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        // Both redirected streams are read continuously; a full pipe would otherwise block the
        // child when it writes.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var run = new ServiceRun { Process = p, Address = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) };
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            // The caller never receives this run, so the process has to be ended here before
            // throwing.
            run.Dispose();
            throw new TimeoutException("the service did not start");
        }
        return run;
    }

    /// <summary>src/&lt;project&gt;/bin/&lt;configuration&gt;/&lt;framework&gt;/&lt;assembly&gt; of this build's configuration.</summary>
    private static string Built(string project, string assembly)
    {
        // The last two folders of the base directory supply the configuration and framework: for
        // one ending in bin/Release/X, Parent.Name is Release and Name is X. The walk upwards then
        // looks for the same pair under src at each level and stops at the first existing file.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        for (var d = here; d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", project, "bin", here.Parent!.Name, here.Name, assembly);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"no built {assembly} above {here.FullName}");
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick an unused port. The socket closes on return, so the child
        // process can bind that number.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Stopped before returning, for the same reason: the service has to listen on this port
        // itself.
        l.Stop();
        return port;
    }
}
