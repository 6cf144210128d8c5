using System.Net;
using System.Net.Sockets;

namespace RingCircuit.Tests.Platform.Net.Transport;

/// <summary>
/// Ports that no socket on this machine holds, for hosts that bind real ports. Drawn below the
/// system's ephemeral range (a port the system hands out for "any port" can go to the next client
/// socket that binds port 0 before the host binds it), each test assembly from a band of its own
/// (the three run at once, and a port drawn now may be bound only later, as a service's pool of host
/// ports is), clear of the game's own 25000; random and checked free, so two runs at once rarely meet.
/// </summary>
internal static class FreeUdpPort
{
    private static readonly (int Low, int High) band = BandOf(typeof(FreeUdpPort).Assembly.GetName().Name);
    private static readonly object gate = new();
    private static readonly Random draw = new(Environment.ProcessId ^ Environment.TickCount);
    private static readonly HashSet<int> handedOut = new();

    public static int Next() => Draw(UdpFree);

    /// <summary>A TCP port from the same band (a silo's, a Redis server's).</summary>
    public static int NextTcp() => Draw(TcpFree);

    private static (int, int) BandOf(string? assembly) => assembly switch
    {
        "RingCircuit.Tests" => (20000, 24000),
        "RingCircuit.Desktop.Tests" => (26000, 29000),
        "RingCircuit.Services.Tests" => (29000, 32500),
        _ => (20000, 32500),
    };

    private static int Draw(Func<int, bool> free)
    {
        lock (gate)
        {
            for (int attempt = 0; attempt < 1000; attempt++)
            {
                int port = draw.Next(band.Low, band.High);
                if (handedOut.Contains(port) || !free(port)) continue;
                handedOut.Add(port);
                return port;
            }
        }
        throw new InvalidOperationException($"no free port between {band.Low} and {band.High}");
    }

    /// <summary>Free on IPv4 and, where the system has it, on IPv6: the kit binds both families on its port.</summary>
    private static bool UdpFree(int port)
    {
        try
        {
            using var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            v4.Bind(new IPEndPoint(IPAddress.Any, port));
            if (!Socket.OSSupportsIPv6) return true;
            using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = false };
            v6.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static bool TcpFree(int port)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException) { return false; }
    }
}
