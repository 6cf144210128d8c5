using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>
/// A host, the client whose player competes, and a third peer watching, over the loopback transport:
/// attach on every peer, roles, and the road of the client's input through commands and state.
/// </summary>
public class CompetitorLoopbackTests
{
    [Fact]
    public void BothCompetitorsAttachEverywhereAndTheClientsInputTravelsThroughTheHost()
    {
        using var peers = new GamePeers(clients: 2);
        var (host, ann, watcher) = (peers.Host, peers.Clients[0], peers.Clients[1]);
        var (hostRecord, annRecord) = peers.SpawnHostAndAnn();
        Assert.Equal((11, 12), (hostRecord.competitorID, annRecord.competitorID));
        peers.Until(() => peers.All.All(p => p.CompetitorOf(11) != null && p.CompetitorOf(12) != null), 100, "both competitors attach on every peer");
        peers.Until(() => peers.All.All(p => p.CompetitorOf(11)!.IsInitialized && p.CompetitorOf(12)!.IsInitialized), 100, "every body rides its mover");
        peers.Step(); // the frame after the mover arrives makes a competitor ready

        foreach (var p in peers.All)
        {
            foreach (var record in new[] { hostRecord, annRecord })
            {
                var c = p.CompetitorOf(record.competitorID)!;
                Assert.Equal(record.name, c.compInfo!.name);
                Assert.Equal(host.Setup.teamCompInfoList.IndexOf(host.Setup.GetTeamCompInfo(record)!), p.TeamIndexOf(c));
                Assert.Same(p.Main.mainMsgSys, c.msgSys!.parentMsgSys);
                var spawns = p.Main.arenaMgr!.GetSpawnLocations(c.team!);
                Assert.Same(spawns[(record.spawnIndex + 1) % spawns.Count], c.spawnLocation);
                Assert.Same(p.Main.inputHandlingMsgSys, c.inputHandlingMsgSys);
                Assert.Equal(Competitor.GameState.Ready, c.gameState);
            }
        }
        // the host owns both and controls its own player; Ann's peer controls hers; the watcher neither
        var annOnHost = host.CompetitorOf(12)!;
        Assert.True(annOnHost.Entity!.IsOwner && !annOnHost.IsLocal && annOnHost.competitorCommandCache.IsInitialized());
        Assert.True(host.CompetitorOf(11)!.IsLocalUser);
        Assert.Same(host.CompetitorOf(11), host.Main.playerCompetitor);
        Assert.True(ann.CompetitorOf(12)!.IsLocalUser);
        Assert.Same(ann.CompetitorOf(12), ann.Main.playerCompetitor);
        Assert.False(ann.CompetitorOf(11)!.IsLocal);
        Assert.Null(watcher.Main.playerCompetitor);
        Assert.False(watcher.CompetitorOf(12)!.IsLocal || watcher.CompetitorOf(12)!.Entity!.IsOwner);
        // the host's body stands on its spawn point on every peer (the others' movers converge on it)
        var hostSpawn = host.CompetitorOf(11)!.spawnLocation!.Position;
        bool AtSpawn(GamePeer p)
        {
            var at = p.CompetitorOf(11)!.myTransform!.Position;
            return Vector2.Distance(new(at.X, at.Z), new(hostSpawn.X, hostSpawn.Z)) < 0.05f;
        }
        peers.Until(() => peers.All.All(AtSpawn), 300, "every peer sees the host on its spawn point");

        // Ann holds throw: her peer samples it once per step, the host executes each command once, in order
        var seenOnHost = new List<float>();
        ann.Input.Held.Add("Throw");
        int samplesBefore = ann.Input.Samples;
        for (int i = 0; i < 20; i++)
        {
            peers.Step();
            seenOnHost.Add(annOnHost.targetTransform!.Position.X);
        }
        Assert.Equal(ann.Input.Samples, ann.Input.Refreshes);
        Assert.True(ann.Input.Samples - samplesBefore is >= 19 and <= 21, $"{ann.Input.Samples - samplesBefore} samplings in 20 steps");
        for (int i = 1; i < seenOnHost.Count; i++)
            Assert.True(seenOnHost[i] >= seenOnHost[i - 1], "a command executed on the host after a later one");
        Assert.True(annOnHost.netActionInputHandler!.GetAction("Throw", ButtonState.HeldDown));
        Assert.True(annOnHost.State!.Throw);
        Assert.True(ann.CompetitorOf(12)!.netActionInputHandler!.GetAction("Throw", ButtonState.HeldDown));
        Assert.False(host.CompetitorOf(11)!.netActionInputHandler!.GetAction("Throw", ButtonState.HeldDown));

        // the watcher replays Ann's input from the host's state
        var annOnWatcher = watcher.CompetitorOf(12)!;
        peers.Until(() => annOnWatcher.netActionInputHandler!.GetAction("Throw", ButtonState.HeldDown), 20, "the watcher replays the throw");
        ann.Input.Held.Remove("Throw");
        int last = ann.Input.Samples;
        peers.Until(() => annOnHost.targetTransform!.Position.X >= last, 30, "the host executes the last command");
        peers.Until(() => !annOnWatcher.netActionInputHandler!.GetAction("Throw", ButtonState.HeldDown), 30, "the watcher sees the release");
        peers.Until(() => annOnWatcher.targetTransform!.Position.X >= last, 30, "the watcher takes the host's latest target");
        Assert.Equal(annOnHost.State!.TargetLoc.Y, annOnWatcher.targetTransform!.Position.Y, 3);
        Assert.Equal(annOnHost.State.FacingQuat, annOnWatcher.facingTransform!.Rotation);
    }

    [Fact]
    public void AReplayedFacingIsTakenOnlyWhenItIsARotationOnTheOwnerAndOnAWatcher()
    {
        using var peers = new GamePeers(clients: 2);
        var (host, ann, watcher) = (peers.Host, peers.Clients[0], peers.Clients[1]);
        var (hostRecord, annRecord) = peers.SpawnHostAndAnn();
        peers.UntilReady(hostRecord, annRecord);
        int id = annRecord.competitorID;
        var (onHost, onWatcher) = (host.CompetitorOf(id)!, watcher.CompetitorOf(id)!);
        bool Faces(Competitor c, float yaw) => MathEx.Angle(MathEx.Euler(0, yaw, 0), c.facingTransform!.Rotation) < 0.5f;

        // the host executes Ann's commands, the watcher replays the host's state
        ann.Input.Facing = MathEx.Euler(0, 40, 0);
        peers.Until(() => Faces(onHost, 40) && Faces(onWatcher, 40), 60, "both take Ann's facing");

        // a facing nobody answered travels as the all-zero rotation: the state carries it, no facing takes it
        ann.Input.Facing = MsgSys.ZeroQuaternion;
        peers.Until(() => onHost.State!.FacingQuat == MsgSys.ZeroQuaternion, 30, "the host's state carries the command unchanged");
        peers.Step(20);
        Assert.True(Faces(onHost, 40) && Faces(onWatcher, 40), "an all-zero facing kept the last one");
        Assert.False(float.IsNaN(onWatcher.facingTransform!.Forward.X));

        // any other finite rotation is a facing, whatever its length, and is taken at unit length
        ann.Input.Facing = Quaternion.Multiply(MathEx.Euler(0, -30, 0), 0.5f);
        peers.Until(() => Faces(onHost, -30) && Faces(onWatcher, -30), 60, "both take a facing of half length");
        Assert.Equal(1f, onHost.facingTransform!.Rotation.Length(), 4);
        Assert.Equal(1f, onWatcher.facingTransform!.Rotation.Length(), 4);
    }
}
