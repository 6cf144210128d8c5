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
        process = new ChildProcess("the service", BuiltOutput.DotnetHost, args);
        process.WaitForLine("[Gateway] listening on", StartPatience);
    }

    public int Port { get; }
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    public ChildProcess Process => process;

    public TestClient Client(string name) => new(name, Address);

    public void Dispose() => process.Dispose();
}
