/*
 * Starts the dedicated host in three ways: booted in this process, through NetControl on a session
 * peer, and as the built executable in a child process. Where a supervisor takes part, a
 * TestSupervisor holds the other end of the pipes and its name is passed after -pipe. The good
 * path is connect, ping, exit and exit code 0; the failing paths must log a reason and end with a
 * non-zero code. The child-process tests locate the game with FindBuiltGame, gather both output
 * streams in a queue, and kill the process in a finally block so that a failed assertion leaves no
 * host running.
 */
using System.Diagnostics;
using System.Globalization;
using RingCircuit.Game.Content;
using RingCircuit.Tests.Game.Frontend;

using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Session;

/// <summary>The dedicated host as it is launched, under a test supervisor: booted in this process, and the built executable.</summary>
public class SupervisorHostTests
{
    /// <summary>
    /// A whole answer as ReadAnswer returns it: the length 4 in two bytes, high byte first, then
    /// the four letters.
    /// </summary>
    private static readonly byte[] Pong = { 0, 4, (byte)'p', (byte)'o', (byte)'n', (byte)'g' };

    [Fact]
    public void A_booted_dedicated_host_hosts_answers_its_supervisor_and_quits_on_exit()
    {
        using var sv = new TestSupervisor();
        using var f = new FrontEndFixture("-purehost", "-port", FreeUdpPort.Next().ToString(CultureInfo.InvariantCulture), "-pipe", sv.Name);
        f.UntilScene(GameContent.MainMenu);
        var clock = Stopwatch.StartNew();
        // The host's frames run on this thread, so it has to be stepped while it connects;
        // blocking in WaitForGame straight away would stop it from getting any further.
        while (!sv.GameConnected && clock.Elapsed < sv.Patience)
        {
            f.Runner.Step();
            Thread.Sleep(5);
        }
        // Returns at once when the loop ended in a connection, and otherwise fails with the pipe
        // names in its message.
        sv.WaitForGame();
        Assert.True(f.World.FindFirst<NetControl>()!.IsServer());

        sv.Send("ping");
        // No frame runs between the ping and this blocking read, so the answer cannot depend on
        // the frame loop.
        Assert.Equal(Pong, sv.ReadAnswer());
        sv.Send("exit");
        // The quit gets the full patience again, whatever the connecting has used up.
        clock.Restart();
        while (!f.World.QuitRequested && clock.Elapsed < sv.Patience)
        {
            f.Runner.Step();
            Thread.Sleep(5);
        }
        Assert.True(f.World.QuitRequested, "the host did not quit on \"exit\"");
        Assert.Equal(0, f.World.ExitCode);
        Assert.True(f.Log.Contains("[PhotonFlockSupervisorClient] Got exit command"));
    }

    /// <summary>
    /// Without -pipe the first start already fails. With a pipe name the first start succeeds, and
    /// it is the second one, after a shutdown, that fails because the client exists already.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dedicated_host_whose_supervisor_client_cannot_start_logs_it_and_quits(bool secondStart)
    {
        using var sv = new TestSupervisor();
        using var peers = new SessionPeers(network: true);
        var host = peers.Host;
        WorldSettings.Of(host.World).cmdLineArgs = secondStart ? new[] { "-purehost", "-pipe", sv.Name } : new[] { "-purehost" };
        using (host.World.MakeCurrent())
        {
            host.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().pureHostMode = true;
            host.Net.StartMultiPlayer();
            host.Net.StartServerRightNow();
            // Tells the two cases apart: after one start only the host without a pipe name has
            // asked to quit.
            Assert.Equal(!secondStart, host.World.QuitRequested);
            if (secondStart)
            {
                // Shutting the network down leaves the supervisor client in the world, which is
                // why the next start finds it already initialized.
                host.Net.ShutdownNetwork();
                host.Net.StartServerRightNow();
            }
        }
        Assert.True(host.World.QuitRequested);
        Assert.Equal(1, host.World.ExitCode);
        Assert.True(peers.Log.Contains("[NetControl] PhotonFlockSupervisorClient initialization error"));
        Assert.True(peers.Log.Contains(secondStart ? "[PhotonFlockSupervisorClient] Already initialized" : "[PhotonFlockSupervisorClient] -pipe command line argument missing"));
        // Takes the clients out while the supervisor's pipes are still open; the peers and the
        // supervisor are disposed only after this, at the end of the method.
        using (host.World.MakeCurrent())
            foreach (var c in host.World.FindAll<PhotonFlockSupervisorClient>()) host.World.DestroyImmediate(c.Object);
    }

    [Fact]
    public void The_built_dedicated_host_answers_a_ping_and_exits_with_0_on_exit()
    {
        string dll = FindBuiltGame();
        // Sixty seconds instead of the default ten, since a whole process has to start before the
        // pipes connect.
        using var sv = new TestSupervisor(TimeSpan.FromSeconds(60));
        // The pattern rejects both an unset and an empty variable, and "dotnet" is then looked up
        // on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each entry of ArgumentList reaches the game as one argument, so a dll path with spaces
        // stays whole.
        foreach (var a in new[] { dll, "-purehost", "-port", FreeUdpPort.Next().ToString(CultureInfo.InvariantCulture), "-pipe", sv.Name }) start.ArgumentList.Add(a);
        // The two output handlers run on other threads while the test reads the lines, hence a
        // concurrent queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = new Process { StartInfo = start };
        // A null line marks the end of the stream and is not output.
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        Assert.True(game.Start());
        // Both redirected streams must be drained from the start, or the game would block once a
        // pipe's buffer is full.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            sv.WaitForGame();
            sv.Send("ping");
            Assert.Equal(Pong, sv.ReadAnswer());
            sv.Send("exit");
            Assert.True(game.WaitForExit(sv.Patience), "the host did not exit: " + string.Join(" / ", output.TakeLast(8)));
            // The wait with a timeout can return before the output handlers are done; the one
            // without waits for both streams to end, which the search for the log line below
            // needs.
            game.WaitForExit(); // the output's last lines
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: " + string.Join(" / ", output.TakeLast(8)));
            Assert.Contains(output, l => l.Contains("[PhotonFlockSupervisorClient] Got exit command", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Command lines that are refused as such end with 2, a port that cannot be bound ends with 1.
    /// In the first row "-batchmode" follows "-port" and is not taken for its value. TAKEN and PIPE
    /// are filled in by the test, because the port is known only once it is held.
    /// </summary>
    public static TheoryData<string, int, string> UnstartableCommandLines => new()
    {
        { "-port -batchmode", 2, "\"-port\" needs a value" },
        { "-purehost -port 0 -pipe PIPE", 2, "\"-port\" 0 is no port" },
        { "-purehost -port TAKEN -pipe PIPE", 1, "could not listen on UDP port TAKEN" },
    };

    [Theory]
    [MemberData(nameof(UnstartableCommandLines))]
    public void The_built_dedicated_host_that_cannot_start_prints_why_and_exits_non_zero(string commandLine, int exitCode, string why)
    {
        // the system picks the held port, so no other test is handed it meanwhile
        using var holder = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        // Asking for port 0 lets the system choose, so the number has to be read back from the
        // socket. The holder stays open until the test ends, which keeps the port occupied for the
        // game.
        string taken = ((System.Net.IPEndPoint)holder.Client.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
        string pipe = "ring-host-" + Guid.NewGuid().ToString("N");
        // Used on the command line and on the expected text alike, so with port 50123 held the
        // message must name 50123.
        string Fill(string text) => text.Replace("TAKEN", taken).Replace("PIPE", pipe);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(FindBuiltGame());
        // Splitting at spaces works because neither the port nor the pipe name contains one; the
        // dll path is added separately above for that reason.
        foreach (var a in Fill(commandLine).Split(' ')) start.ArgumentList.Add(a);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        Assert.True(game.Start());
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not exit: " + string.Join(" / ", output.TakeLast(8)));
            game.WaitForExit(); // the output's last lines
            Assert.True(game.ExitCode == exitCode, $"exit code {game.ExitCode}: " + string.Join(" / ", output.TakeLast(8)));
            // The reason and the exit code have to stand in the same line of output.
            Assert.Contains(output, l => l.Contains(Fill(why), StringComparison.Ordinal) && l.Contains($"quitting with exit code {exitCode}", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The desktop build of the same configuration as these tests (the test project depends on it
    /// for the build order): src/Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/ringcircuit.dll.
    /// </summary>
    internal static string FindBuiltGame()
    {
        // The tests run from a directory ending in configuration and framework, so its own name
        // and its parent's name give the two parts that the game's path needs.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        // Climbs from the test directory to the root, and the nearest ancestor with a built game
        // below it wins.
        for (var d = here; d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Desktop", "bin", configuration, framework, "ringcircuit.dll");
            if (File.Exists(candidate)) return candidate;
        }
        Assert.Fail($"no built ringcircuit.dll ({configuration}, {framework}) above {here.FullName}");
        // Not reached, since Assert.Fail throws, but the compiler wants a value on this path.
        return "";
    }
}
