using System.Globalization;

namespace RingCircuit.Services.Tests;

/// <summary>One running service process on 127.0.0.1 with ports of its own.</summary>
internal sealed class ServiceProcess : IDisposable
{
    public static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);

    private readonly ChildProcess process;

    /// <param name="hosts">how many dedicated hosts it may run; 0 for rooms without hosts</param>
    public ServiceProcess(int hosts, string? redis = null, params string[] extra)
    {
        // a port handed out free can be taken by another process before the service binds it
        // (a loaded run): a service that exits before it listens is started once more on fresh ports
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePorts.Udp();
            var args = new List<string>
            {
                BuiltOutput.Services,
                "--port", Port.ToString(CultureInfo.InvariantCulture),
                "--silo-port", FreePorts.Tcp().ToString(CultureInfo.InvariantCulture),
                "--host-ports", hosts == 0 ? "none" : FreePorts.UdpList(hosts),
            };
            if (hosts > 0) args.AddRange(new[] { "--game", BuiltOutput.Game });
            if (redis != null) args.AddRange(new[] { "--redis", redis });
            args.AddRange(extra);
            var started = new ChildProcess("the service", BuiltOutput.DotnetHost, args);
            if (WaitForListening(started, out bool exited))
            {
                process = started;
                return;
            }
            string output = started.Tail(40);
            started.Dispose();
            if (!exited || attempt >= 2)
                Assert.Fail($"the service did not listen within {StartPatience.TotalSeconds:0} s (attempt {attempt}{(exited ? ", it exited" : "")}); its output: {output}");
        }
    }

    private static bool WaitForListening(ChildProcess p, out bool exited)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        exited = false;
        while (clock.Elapsed < StartPatience)
        {
            if (p.Has("[Gateway] listening on")) return true;
            if (p.HasExited)
            {
                // lines still on their way after the exit
                Thread.Sleep(200);
                exited = !p.Has("[Gateway] listening on");
                return !exited;
            }
            Thread.Sleep(10);
        }
        return false;
    }

    public int Port { get; private set; }
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    public ChildProcess Process => process;

    public TestClient Client(string name) => new(name, Address);

    public void Dispose() => process.Dispose();
}
