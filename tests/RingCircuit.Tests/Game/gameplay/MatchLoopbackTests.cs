/*
 * Plays a whole match between a host and one client in one process, with real state machines on
 * both sides. The test sets up the competitor records, starts the match, then sends throw events
 * from the controlling peer until each round ends, and compares both peers after every round.
 * Afterwards it reads the analytics files each peer wrote and lets the host start a rematch.
 * Progress is always awaited with Until on a condition over the peers, because they may reach a
 * state at different moments.
 */
using System.Numerics;
using System.Text.Json;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Gameplay;

public sealed class MatchLoopbackTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps parallel or repeated runs from reading each other's analytics lines.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-match-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory may be missing when the test failed early, and deleting a missing one
        // would throw and hide that failure.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AHostAndAClientPlayAMatchToThreePointsWithDiscsThrownThroughTheHolster()
    {
        using var peers = new GamePeers(clients: 1, match: true, seed: 11);
        var (host, client) = (peers.Host, peers.Clients[0]);
        // Each peer's world logs to its own file, so the host's result and the client's can be
        // told apart at the end.
        foreach (var p in peers.All) Analytics.Install(p.World, Path.Combine(dir, p == host ? "host.jsonl" : "client.jsonl"));
        Assert.All(peers.All, p => Assert.Equal("SetupArena", p.State));

        // the host's records; the client holds the same records, as the lobby's record broadcasts leave it
        var hostRecord = peers.AddRecord(ControlType.HostUser, "Hosting");
        var clientRecord = peers.AddRecord(ControlType.ClientUser, "Visiting");
        using (client.World.MakeCurrent())
            foreach (var record in new[] { hostRecord, clientRecord })
                client.Setup.UpdateOrAdd(new CompetitorToken(record, host.Setup).GetCompInfo(client.Setup)!);
        // the host's spawning: each competitor with its mover, its disc and the disc's mover
        peers.Spawn(clientRecord, host.Kit.Connections[0]);
        var ids = new[] { hostRecord.competitorID, clientRecord.competitorID };
        peers.StartMatch();

        peers.Until(() => peers.All.All(p => p.State == "GameOn"), 600, "the first round starts on both peers");
        var hostSide = host.CompetitorOf(hostRecord.competitorID)!;
        // The team index is looked up, not assumed, so the final score check holds whichever side
        // the host's player was put on.
        var hostTeam = host.Teams.IndexOf(host.Teams.Single(t => t.competitors.Contains(hostSide)));

        // the host's player wins rounds 1, 3 and 4, the visitor round 2
        var winners = new[] { hostRecord, clientRecord, hostRecord, hostRecord };
        for (int round = 0; round < winners.Length; round++)
        {
            var thrower = winners[round];
            var victim = thrower == hostRecord ? clientRecord : hostRecord;
            peers.Until(() => peers.All.All(p => p.State == "GameOn"), 1000, $"round {round + 1} starts");
            // Before each throwing phase both peers must show both competitors back at 3 hit
            // points and in the game, so damage from the last round cannot carry over.
            foreach (var p in peers.All)
                foreach (var id in ids)
                {
                    var c = p.CompetitorOf(id)!;
                    Assert.Equal((3f, Competitor.GameState.InGame), (c.hitPoints, c.gameState));
                }

            // the controlling peer of the thrower throws whenever its disc is back, until the round ends
            var throwingPeer = thrower == hostRecord ? host : client;
            int throws = 0;
            // The condition also does the throwing: each time it is evaluated it may send one
            // throw, then reports whether the round has ended everywhere.
            peers.Until(() =>
            {
                var me = throwingPeer.CompetitorOf(thrower.competitorID)!;
                var target = throwingPeer.CompetitorOf(victim.competitorID)!;
                // Waiting for the disc to be ready keeps a new throw from being sent while the
                // last one is still out.
                if (throwingPeer.State == "GameOn" && me.discHolster!.DiscReadyToThrow())
                {
                    using var _ = throwingPeer.World.MakeCurrent();
                    var start = me.discHolster.Transform.Position + new Vector3(0, 0.3f, 0);
                    var evnt = ThrowDiscEvent.Create();
                    evnt.CompID = thrower.competitorID;
                    evnt.StartPos = start;
                    evnt.StartRot = Quaternion.Identity;
                    // Normalising first makes the speed 15 at any distance; only the direction
                    // depends on where the victim stands.
                    evnt.ThrowVel = Vector3.Normalize(target.CenterOfCompetitor!.Position - start) * 15f;
                    evnt.ThrowType = 1;
                    evnt.Send();
                    throws++;
                }
                // One peer may already be further along than the other, so any of the states after
                // a round counts as its end.
                return peers.All.All(p => p.State is "PostRoundDelay" or "RoundIsOver" or "AnnounceScore" or "EndTheGame");
            }, 3000, $"round {round + 1} ends");
            // Three hit points need at least three throws; more are allowed because a throw may
            // miss.
            Assert.True(throws >= 3, $"{throws} throws took three hit points");
            foreach (var p in peers.All)
            {
                var down = p.CompetitorOf(victim.competitorID)!;
                Assert.True(down.hitPoints <= 0f);
                Assert.Equal(Competitor.GameState.Defeated, down.gameState);
                Assert.NotEqual(Competitor.LifeState.Alive, down.lifeState);
                Assert.Single(p.Match!.winningTeams);
                Assert.Contains(p.CompetitorOf(thrower.competitorID), p.Match!.winningTeams[0].competitors);
            }
            // Points are counted after the post-round delay, so the test waits for the round
            // counter: after the loop's round 0 it must read 1.
            peers.Until(() => peers.All.All(p => p.Match!.currentRound == round + 1), 300, $"round {round + 1} is scored");
        }

        peers.Until(() => peers.All.All(p => p.State is "HostWaitsForRematch" or "ClientWaitsForRematch"), 600, "the end screen");
        Assert.Equal("HostWaitsForRematch", host.State);
        Assert.Equal("ClientWaitsForRematch", client.State);
        foreach (var p in peers.All)
        {
            Assert.Equal(3, p.Teams[hostTeam].points);
            // With two teams, 1 - hostTeam is the other index: 0 gives 1 and 1 gives 0.
            Assert.Equal(1, p.Teams[1 - hostTeam].points);
            Assert.True(p.Match!.IsRematchUIShowing());
        }
        var over = File.ReadAllLines(Path.Combine(dir, "host.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var gameOver = Assert.Single(over, e => e.GetProperty("event").GetString() == "GameOver");
        Assert.True(gameOver.GetProperty("values").GetProperty("PlayerWon").GetBoolean());
        Assert.Equal(4, gameOver.GetProperty("values").GetProperty("NumRounds").GetInt32());
        // Single also demands that the client has written exactly one line by now, while the
        // host's file is only required to hold one GameOver.
        var clientOver = File.ReadAllLines(Path.Combine(dir, "client.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).Single();
        Assert.False(clientOver.GetProperty("values").GetProperty("PlayerWon").GetBoolean());

        // the rematch: both records ready, the host tells everyone, and both machines start over
        using (host.World.MakeCurrent())
            foreach (var r in host.Setup.GetCompInfoList()) r.readyToStart = true;
        // Either state proves the restart, since a peer may have moved on from StartMatch by the
        // time the other gets there.
        peers.Until(() => peers.All.All(p => p.State is "StartMatch" or "WarnAboutNewRound"), 300, "the rematch starts on both peers");
        Assert.All(peers.All, p => Assert.All(p.Teams, t => Assert.Equal(0, t.points)));
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "host.jsonl")), l => l.Contains("\"Rematch\""));
        // every step the machine calls exists and was called
        var machineTrouble = peers.Log.Lines.Where(l => l.Level >= LogLevel.Warning && l.Text.Contains("FSM 'Match'")).Select(l => l.Text).ToList();
        // The collected lines become the failure message, so a failed run shows which machine step
        // caused trouble.
        Assert.True(machineTrouble.Count == 0, string.Join("\n", machineTrouble));
    }
}
