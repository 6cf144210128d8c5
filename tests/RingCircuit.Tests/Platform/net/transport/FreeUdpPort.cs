using System.Net;
using System.Net.Sockets;

namespace RingCircuit.Tests.Platform.Net.Transport;

/// <summary>
/// A UDP port that no socket on this machine holds, as the system hands one out, for a host that
/// binds a real port: tests side by side and test runs at once each get their own, where a fixed
/// number would meet another run's.
/// </summary>
internal static class FreeUdpPort
{
    public static int Next()
    {
        for (int attempt = 0; ; attempt++)
        {
            using var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            v4.Bind(new IPEndPoint(IPAddress.Any, 0));
            int port = ((IPEndPoint)v4.LocalEndPoint!).Port;
            // the kit binds both families on the port; one taken on IPv6 is no use either
            if (!Socket.OSSupportsIPv6 || FreeOnIPv6(port) || attempt >= 20) return port;
        }
    }

    private static bool FreeOnIPv6(int port)
    {
        try
        {
            using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = false };
            v6.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            return true;
        }
        catch (SocketException) { return false; }
    }

}
