/*
 * Tests the match manager's rules on a MatchFixture, with the test doing the state machine's part.
 * A round runs in a fixed order: WarnAboutNewRound, GetReadyForRound, competitors ready, a frame
 * that brings GameOn, defeats, a frame that brings PostRoundDelay, then RoundIsOver for the points
 * and AnotherRound for what comes next. Manager calls are made with the fixture's world current,
 * and results are read from the probe, the recording machine and the teams. The last tests cover
 * disconnects, the end screen, the play type and the analytics switch.
 */
using System.Text.Json;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>When a round starts and ends, who wins it, the points, and when the match is over.</summary>
public class MatchRulesTests
{
    [Fact]
    public void GameOnWaitsForEveryCompetitorToBeReady()
    {
        var fx = new MatchFixture(2, 1);
        using (fx.Arena.World.MakeCurrent())
        {
            fx.Mgr.WarnAboutNewRound();
            fx.Mgr.GetReadyForRound();
        }
        Assert.All(fx.Competitors, c => Assert.Equal(Competitor.GameState.GettingReady, c.gameState));
        fx.Competitors[0].gameState = Competitor.GameState.Ready;
        fx.Competitors[1].gameState = Competitor.GameState.Ready;
        // Two of three are ready, and even several frames must not start the round.
        fx.Step(3);
        Assert.Equal(0, fx.Probe.Count("GameOn"));

        fx.Competitors[2].gameState = Competitor.GameState.Ready;
        fx.Step();
        // The broadcast and the machine event must both come in the very frame after the last
        // competitor became ready, not one later.
        Assert.True(fx.Probe.HeardIn("GameOn", fx.Frame));
        Assert.True(fx.MachineGotIn("GameOn", fx.Frame));
        // the competitors heard it on their own buses and are in the game
        Assert.All(fx.Competitors, c => Assert.Equal(Competitor.GameState.InGame, c.gameState));
    }

    /// <summary>
    /// False leaves the second team standing and gives it the round; true fells the last member of
    /// both teams before the same frame, which is a draw.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRoundEndsInTheFrameAtMostOneTeamIsLeft(bool bothFall)
    {
        var fx = new MatchFixture(2, 1);
        fx.StartRound();
        var (blue0, blue1, orange0) = (fx.Competitors[0], fx.Competitors[1], fx.Competitors[2]);

        // one of two down: the team stands
        fx.Defeat(blue0);
        // Blue still has one member, so two teams are left and the round must go on.
        fx.Step(2);
        Assert.Equal(0, fx.Probe.Count("PostRoundDelayStarted"));

        // Both defeats happen before one step, so the manager sees zero teams left instead of one
        // and then zero.
        fx.Defeat(bothFall ? new[] { blue1, orange0 } : new[] { blue1 });
        fx.Step();
        int frame = fx.Frame;
        Assert.True(fx.Probe.HeardIn("PostRoundDelayStarted", frame));
        Assert.True(fx.MachineGotIn("PostRoundDelay", frame));
        Assert.Equal(bothFall ? Array.Empty<TeamCompetitors>() : new[] { fx.Teams[1] }, fx.Mgr.winningTeams);
        fx.Step(5);
        Assert.Equal(1, fx.Probe.Count("PostRoundDelayStarted")); // the watch stopped with the round

        using (fx.Arena.World.MakeCurrent()) fx.Mgr.RoundIsOver();
        // Points are given by RoundIsOver: the lone survivor's team goes from 0 to 1, while a draw
        // gives nobody a point. The round counter rises in both cases.
        Assert.Equal((0, bothFall ? 0 : 1), (fx.Teams[0].points, fx.Teams[1].points));
        Assert.Equal(1, fx.Mgr.currentRound);
        // nobody here is a local user, so every round is "lost" locally
        Assert.Equal(1, fx.Probe.Count("LocalPlayerLostRound"));
        Assert.Equal(bothFall ? "No team" : "Ember", fx.Arena.Main.mainMsgSys!.getString("MatchMgr", "GetWinningTeamName"));
        // In a draw orange0 is defeated as well, so only the other case has a winner left to
        // celebrate.
        if (!bothFall) Assert.Equal(Competitor.GameState.Celebrating, orange0.gameState);
    }

    [Fact]
    public void TheRoundThatBringsATeamToThreePointsEndsTheMatch()
    {
        var path = Path.Combine(Path.GetTempPath(), "rc-match-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var fx = new MatchFixture(1, 1, roundsPerMatch: 3);
            var sink = Analytics.Install(fx.Arena.World, path);
            using (fx.Arena.World.MakeCurrent()) fx.Mgr.StartMatch();
            Assert.Equal(1, fx.Probe.Count("MatchIsStarting"));
            var (blue, orange) = (fx.Competitors[0], fx.Competitors[1]);

            // blue, orange, blue, blue: the fourth round gives blue its third point
            var losers = new[] { orange, blue, orange, orange };
            for (int round = 0; round < losers.Length; round++)
            {
                fx.StartRound();
                // A new round must restore full hit points, including those of the competitor who
                // fell in the one before.
                Assert.Equal(fx.Competitors.Select(c => c.fullHitPoints), fx.Competitors.Select(c => c.hitPoints));
                fx.Defeat(losers[round]);
                fx.Step();
                Assert.True(fx.MachineGotIn("PostRoundDelay", fx.Frame));
                using (fx.Arena.World.MakeCurrent())
                {
                    // RoundIsOver has to come first, because AnotherRound chooses between a
                    // further round and the end from the points just given.
                    fx.Mgr.RoundIsOver();
                    fx.Mgr.AnotherRound();
                }
                fx.Step();
                bool last = round == losers.Length - 1;
                Assert.Equal(last ? 1 : 0, fx.MachineCount("EndTheGame"));
                // The counts add up over the match: 1, 2, 3 after the first three rounds, and
                // still 3 after the fourth, which ends the match instead of announcing a score.
                Assert.Equal(last ? round : round + 1, fx.MachineCount("AnnounceScore"));
                Assert.Equal(last ? 1 : 0, fx.Probe.Count("MatchIsOver"));
            }
            Assert.Equal((3, 1), (fx.Teams[0].points, fx.Teams[1].points));
            Assert.Equal(1, fx.Probe.Count("LocalPlayerLostMatch"));

            // Four rounds must leave a single analytics event, so rounds themselves are not logged
            // here.
            Assert.Equal(1, sink.EventsWritten);
            using var line = JsonDocument.Parse(File.ReadAllLines(path).Single());
            Assert.Equal("GameOver", line.RootElement.GetProperty("event").GetString());
            var v = line.RootElement.GetProperty("values");
            // Blue won, yet PlayerWon is false because no competitor in this fixture is a local
            // user.
            Assert.False(v.GetProperty("PlayerWon").GetBoolean());
            Assert.Equal(4, v.GetProperty("NumRounds").GetInt32());
            float start = v.GetProperty("MatchStartTime").GetSingle(), end = v.GetProperty("MatchEndTime").GetSingle();
            Assert.True(end > start);
            // The last argument compares to three decimal places, which allows for float rounding
            // in the subtraction.
            Assert.Equal(end - start, v.GetProperty("TotalMatchTime").GetSingle(), 3);

            // a new match starts from nothing
            using (fx.Arena.World.MakeCurrent()) fx.Mgr.StartMatch();
            Assert.Equal((0, 0, 0), (fx.Teams[0].points, fx.Teams[1].points, fx.Mgr.currentRound));
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    [Fact]
    public void AfterTheHostIsLostNoRoundStartsOrEnds()
    {
        var fx = new MatchFixture(1, 1);
        using (fx.Arena.World.MakeCurrent())
        {
            fx.Mgr.WarnAboutNewRound();
            fx.Mgr.GetReadyForRound();
            fx.Mgr.HandleDisconnect(null);
        }
        // With everyone ready and then one team down, both a start and an end would be due if the
        // disconnect had not stopped the watching.
        foreach (var c in fx.Competitors) c.gameState = Competitor.GameState.Ready;
        fx.Step(3);
        fx.Defeat(fx.Competitors[0]);
        fx.Step(3);
        Assert.Equal(0, fx.Probe.Count("GameOn"));
        Assert.Equal(0, fx.MachineCount("PostRoundDelay"));
        // The manager's machine is switched off too, so it cannot carry the match on by itself.
        Assert.False(fx.Machine.Enabled);
    }

    [Fact]
    public void WithoutAKitServerTheEndScreenTakesTheClientsSide()
    {
        var fx = new MatchFixture(1, 1);
        using (fx.Arena.World.MakeCurrent()) fx.Mgr.ShowEndMatchUI();
        fx.Step();
        // With no kit server running in this fixture, the manager sends IsClient, and the rematch
        // UI is shown all the same.
        Assert.Equal(1, fx.MachineCount("IsClient"));
        Assert.True(fx.Mgr.IsRematchUIShowing());
        Assert.Equal(1, fx.Probe.Count("ShowingRematchUI"));
    }

    [Theory]
    [InlineData(ka.SocialPlayType.PartyPlay, "Party")]
    [InlineData(ka.SocialPlayType.NormalPlay, "Normal")]
    [InlineData(ka.SocialPlayType.DontKnow, "Normal")]
    public void ThePlayTypeCheckFollowsTheSocialManager(ka.SocialPlayType playType, string expected)
    {
        var fx = new MatchFixture(1, 1);
        using (fx.Arena.World.MakeCurrent())
        {
            var social = fx.Arena.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>();
            fx.Arena.Main.socialMgr = social;
            social.playType = playType;
            fx.Mgr.CheckPlayType();
        }
        fx.Step();
        // The last entry is the one the check caused, whatever the machine entered before it.
        Assert.Equal(expected, fx.MachineGot[^1].state);
    }

    [Fact]
    public void EachWorldKeepsItsOwnAnalyticsSwitch()
    {
        string Temp() => Path.Combine(Path.GetTempPath(), "rc-rematch-" + Guid.NewGuid().ToString("N") + ".jsonl");
        var (onPath, offPath) = (Temp(), Temp());
        try
        {
            // Two worlds live side by side in one process, so a switch held in shared static state
            // would show up as a wrong count in one of them.
            var on = new MatchFixture(1, 1);
            var off = new MatchFixture(1, 1);
            var onSink = Analytics.Install(on.Arena.World, onPath);
            var offSink = Analytics.Install(off.Arena.World, offPath);
            WorldSettings.Of(off.Arena.World).sendAnalytics = false;
            foreach (var fx in new[] { on, off })
                using (fx.Arena.World.MakeCurrent()) fx.Mgr.NotifyRematch();

            Assert.Equal(1, onSink.EventsWritten);
            Assert.Equal(0, offSink.EventsWritten);
            Assert.True(WorldSettings.Of(on.Arena.World).sendAnalytics);
            // Main.SendAnalytics is static but answers for the current world, so the same property
            // reads false in one scope and true in the other.
            using (off.Arena.World.MakeCurrent()) Assert.False(Main.SendAnalytics);
            using (on.Arena.World.MakeCurrent()) Assert.True(Main.SendAnalytics);
        }
        finally
        {
            foreach (var p in new[] { onPath, offPath })
                if (File.Exists(p)) File.Delete(p);
        }
    }
}
