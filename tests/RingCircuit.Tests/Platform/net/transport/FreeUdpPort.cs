using System.Net;
using System.Net.Sockets;

namespace RingCircuit.Tests.Platform.Net.Transport;

/// <summary>
/// A UDP port that no socket on this machine holds, for a host that binds a real port. Drawn below
/// the system's ephemeral range: a port the system hands out for "any port" can be handed again to
/// the next client socket that binds port 0 before the host binds it, which a loaded run hits now
/// and then; below the range only another test drawing the same number can meet it, and the draw is
/// random per process and checked free.
/// </summary>
internal static class FreeUdpPort
{
    private const int Low = 20000, High = 32000;
    private static readonly object gate = new();
    private static readonly Random draw = new(Environment.ProcessId ^ Environment.TickCount);
    private static readonly HashSet<int> handedOut = new();

    public static int Next()
    {
        lock (gate)
        {
            for (int attempt = 0; attempt < 500; attempt++)
            {
                int port = draw.Next(Low, High);
                if (handedOut.Contains(port) || !Free(port)) continue;
                handedOut.Add(port);
                return port;
            }
        }
        throw new InvalidOperationException($"no free UDP port between {Low} and {High}");
    }

    /// <summary>Free on IPv4 and, where the system has it, on IPv6: the kit binds both families on its port.</summary>
    internal static bool Free(int port)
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
}
