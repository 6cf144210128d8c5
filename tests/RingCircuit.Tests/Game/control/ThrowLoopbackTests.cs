using System.Numerics;
using RingCircuit.Game.Content;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The road of a throw on real frames over the loopback kit.</summary>
public class ThrowLoopbackTests
{
    [Fact]
    public void ASinglePlayersPressSendsOneStartAndOneReleaseAndTheDiscLeavesAtTheReleaseFrame()
    {
        using var t = new ThrowPeers(clients: 0);
        var host = t.Host;
        var me = t.AddRecord(ControlType.HostUser, "Me");
        t.Spawn(me, null);
        t.UntilReady(me);
        var comp = host.CompetitorOf(me.competitorID)!;
        var pai = ThrowPeers.Pai(host, me.competitorID);
        var disc = comp.discHolster!.discComponent!;
        var router = t.Routers[host];
        Assert.True(pai.IsReadyToThrow());

        var input = t.Inputs[host];
        input.Target = comp.CenterOfCompetitor!.Position + new Vector3(0, 0, 10);
        t.Peers.Step(3);
        input.Held.Add("Throw");
        t.Peers.Until(() => pai.throwWarmup, 10, "the press starts the wind-up");
        int started = host.World.Time.FrameCount;
        input.Held.Remove("Throw");
        t.Peers.Until(() => disc.discStatus == Disc.DiscStatus.Thrown, 60, "the disc leaves");
        float released = (host.World.Time.FrameCount - started) * host.World.Time.DeltaTime;
        // the clip's release frame at 60 fps, give or take the frame the trigger is taken and the event's trip
        Assert.InRange(released, CompetitorClips.ThrowReleaseFrame / 60f - 0.02f, CompetitorClips.ThrowReleaseFrame / 60f + 0.08f);

        var start = Assert.Single(router.Starts);
        Assert.True(start.IsOwner);
        Assert.Equal(("Throw", me.competitorID), (start.Action, start.CompID));
        var release = Assert.Single(router.Releases);
        Assert.Equal(me.competitorID, release.CompID);
        Assert.Equal(CompetitorClips.ThrowPower, release.ThrowVel.Length(), 2);
        Assert.Equal(0, release.ThrowType);

        // the cool-down holds 0.5 s; a press while the disc is out sends nothing
        Assert.True(pai.throwCooldownTimer > 0.4f);
        t.Press(host);
        t.Peers.Step(30);
        Assert.Single(router.Starts);
        Assert.Single(router.Releases);
        Assert.False(pai.correctlyTriggeredALocalDiscThrow);
    }
}

public class ThrowAcrossPeersTests
{
    [Fact]
    public void AClientsThrowStartsOnClientAndHostFlysOnEveryPeerAndHitsOnce()
    {
        using var t = new ThrowPeers(clients: 2);
        var (host, ann, watcher) = (t.Host, t.Peers.Clients[0], t.Peers.Clients[1]);
        var hostRec = t.AddRecord(ControlType.HostUser, "Host");
        var annRec = t.AddRecord(ControlType.ClientUser, "Ann");
        t.Spawn(hostRec, null);
        t.Spawn(annRec, host.Kit.Connections[0]);
        t.UntilReady(hostRec, annRec);
        foreach (var p in t.Peers.All) p.Main.discMgr!.SetDiscDamageState(true);
        var annComp = ann.CompetitorOf(annRec.competitorID)!;
        var victim = host.CompetitorOf(hostRec.competitorID)!;
        Assert.NotSame(annComp.team, ann.CompetitorOf(hostRec.competitorID)!.team);
        t.Aim(ann, annComp, victim.CenterOfCompetitor!.Position);
        t.Peers.Step(10);

        t.Press(ann);
        // the client starts from its own press and the host's readiness, the host from the replayed press
        t.Peers.Until(() => ThrowPeers.Pai(ann, annRec.competitorID).throwWarmup && ThrowPeers.Pai(host, annRec.competitorID).throwWarmup,
            20, "the throw starts on the client and on the host");
        t.Peers.Until(() => t.Peers.All.All(p => p.CompetitorOf(annRec.competitorID)!.discHolster!.discComponent!.discStatus != Disc.DiscStatus.Holstered),
            60, "the disc flies on every peer");
        t.Peers.Until(() => t.Peers.All.All(p => p.CompetitorOf(hostRec.competitorID)!.hitPoints < 3f), 120, "the hit reaches every peer");
        t.Peers.Step(60);

        foreach (var p in t.Peers.All)
        {
            Assert.Equal(2f, p.CompetitorOf(hostRec.competitorID)!.hitPoints);
            Assert.Single(t.Routers[p].Hits);
            // the client's start (IsOwner false) and the host's (IsOwner true) reach everyone
            Assert.Equal(new[] { false, true }, t.Routers[p].Starts.Select(s => s.IsOwner).OrderBy(b => b));
            // every peer that played the throw released it: client, host and watcher
            Assert.Equal(3, t.Routers[p].Releases.Count);
        }
    }
}
