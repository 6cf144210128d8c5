using System.Numerics;
using RingCircuit.Game.Content;

namespace RingCircuit.Tests.Actions;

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
