using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Services.Tests;

/// <summary>The service tests' ports, drawn like every other test's real port (one draw per process).</summary>
internal static class FreePorts
{
    public static int Udp() => FreeUdpPort.Next();

    public static int Tcp() => FreeUdpPort.NextTcp();

    /// <summary>Several distinct UDP ports, as a "--host-ports" list.</summary>
    public static string UdpList(int count)
    {
        var ports = new HashSet<int>();
        while (ports.Count < count) ports.Add(Udp());
        return string.Join(",", ports);
    }
}
