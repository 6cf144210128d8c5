using System.Diagnostics;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>A whole match over a bad network: real UDP through a relay that delays and loses datagrams.</summary>
public class AiRelayMatchTests
{
    [Fact]
    public void A_two_against_two_computer_match_over_a_lossy_slow_relay_ends_with_every_peer_agreeing_on_the_score()
    {
        var conditions = new UdpRelaySettings { Latency = 0.15f, Loss = 0.1f, Seed = 7 };
        using var m = new GamePeers(clients: 2, match: true, frameDelta: 1f / 60f, seed: 5, relay: conditions);
        var (host, first, second) = (m.Host, m.Clients[0], m.Clients[1]);
        // each team has a computer the host runs and one a client runs over the relay
        var records = new[]
        {
            (m.AddRecord(ControlType.HostAI, "Blue Host", 0), (GamePeer?)null),
            (m.AddRecord(ControlType.ClientAI, "Blue Client", 0), first),
            (m.AddRecord(ControlType.HostAI, "Orange Host", 1), null),
            (m.AddRecord(ControlType.ClientAI, "Orange Client", 1), second),
        };
        foreach (var client in m.Clients)
            using (client.World.MakeCurrent())
                foreach (var (record, _) in records)
                    client.Setup.UpdateOrAdd(new CompetitorToken(record, host.Setup).GetCompInfo(client.Setup)!);
        // a match of one round, set on every peer as a campaign level sets it
        foreach (var p in m.All) p.Main.gameSetupInfo!.matchInfo!.roundsPerMatch = 1;
        foreach (var (record, controller) in records)
            m.Spawn(record, controller == null ? null : host.Kit.Connections[m.Clients.IndexOf(controller)]);
        m.StartMatch();

        var clock = Stopwatch.StartNew();
        bool AtTheEndScreen() => m.All.All(p => p.State is "HostWaitsForRematch" or "ClientWaitsForRematch");
        m.Until(() => AtTheEndScreen() || clock.Elapsed > TimeSpan.FromSeconds(150), 60 * 200, "the match ends");
        Assert.True(AtTheEndScreen(), $"the match did not end in {clock.Elapsed.TotalSeconds:0} s: {m.Where()}");

        var score = host.Teams.Select(t => t.points).ToArray();
        Assert.Contains(1, score);
        Assert.All(m.Clients, c => Assert.Equal(score, c.Teams.Select(t => t.points).ToArray()));
        Assert.Equal("HostWaitsForRematch", host.State);
        Assert.All(m.Clients, c => Assert.Equal("ClientWaitsForRematch", c.State));
        // the clients' computers played: their throws reached the host over the relay
        Assert.All(records.Where(r => r.Item2 != null), r =>
            Assert.Contains(host.Probe.Of<ThrowDiscEvent>(), t => t.CompID == r.Item1.competitorID && !t.IsFromLocal));
        Assert.True(m.Relay!.Lost > 0, "the relay lost nothing");
    }
}
