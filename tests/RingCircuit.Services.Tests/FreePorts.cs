using System.Net;
using System.Net.Sockets;

namespace RingCircuit.Services.Tests;

/// <summary>
/// Ports that no socket on this machine holds, as the system hands them out, so tests side by side
/// and test runs at once never meet on a fixed number.
/// </summary>
internal static class FreePorts
{
    public static int Udp()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public static int Tcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Several distinct UDP ports, as a "--host-ports" list.</summary>
    public static string UdpList(int count)
    {
        var ports = new HashSet<int>();
        while (ports.Count < count) ports.Add(Udp());
        return string.Join(",", ports);
    }
}
