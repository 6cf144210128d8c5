using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>
/// A client's competitor walked by its input on a loopback host with a lossy, slow link: the host
/// moves it by the commands, and the client's and a third peer's movers converge on the host's pose.
/// </summary>
public class MoverConvergenceTests
{
    private static float Distance(Competitor a, Competitor b) => Vector3.Distance(a.myTransform!.Position, b.myTransform!.Position);

    [Fact]
    public void AClientsWalkConvergesOnEveryPeerToTheOwnersPoseAfterItStops()
    {
        using var peers = new GamePeers(clients: 2, new LoopbackSettings { Latency = 0.1f, Loss = 0.05f, Seed = 4 });
        var (host, ann, watcher) = (peers.Host, peers.Clients[0], peers.Clients[1]);
        var (hostRecord, annRecord) = peers.SpawnHostAndAnn();
        int id = annRecord.competitorID;
        peers.Until(() => peers.All.All(p => p.CompetitorOf(id)?.moveController?.MoverIsAssigned() == true), 300, "Ann's body rides a mover on every peer");
        peers.Step();
        foreach (var p in peers.All)
        {
            var c = p.CompetitorOf(id)!;
            Assert.Equal(annRecord.moverID, c.moveController!.mover!.moverID);
            c.GameOn();
        }
        var (onHost, onAnn, onWatcher) = (host.CompetitorOf(id)!, ann.CompetitorOf(id)!, watcher.CompetitorOf(id)!);
        peers.Until(() => Distance(onHost, onAnn) < 0.1f && Distance(onHost, onWatcher) < 0.1f, 600, "the peers agree before the walk");
        var start = onHost.myTransform!.Position;


        ann.Input.MoveStick = new Vector2(0f, 1f);
        peers.Step(50);
        ann.Input.MoveStick = Vector2.Zero;
        float walked = Vector3.Distance(start, onHost.myTransform.Position);
        Assert.True(walked > 2f, $"the owner's body walked {walked:0.00}");

        // a paused watcher's body stays frozen while the owner's still slides
        onWatcher.moveController!.mover!.SetPause(true);
        var frozenAt = onWatcher.myTransform!.Position;
        peers.Step(20);
        Assert.Equal(frozenAt, onWatcher.myTransform.Position);
        onWatcher.moveController.mover.SetPause(false);

        peers.Until(() => onHost.moveController!.GetRigidbody()!.Velocity.Length() < 0.01f, 600, "the owner's body stops");
        peers.Until(() => Distance(onHost, onAnn) < 0.1f && Distance(onHost, onWatcher) < 0.1f, 600,
            $"the client and the watcher converge: {Distance(onHost, onAnn):0.000}, {Distance(onHost, onWatcher):0.000}");
        peers.Step(100);
        Assert.True(Distance(onHost, onAnn) < 0.1f && Distance(onHost, onWatcher) < 0.1f, "and stay there");
    }

    [Fact]
    public void EachMoverTakesOnlyTheControllerOfItsOwnIdentifier()
    {
        // a competitor's mover carries its identifier, its disc's that plus 1000, so they never share
        var run = new HeadlessRunner();
        var w = run.World;
        var competitor = w.CreateObject("Competitor").AddComponent<ka.MoveController>();
        competitor.moverID = 7;
        var disc = w.CreateObject("Disc").AddComponent<ka.MoveController>();
        disc.moverID = 1007;
        var discMover = w.CreateObject("Mover a").AddComponent<ka.Mover>();
        discMover.moverID = 1007;
        var compMover = w.CreateObject("Mover b").AddComponent<ka.Mover>();
        compMover.moverID = 7;

        run.Step(3);
        Assert.False(compMover.IsActive()); // refused while the controllers are not ready; the movers keep asking
        competitor.readyToAssign = disc.readyToAssign = true;
        run.Step();
        Assert.Same(compMover, competitor.mover);
        Assert.Same(discMover, disc.mover);
        Assert.Same(disc, discMover.myMoveController);

        var token = new MoverToken(1007);
        var buffer = new RingCircuit.Platform.Net.NetWriter();
        token.Write(buffer);
        Assert.Equal(4, buffer.Length);
    }
}
