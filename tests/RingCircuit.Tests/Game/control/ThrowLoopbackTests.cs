using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The road of a throw on real frames over the loopback kit.</summary>
public class ThrowLoopbackTests
{
    [Fact]
    public void ASinglePlayersPressSendsOneStartAndOneReleaseAndTheDiscLeavesAtTheReleaseFrame()
    {
        using var t = new GamePeers(clients: 0);
        var host = t.Host;
        var me = t.AddRecord(ControlType.HostUser, "Me");
        t.Spawn(me, null);
        t.UntilReady(me);
        var comp = host.CompetitorOf(me.competitorID)!;
        var pai = host.ActionsOf(me.competitorID);
        var disc = comp.discHolster!.discComponent!;
        var heard = host.Probe;
        Assert.True(pai.IsReadyToThrow());

        var input = host.Input;
        input.Target = comp.CenterOfCompetitor!.Position + new Vector3(0, 0, 10);
        t.Step(3);
        input.Held.Add("Throw");
        t.Until(() => pai.throwWarmup, 10, "the press starts the wind-up");
        int started = host.World.Time.FrameCount;
        input.Held.Remove("Throw");
        t.Until(() => disc.discStatus == Disc.DiscStatus.Thrown, 60, "the disc leaves");
        float released = (host.World.Time.FrameCount - started) * host.World.Time.DeltaTime;
        // the clip's release frame at 60 fps, give or take the frame the trigger is taken and the event's trip
        Assert.InRange(released, CompetitorClips.ThrowReleaseFrame / 60f - 0.02f, CompetitorClips.ThrowReleaseFrame / 60f + 0.08f);

        var start = Assert.Single(heard.Of<CompActionEvent>());
        Assert.True(start.IsOwner);
        Assert.Equal(("Throw", me.competitorID), (start.Action, start.CompID));
        var release = Assert.Single(heard.Of<ThrowDiscEvent>());
        Assert.Equal(me.competitorID, release.CompID);
        Assert.Equal(CompetitorClips.ThrowPower, release.ThrowVel.Length(), 2);
        Assert.Equal(0, release.ThrowType);

        // the cool-down holds 0.5 s; a press while the disc is out sends nothing
        Assert.True(pai.throwCooldownTimer > 0.4f);
        t.Press(host);
        t.Step(30);
        Assert.Single(heard.Of<CompActionEvent>());
        Assert.Single(heard.Of<ThrowDiscEvent>());
        Assert.False(pai.correctlyTriggeredALocalDiscThrow);
    }
}

public class ThrowAcrossPeersTests
{
    [Fact]
    public void AClientsThrowStartsOnClientAndHostFlysOnEveryPeerAndHitsOnce()
    {
        using var t = new GamePeers(clients: 2);
        var (host, ann, watcher) = (t.Host, t.Clients[0], t.Clients[1]);
        var (hostRec, annRec) = t.SpawnHostAndAnn();
        t.UntilReady(hostRec, annRec);
        foreach (var p in t.All) p.Main.discMgr!.SetDiscDamageState(true);
        var annComp = ann.CompetitorOf(annRec.competitorID)!;
        var victim = host.CompetitorOf(hostRec.competitorID)!;
        Assert.NotSame(annComp.team, ann.CompetitorOf(hostRec.competitorID)!.team);
        GamePeers.Aim(ann, annComp, victim.CenterOfCompetitor!.Position);
        t.Step(10);

        t.Press(ann);
        // the client starts from its own press and the host's readiness, the host from the replayed press
        t.Until(() => ann.ActionsOf(annRec.competitorID).throwWarmup && host.ActionsOf(annRec.competitorID).throwWarmup,
            20, "the throw starts on the client and on the host");
        t.Until(() => t.All.All(p => p.CompetitorOf(annRec.competitorID)!.discHolster!.discComponent!.discStatus != Disc.DiscStatus.Holstered),
            60, "the disc flies on every peer");
        t.Until(() => t.All.All(p => p.CompetitorOf(hostRec.competitorID)!.hitPoints < 3f), 120, "the hit reaches every peer");
        t.Step(60);

        foreach (var p in t.All)
        {
            Assert.Equal(2f, p.CompetitorOf(hostRec.competitorID)!.hitPoints);
            Assert.Single(p.Probe.Of<DiscHitEvent>());
            // the client's start (IsOwner false) and the host's (IsOwner true) reach everyone
            Assert.Equal(new[] { false, true }, p.Probe.Of<CompActionEvent>().Select(s => s.IsOwner).OrderBy(b => b));
            // every peer that played the throw released it: client, host and watcher each hear their own
            Assert.Single(p.Probe.Of<ThrowDiscEvent>(), e => e.IsFromLocal);
            // the host refuses the watcher's release, for the watcher does not control the thrower; Ann's and the host's reach everyone
            Assert.Equal(p == watcher ? 3 : 2, p.Probe.Count<ThrowDiscEvent>());
        }
        Assert.Single(t.NetLog.Lines, l => l.Text.StartsWith("Dropped ThrowDiscEvent", StringComparison.Ordinal) && l.Text.Contains("does not control"));
    }
}
