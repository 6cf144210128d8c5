using System.Net;
using System.Net.Sockets;

namespace RingCircuit.Services.Tests;

/// <summary>
/// Ports that no socket on this machine holds, so tests side by side and test runs at once never
/// meet on a fixed number. Drawn below the system's ephemeral range: a port the system hands out for
/// "any port" can go to the next client socket that binds port 0 (a game's, a service's) before the
/// process it was meant for binds it; below the range only another draw can meet it, and each draw
/// is random per process and checked free.
/// </summary>
internal static class FreePorts
{
    private const int Low = 20000, High = 32000;
    private static readonly object gate = new();
    private static readonly Random draw = new(Environment.ProcessId ^ Environment.TickCount);
    private static readonly HashSet<int> handedOut = new();

    public static int Udp() => Draw(UdpFree);

    public static int Tcp() => Draw(TcpFree);

    /// <summary>Several distinct UDP ports, as a "--host-ports" list.</summary>
    public static string UdpList(int count)
    {
        var ports = new HashSet<int>();
        while (ports.Count < count) ports.Add(Udp());
        return string.Join(",", ports);
    }

    private static int Draw(Func<int, bool> free)
    {
        lock (gate)
        {
            for (int attempt = 0; attempt < 500; attempt++)
            {
                int port = draw.Next(Low, High);
                if (handedOut.Contains(port) || !free(port)) continue;
                handedOut.Add(port);
                return port;
            }
        }
        throw new InvalidOperationException($"no free port between {Low} and {High}");
    }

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
