using System.Numerics;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>Whole matches on real frames: a computer competitor against a player who stands still.</summary>
public class AiMatchTests
{
    /// <summary>Plays the 1v1 to its end: the winner's team index, the points, each round's length and when the first throw left after the first round began.</summary>
    private static (int winner, int[] points, List<float> rounds, float firstThrow) OneOnOne(float fps)
    {
        using var m = new GamePeers(clients: 0, match: true, frameDelta: 1f / fps, seed: 21);
        var bot = m.AddRecord(ControlType.HostAI, "Bot", 0);
        var stander = m.AddRecord(ControlType.HostUser, "Stander", 1);
        m.StartMatch();
        var rounds = new List<float>();
        float roundStart = -1f;
        string? last = null;
        float firstThrow = -1f;
        m.Until(() =>
        {
            var s = m.Host.State;
            if (s == "GameOn" && last != "GameOn") roundStart = m.Time;
            if (s != "GameOn" && last == "GameOn") rounds.Add(m.Time - roundStart);
            last = s;
            if (firstThrow < 0f && m.Host.Probe.Count<ThrowDiscEvent>() > 0) firstThrow = m.Time - roundStart;
            return m.Host.MatchOver;
        }, (int)(240f * fps), "the match ends");
        var points = m.Host.Teams.Select(t => t.points).ToArray();
        Assert.Empty(m.Trouble); // every system the modules ask was there
        return (Array.IndexOf(points, points.Max()), points, rounds, firstThrow);
    }

    [Fact]
    public void A_computer_beats_a_standing_player_three_rounds_to_none()
    {
        var (winner, points, rounds, firstThrow) = OneOnOne(60f);
        Assert.Equal(0, winner);
        Assert.Equal(new[] { 3, 0 }, points);
        Assert.Equal(3, rounds.Count);
        Assert.True(rounds.All(r => r is > 1f and < 90f), string.Join(", ", rounds));
        // the easy template's delay of 1.5 to 4 s once the disc is holstered, then the wind-up to the release
        Assert.InRange(firstThrow, 1.5f, 5f);
    }

    [Fact]
    public void The_one_on_one_ends_alike_at_30_60_and_144_frames_per_second()
    {
        var results = new[] { 30f, 60f, 144f }.Select(fps => (fps, r: OneOnOne(fps))).ToList();
        string all = string.Join("; ", results.Select(x => $"{x.fps}: {string.Join("-", x.r.points)} in {string.Join(", ", x.r.rounds.Select(t => t.ToString("0.0")))}"));
        Assert.All(results, x => Assert.Equal((0, 3, 0), (x.r.winner, x.r.points[0], x.r.points[1])));
        // the aim's random misses make single rounds differ; a whole match takes about as long at any rate
        float at60 = results[1].r.rounds.Sum();
        Assert.True(results.All(x => x.r.rounds.Count == 3 && x.r.rounds.Sum() > at60 / 2f && x.r.rounds.Sum() < at60 * 2f), all);
        Assert.True(results.All(x => x.r.firstThrow is > 1.5f and < 5f), all);
    }
}

/// <summary>A whole match of two computer competitors against two, on real frames.</summary>
public class AiTeamMatchTests
{
    [Fact]
    public void Two_computers_against_two_play_to_a_winner_and_never_leave_the_bounds()
    {
        using var m = new GamePeers(clients: 0, match: true, frameDelta: 1f / 60f, seed: 5);
        m.AddRecord(ControlType.HostAI, "Blue A", 0);
        m.AddRecord(ControlType.HostAI, "Blue B", 0);
        m.AddRecord(ControlType.HostAI, "Orange A", 1);
        m.AddRecord(ControlType.HostAI, "Orange B", 1);
        m.StartMatch();
        var modules = new List<(Competitor c, MoveInputAI ai)>();
        string? outside = null;
        m.Until(() =>
        {
            if (modules.Count == 0)
                modules.AddRange(m.Records.Where(r => r.controlType == ControlType.HostAI).Select(r => m.Host.CompetitorOf(r.competitorID)!).Select(c => (c, c.inputHandlingMsgSys!.Object.GetComponent<MoveInputAI>()!)));
            if (m.Host.State == "GameOn")
                foreach (var (c, ai) in modules)
                    if (c.IsAlive && c.myTransform != null && ai.IsOutOfBounds(c.myTransform.Position))
                        outside ??= $"{c.compInfo!.name} at {c.myTransform.Position} at {m.Time:0.0}s";
            return m.Host.MatchOver;
        }, 60 * 900, "the match ends");
        Assert.Null(outside);
        Assert.Equal(4, modules.Count);
        // each found the arena's four corners and six battle positions and chose one
        Assert.All(modules, x => Assert.Equal((4, 6, true), (x.ai.corners.Count, x.ai.battlePositions.Count, x.ai.currBattlePos != null)));
        Assert.Contains(3, m.Host.Teams.Select(t => t.points));
    }
}
