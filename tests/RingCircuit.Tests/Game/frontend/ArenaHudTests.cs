/*
 * Plays two rounds of a singles skirmish and checks that the scoreboard, the hit point display and
 * the hit statistics agree with what happened. The nested Skirmish boots through the menu to the
 * first round and switches the computer players off, so discs fly only when PlayRoundWonBy sends a
 * throw event. That method returns the hit points the target lost, which the test compares with
 * the statistics. The rounds build on each other: the second relies on the score and hits left by
 * the first.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Tests.Game.Frontend;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>A singles skirmish booted from the menu: the scoreboard, the player's hit points and the hit statistics as rounds are played.</summary>
public class ArenaHudTests
{
    private sealed class Skirmish : IDisposable
    {
        public readonly FrontEndFixture F = new();
        public readonly Main Main;
        public readonly Competitor Player;
        public readonly Competitor Opponent;

        public Skirmish()
        {
            F.UntilScene(GameContent.MainMenu);
            F.Runner.Step(2);
            F.Tap(Key.Enter);
            F.UntilScene(GameContent.Main);
            Main = F.World.FindFirst<Main>()!;
            // The competitors are read only once the round is on, since the lines below need the
            // player and its opponent to exist.
            F.Until(() => State == "GameOn", 900, "the first round did not start");
            Player = Main.playerCompetitor!;
            // Single throws unless exactly one other competitor exists, which ties this class to
            // singles.
            Opponent = Main.competitorMgr!.GetCompetitorList().Single(c => !ReferenceEquals(c, Player));
            // the computer throws only when the test says so
            foreach (var ai in F.World.FindAll<ActionInputAI>()) ai.Enabled = false;
        }

        public string? State => Main.mainFSM!.ActiveStateName;
        public Scoreboard Board => F.World.FindFirst<Scoreboard>()!;
        public MsgSys Bus => Main.mainMsgSys!;
        /// <summary>
        /// Gives -1 when no team holds the competitor. The index serves both the score query and
        /// the scoreboard list.
        /// </summary>
        public int TeamIndexOf(Competitor c) => Main.competitorMgr!.teamCompetitors.FindIndex(t => t.competitors.Contains(c));
        /// <summary>
        /// Scores and hits are asked for over the message bus, so the test sees the answer other
        /// game code would get.
        /// </summary>
        public int Score(int team) => Bus.getInt("Scoreboard", "GetTeamScore", team);
        public int Hits(Competitor c) => Bus.getInt("StatMgr", "GetHits", c.compInfo!.competitorID);

        /// <summary>The thrower throws at the target whenever its disc is back, until the round is over; the hit points the target lost on the way.</summary>
        public int PlayRoundWonBy(Competitor thrower, Competitor target, Action? each = null)
        {
            // Lets a caller start during the pause between rounds; the hit points are first
            // sampled when play is on.
            F.Until(() => State == "GameOn", 1500, "the round did not start");
            int lost = 0;
            float last = target.hitPoints;
            F.Until(() =>
            {
                // Only drops are added up. Going 3, 2, 1, 0 gives 3, while a refill merely moves
                // the last value and does not cancel earlier losses.
                if (target.hitPoints < last) lost += (int)MathF.Round(last - target.hitPoints);
                last = target.hitPoints;
                // Runs at every poll, before a possible throw, so the caller can follow the
                // display while the round is played.
                each?.Invoke();
                if (State == "GameOn" && thrower.discHolster!.DiscReadyToThrow())
                {
                    // The event is made and sent from test code, so the world has to be current
                    // for that long.
                    using var _ = F.World.MakeCurrent();
                    var start = thrower.discHolster.Transform.Position + new Vector3(0, 0.3f, 0);
                    var evnt = ThrowDiscEvent.Create();
                    evnt.CompID = thrower.compInfo!.competitorID;
                    evnt.StartPos = start;
                    evnt.StartRot = Quaternion.Identity;
                    // Normalising first makes the speed 15 at every distance; only the direction
                    // depends on where the target stands.
                    evnt.ThrowVel = Vector3.Normalize(target.CenterOfCompetitor!.Position - start) * 15f;
                    evnt.ThrowType = 1;
                    evnt.Send();
                }
                // Any of these states counts as the end, so the wait does not depend on which one
                // a poll happens to catch.
                return State is "PostRoundDelay" or "RoundIsOver" or "AnnounceScore";
            }, 4000, "the round did not end");
            return lost;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_scoreboard_hit_points_and_statistics_follow_the_rounds_of_a_skirmish()
    {
        using var s = new Skirmish();
        int playerTeam = s.TeamIndexOf(s.Player), opponentTeam = s.TeamIndexOf(s.Opponent);
        var board = s.Board;

        // one place per team, each with a row of three markers and one indicator, and nothing scored yet
        Assert.Equal(2, board.scoreboardInstanceList.Count);
        Assert.Empty(board.remainingScoreboardInfoList);
        Assert.All(board.scoreboardInstanceList, i => Assert.Equal(3, i.pointsDisplay!.rounds.Count));
        Assert.All(board.scoreboardInstanceList, i => Assert.Single(i.playersRemainingDisplay!.playerIndicators));
        Assert.Equal(new[] { 0, 0 }, new[] { s.Score(0), s.Score(1) });
        Assert.Equal(0, s.Hits(s.Player));
        var hud = s.F.World.FindFirst<PlayerHud>()!;
        s.F.Runner.Step(2);
        Assert.Equal(3f, hud.hpDisplay!.knownHitpoints);
        Assert.Equal(3, hud.hpDisplay.hitPointDisplayList.Count);
        Assert.Equal("Hit points: 3", hud.hitPointsText!.Text);

        // round one to the player: the opponent's indicator goes out and the player's team gets a point
        int playerHits = s.PlayRoundWonBy(s.Player, s.Opponent);
        Assert.True(playerHits >= 3);
        var opponentBoard = board.GetScoreboardForTeam(s.Main.competitorMgr!.teamCompetitors[opponentTeam])!;
        Assert.Equal(0, opponentBoard.playersRemainingDisplay!.PlayersRemaining);
        Assert.Equal("0 of 1 in", opponentBoard.playersRemainingDisplay.label!.Text);
        s.F.Until(() => s.Score(playerTeam) == 1, 300, "the player's team was not awarded the round");
        Assert.Equal(0, s.Score(opponentTeam));
        var playerPoints = board.scoreboardInstanceList[playerTeam].pointsDisplay!;
        Assert.EndsWith("  1", playerPoints.label!.Text);
        // Points lost and hits recorded can be equal only while one hit costs one hit point.
        Assert.Equal(playerHits, s.Hits(s.Player));
        Assert.Equal(0, s.Hits(s.Opponent));
        s.F.Runner.Step(60);
        var scoreColor = s.Main.competitorMgr.teamCompetitors[playerTeam].teamColorDef.scoreColor;
        Assert.All(playerPoints.rounds[0].CurrentColors, c => AssertNear(scoreColor, c));
        // Only the first marker has changed after one won round; the second still has the neutral
        // colour.
        Assert.All(playerPoints.rounds[1].CurrentColors, c => AssertNear(HudContent.MarkerColor, c));

        // round two to the opponent: the player's hit points go down on the display as they are lost
        s.F.Until(() => s.State == "GameOn", 1500, "round two did not start");
        Assert.Equal(1, opponentBoard.playersRemainingDisplay.PlayersRemaining);
        var seen = new List<float>();
        int opponentHits = s.PlayRoundWonBy(s.Opponent, s.Player, () =>
        {
            var shown = hud.hpDisplay.knownHitpoints;
            // Keeps a value only when it differs from the last one, so 3, 3, 2, 2, 1 is stored as
            // 3, 2, 1.
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
            Assert.Equal((int)shown, hud.hpDisplay.hitPointDisplayList.Count);
        });
        Assert.True(opponentHits >= 3);
        s.F.Until(() => s.Score(opponentTeam) == 1, 300, "the opponent's team was not awarded the round");
        Assert.Equal(1, s.Score(playerTeam));
        Assert.Equal(opponentHits, s.Hits(s.Opponent));
        // The player's count from round one must survive round two unchanged.
        Assert.Equal(playerHits, s.Hits(s.Player));
        // Zero is left out, so the check holds whether or not a poll saw the display empty before
        // the round ended.
        Assert.Equal(new[] { 3f, 2f, 1f }, seen.Where(v => v > 0f).ToArray());
        s.F.Runner.Step(2);
        Assert.Equal(s.Player.hitPoints, hud.hpDisplay.knownHitpoints);
    }

    /// <summary>
    /// Compares the largest difference over the four channels with 0.0001: an error of 0.00005
    /// passes and one of 0.001 fails. A NaN channel fails too, since MathF.Max passes NaN on and
    /// the comparison is then false.
    /// </summary>
    internal static void AssertNear(Color expected, Color actual)
    {
        var d = MathF.Max(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Abs(expected.G - actual.G)), MathF.Max(MathF.Abs(expected.B - actual.B), MathF.Abs(expected.A - actual.A)));
        Assert.True(d < 1e-4f, $"{actual} is not {expected}");
    }
}
