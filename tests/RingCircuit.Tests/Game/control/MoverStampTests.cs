using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>
/// A mover's time stamps do not travel: the host writes its server time and frame into the state
/// every step, and a proxy takes them from the header of the datagram that carries the state, so it
/// holds exactly a pair the host wrote.
/// </summary>
public class MoverStampTests
{
    [Fact]
    public void A_proxys_mover_holds_the_server_time_and_frame_the_host_wrote_for_the_state_it_received()
    {
        using var peers = new GamePeers(clients: 1, new LoopbackSettings { Latency = 0.05f, Jitter = 0.02f, Seed = 2 });
        var (hostRecord, annRecord) = peers.SpawnHostAndAnn();
        peers.Until(() => peers.All.All(p => p.Kit.Entities.Count == 8), 300, "every entity on every peer");
        var movers = peers.Host.Kit.Entities.Where(e => e.State is IMoverState).ToList();
        Assert.Equal(4, movers.Count);

        // every pair the host's movers held after a frame, by frame
        var written = new Dictionary<int, float>();
        int first = peers.Host.Kit.Frame + 1;
        int checks = 0;
        for (int i = 0; i < 200; i++)
        {
            peers.Step();
            foreach (var e in movers)
            {
                var s = (IMoverState)e.State;
                written[s.serverFrame] = s.serverTime;
            }
            foreach (var e in movers)
            {
                var proxy = (IMoverState)peers.Clients[0].Kit.FindEntity(e.NetworkId)!.State;
                if (proxy.serverFrame < first) continue;
                Assert.True(written.TryGetValue(proxy.serverFrame, out float time), $"frame {proxy.serverFrame} was never written by the host");
                Assert.Equal(BitConverter.SingleToInt32Bits(time), BitConverter.SingleToInt32Bits(proxy.serverTime));
                Assert.InRange(peers.Host.Kit.Frame - proxy.serverFrame, 0, 12);
                checks++;
            }
        }
        Assert.True(checks > 500, $"{checks} checks");
    }
}
