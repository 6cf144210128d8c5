using System.Globalization;
using System.Net;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>
/// Hosts of the networking kit in this process, each on its own free UDP port of 127.0.0.1 and
/// answering LAN discovery with a host name of this game: many games for a list, at the cost of
/// a socket each rather than a game process each. They accept whoever connects, with the game's
/// tokens.
/// </summary>
internal sealed class LanHosts : IDisposable
{
    private readonly HeadlessRunner runner = new(seed: 3);
    public readonly List<NetRuntime> Hosts = new();

    public LanHosts(int count, string namePrefix = "Ring Circuit ")
    {
        for (int i = 0; i < count; i++)
        {
            var w = runner.AddWorld("lan host " + i.ToString(CultureInfo.InvariantCulture));
            var kit = NetRuntime.Attach(w, new NetRuntimeSettings
            {
                EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup,
                Transport = new TransportSettings { BindAddress = IPAddress.Loopback },
            });
            int tries = 0;
            while (!kit.StartServer(FreeUdpPort.Next()) && ++tries < 5) { }
            Assert.True(kit.IsRunning, "a LAN host could not bind a port");
            kit.SetHostInfo(namePrefix + (i + 1).ToString(CultureInfo.InvariantCulture));
            kit.LanBroadcastEnabled = true;
            Hosts.Add(kit);
        }
        runner.Step();
    }

    /// <summary>The hosts' end points, as "-lan" takes them.</summary>
    public string LanArgument => string.Join(",", Hosts.Select(h => "127.0.0.1:" + h.LocalPort.ToString(CultureInfo.InvariantCulture)));

    public IEnumerable<IPEndPoint> EndPoints => Hosts.Select(h => new IPEndPoint(IPAddress.Loopback, h.LocalPort));

    /// <summary>Receives and answers what came in.</summary>
    public void Step() => runner.Step();

    public NetRuntime HostNamed(string name) => Hosts.Single(h => h.HostName == name);

    public void Dispose()
    {
        foreach (var h in Hosts)
            using (h.World.MakeCurrent()) h.Shutdown();
        runner.Step();
    }
}
