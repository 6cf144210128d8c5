using System.Globalization;
using System.Net.Sockets;

namespace RingCircuit.Services.Tests;

/// <summary>A test's own redis-server on a free port, keeping nothing on disk.</summary>
internal sealed class RedisServer : IDisposable
{
    private readonly ChildProcess process;

    public RedisServer()
    {
        Port = FreePorts.Tcp();
        process = new ChildProcess("redis-server", Executable!, new[]
        {
            "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no", "--protected-mode", "yes",
        });
        process.WaitForLine("Ready to accept connections", TimeSpan.FromSeconds(20));
    }

    public int Port { get; }
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>redis-server on the PATH, or null.</summary>
    public static string? Executable { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public void Dispose() => process.Dispose();
}

/// <summary>A fact that needs redis-server, skipped with the reason when the machine has none.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Executable == null) Skip = "redis-server is not installed (Debian: apt-get install redis-server)";
    }
}
