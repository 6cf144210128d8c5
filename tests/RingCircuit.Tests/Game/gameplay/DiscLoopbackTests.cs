/*
 * Plays one throw through a host and one client over the loopback transport and checks that both
 * worlds end with the same result. Two host-run competitors are spawned by the host, and the test
 * waits until their discs rest in their holsters on both peers. A ThrowDiscEvent sent from the
 * host then drives the flight, the hit and the score on each of them.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

public class DiscLoopbackTests
{
    [Fact]
    public void Over_the_kit_a_throw_reaches_every_peer_and_the_hosts_hit_is_applied_everywhere_once()
    {
        using var peers = new GamePeers(clients: 1);
        var (host, client) = (peers.Host, peers.Clients[0]);
        var thrower = peers.AddRecord(ControlType.HostAI, "Thrower");
        var victim = peers.AddRecord(ControlType.HostAI, "Victim");
        foreach (var record in new[] { thrower, victim }) peers.Spawn(record, null);
        Disc DiscOf(GamePeer p, CompetitorInfo r) => p.World.FindAll<Disc>().Single(d => d.competitorID == r.competitorID);
        peers.Until(() => peers.All.All(p => p.World.FindAll<Disc>().Count == 2 && p.World.FindAll<Disc>().All(d => d.moveController!.MoverIsAssigned() && d.ReadyToThrow())),
            300, "both discs ride their movers and rest in their holsters on both peers");
        foreach (var p in peers.All)
        {
            // AddRecord was given no team, so the set-up placed both records; this makes sure they
            // are opponents.
            Assert.NotSame(p.CompetitorOf(thrower.competitorID)!.team, p.CompetitorOf(victim.competitorID)!.team);
            // The peers run without a match state machine, so the test announces GameOn on each
            // main bus itself.
            p.Main.mainMsgSys!.NotifyAll("GameOn", null);
        }

        var throwerOnHost = host.CompetitorOf(thrower.competitorID)!;
        var target = host.CompetitorOf(victim.competitorID)!.CenterOfCompetitor!.Position;
        var start = throwerOnHost.discHolster!.Transform.Position;
        using (host.World.MakeCurrent())
        {
            var evnt = ThrowDiscEvent.Create();
            evnt.CompID = thrower.competitorID;
            evnt.StartPos = start;
            evnt.StartRot = Quaternion.Identity;
            // Normalizing keeps only the direction, so the vector sent has length 15 whatever the
            // distance to the victim.
            evnt.ThrowVel = Vector3.Normalize(target - start) * 15f;
            evnt.ThrowType = 1; // released at the hand, straight at the victim
            evnt.Send();
        }
        peers.Until(() => peers.All.All(p => DiscOf(p, thrower).discStatus == Disc.DiscStatus.Thrown), 20, "the throw reaches both peers");
        peers.Until(() => peers.All.All(p => p.CompetitorOf(victim.competitorID)!.hitPoints < 3f), 200, "the hit is applied on both peers");
        // The wait above ends as soon as the points drop below 3. These extra frames give a second
        // hit time to show, which the exact 2 and 1 below would catch.
        peers.Step(20);

        foreach (var p in peers.All)
        {
            Assert.Equal(2f, p.CompetitorOf(victim.competitorID)!.hitPoints);
            Assert.Equal(3f, p.CompetitorOf(thrower.competitorID)!.hitPoints);
            var score = p.CompetitorOf(thrower.competitorID)!.myScore!;
            Assert.Equal(1, score.currScore);
            Assert.Equal("1", score.textMesh!.Text);
        }
        Assert.Null(DiscOf(client, thrower).discHitEvent); // the client's disc struck too but sent nothing
        Assert.NotNull(DiscOf(host, thrower).discHitEvent);
        Assert.False(peers.Log.Contains("You are not the server"));
    }
}
