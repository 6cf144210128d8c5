using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The displays on their own: a bare world with a main bus and stand-in answering systems.</summary>
public sealed class HudDisplayTests : IDisposable
{
    private readonly HeadlessRunner runner = new(seed: 3);
    private readonly LogCapture log = Log.Capture(silent: true);
    private readonly MsgSys bus;
    private readonly List<MsgProc> standIns = new();
    /// <summary>
    /// Keeps the world current for the whole test; disposing it ends that.
    /// </summary>
    private readonly IDisposable current;

    public HudDisplayTests()
    {
        current = World.MakeCurrent();
        bus = World.CreateObject("Bus").AddComponent<MsgSys>();
    }

    private GameWorld World => runner.World;

    /// <summary>
    /// Commands for the same system name share one MsgProc, so a test can add several answers to
    /// it. The delegate runs at each request and its result goes back through the ref argument, so
    /// a test can change a captured variable and the next request sees the new value.
    /// </summary>
    private void Answer(string system, string cmd, Func<object?> answer)
    {
        var p = standIns.Find(s => s.NAME == system);
        if (p == null)
        {
            p = new MsgProc(system);
            p.Register(bus);
            standIns.Add(p);
        }
        p.AddActionDesc(cmd, (ref object? d) => { d = answer(); return true; });
    }

    /// <summary>
    /// Switches the board on once it has been built with the bus. Several tests only take a display
    /// prefab from it and never set up the board itself.
    /// </summary>
    private Scoreboard LiveScoreboard()
    {
        var board = HudContent.BuildScoreboard(World, bus);
        board.Object.SetActive(true);
        return board;
    }

    /// <summary>
    /// Neighbours stand 0.335 apart and marker i of n is at (i - (n - 1) / 2) * 0.335. For two that
    /// is -0.1675 and 0.1675; for one it is 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -0.335f, 0f, 0.335f })]
    [InlineData(2, new[] { -0.1675f, 0.1675f })]
    [InlineData(1, new[] { 0f })]
    public void Round_markers_stand_in_a_row_centred_on_the_display(int rounds, float[] xs)
    {
        var points = World.Instantiate(LiveScoreboard().teamPointsDisplayPrefab!);
        points.Initialize(rounds);
        Assert.Equal(xs.Length, points.rounds.Count);
        for (int i = 0; i < xs.Length; i++)
        {
            Assert.Equal(xs[i], points.rounds[i].Transform.LocalPosition.X, 4);
            Assert.Equal(0f, points.rounds[i].Transform.LocalPosition.Y, 4);
        }
    }

    [Fact]
    public void Initialising_again_keeps_a_row_of_the_same_length_and_builds_a_new_one_for_another()
    {
        var points = World.Instantiate(LiveScoreboard().teamPointsDisplayPrefab!);
        points.teamName = "Blue";
        points.Initialize(3);
        var team = World.CreateObject("Team").AddComponent<TeamColorDef>();
        team.scoreColor = new Color(0.2f, 0.6f, 1f);
        // Each award colours the next marker from the left, so two awards reach indexes 0 and 1
        // and leave index 2 in the plain colour.
        points.AwardRoundToTeam(team);
        points.AwardRoundToTeam(team);
        // Marker colours change over time, so they are compared only after 60 frames.
        runner.Step(60);
        Assert.Equal("Blue  2", points.label!.Text);
        ArenaHudTests.AssertNear(team.scoreColor, points.rounds[1].CurrentColors[0]);
        ArenaHudTests.AssertNear(HudContent.MarkerColor, points.rounds[2].CurrentColors[0]);

        // A copy, since comparing the display's own list with itself would prove nothing.
        var kept = points.rounds.ToList();
        // The same length keeps the marker objects but sets the round count and the colours back.
        points.Initialize(3);
        runner.Step(60);
        Assert.Equal(0, points.currentRound);
        Assert.Equal(kept, points.rounds);
        Assert.All(kept, m => ArenaHudTests.AssertNear(HudContent.MarkerColor, m.CurrentColors[0]));

        points.Initialize(2);
        runner.Step();
        Assert.Equal(2, points.rounds.Count);
        // The references are still held here; comparing with null is true because the engine's
        // objects count as null once destroyed, which the frame above lets happen.
        Assert.All(kept, m => Assert.True(m == null));
    }

    /// <summary>
    /// The number of markers is the whole part of the hit points, but the centring uses the full
    /// value: marker i is at i - (hp - 1) / 2. For 2.5 that gives two markers, at -0.75 and 0.25,
    /// so the row is off centre.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { -1f, 0f, 1f })]
    [InlineData(2.5f, new[] { -0.75f, 0.25f })]
    [InlineData(0f, new float[0])]
    public void Hit_point_markers_are_laid_out_along_world_x_around_the_offset(float hp, float[] xs)
    {
        // Starts at 1, which differs from all the cases, so each case makes the display rebuild
        // its row.
        float hitPoints = 1f;
        Answer("Competitor", "GetHitPoints", () => hitPoints);
        var obj = World.CreateObject("HP", new Vector3(5f, 0f, 2f));
        // Inactive until the bus and the prefab are set, so the display does not start without
        // them.
        obj.SetActive(false);
        var display = obj.AddComponent<HPDisplay>();
        display.msgSys = bus;
        display.hitPointPrefab = World.CreateTemplate("Marker");
        obj.SetActive(true);
        runner.Step();
        Assert.Single(display.hitPointDisplayList);

        hitPoints = hp;
        // One frame is enough, as the display asks for the value again by itself and nothing
        // notifies it.
        runner.Step();
        var markers = display.hitPointDisplayList.ToList();
        // The object stands at x = 5, so 5 is taken off to compare with the offsets in the case.
        Assert.Equal(xs, markers.Select(m => MathF.Round(m.Transform.Position.X - 5f, 4)).ToArray());
        Assert.All(markers, m => Assert.Equal(new Vector3(0f, 1f, 2f).Y, m.Transform.Position.Y, 4));
        Assert.All(markers, m => Assert.Same(obj.Transform, m.Transform.Parent));

        // an unchanged value rebuilds nothing
        runner.Step(3);
        Assert.Equal(markers, display.hitPointDisplayList);
        Assert.Equal(hp, display.knownHitpoints);
    }

    [Fact]
    public void Setting_up_twice_uses_one_place_per_team_and_a_second_registration_adds_the_places_again()
    {
        var teams = new List<TeamCompetitors>();
        for (int i = 0; i < 2; i++)
        {
            var def = World.CreateObject("Team " + i).AddComponent<TeamColorDef>();
            def.teamName = "Team " + i;
            teams.Add(new TeamCompetitors(def));
        }
        Answer("CompetitorMgr", "GetTeams", () => teams);
        Answer("MatchMgr", "GetMatchInfo", () => new MatchInfo { roundsPerMatch = 2 });
        var board = LiveScoreboard();
        var info = World.CreateObject("Places").AddComponent<ScoreboardInfo>();
        for (int i = 0; i < 2; i++)
            info.teamScoreboardInfoList.Add(new TeamScoreboardInfo
            {
                pointsLocation = World.CreateObject("Points " + i, new Vector3(i * 10f, 4f, 0f)).Transform,
                playersRemainingLocation = World.CreateObject("Left " + i, new Vector3(i * 10f, 3f, 0f)).Transform,
                displayScale = 2f,
            });
        // Registering does not look for duplicates: two places given twice make four.
        board.RegisterScoreboardInfo(info);
        board.RegisterScoreboardInfo(info);
        Assert.Equal(4, board.remainingScoreboardInfoList.Count);

        bus.doThis("Scoreboard", "SetupScoreboard");
        // The second setup must reuse the two displays already made. If it took places again, none
        // of the four would remain.
        bus.doThis("Scoreboard", "SetupScoreboard");
        Assert.Equal(2, board.scoreboardInstanceList.Count);
        Assert.Equal(2, board.remainingScoreboardInfoList.Count);
        var second = board.scoreboardInstanceList[1].pointsDisplay!;
        // The second team gets the place at index 1, which was put at 1 * 10 = 10 along x.
        Assert.Equal(new Vector3(10f, 4f, 0f), second.Transform.Position);
        Assert.Equal(2f, second.displayScale);
        // With two rounds the second marker is at 0.1675 unscaled; the place's displayScale of 2
        // makes it 0.335.
        Assert.Equal(0.335f, second.rounds[1].Transform.LocalPosition.X, 4);

        // the match's end hides the board and its start shows it again; an unknown team index answers 0
        bus.NotifyAll("MatchIsOver", true);
        Assert.All(board.Transform.Children, c => Assert.False(c.Object.ActiveSelf));
        bus.NotifyAll("MatchIsStarting", true);
        Assert.All(board.Transform.Children, c => Assert.True(c.Object.ActiveSelf));
        Assert.Equal(0, bus.getInt("Scoreboard", "GetTeamScore", 7));
    }

    [Fact]
    public void Hits_are_counted_per_disc_owner_and_a_new_match_sets_them_back_to_zero()
    {
        var gsi = GameSetupContent.Build(World);
        var a = gsi.compSetup!.MakeAndAddNewCompetitor(ControlType.HostUser, "A");
        var b = gsi.compSetup.MakeAndAddNewCompetitor(ControlType.HostAI, "B");
        var obj = World.CreateObject("Stats");
        obj.SetActive(false);
        var stats = obj.AddComponent<ka.StatMgr>();
        stats.msgSys = bus;
        obj.SetActive(true);
        // Asks over the bus, as other systems would, so the registered answer is tested together
        // with the table behind it.
        int Hits(int id) => bus.getInt("StatMgr", "GetHits", id);
        Assert.Equal((0, 0), (Hits(a.competitorID), Hits(b.competitorID)));

        stats.ProcessDiscHit(a.competitorID);
        stats.ProcessDiscHit(a.competitorID);
        stats.ProcessDiscHit(a.competitorID);
        Assert.Equal((3, 0), (Hits(a.competitorID), Hits(b.competitorID)));
        Assert.Equal(3, stats.playerStatDictList.list.Single(r => r.compID == a.competitorID).hits);

        // Only the broadcast resets the counts; the test does not touch the table.
        bus.NotifyAll("MatchIsStarting", true);
        Assert.Equal(0, Hits(a.competitorID));
        stats.ProcessDiscHit(b.competitorID);
        Assert.Equal((0, 1), (Hits(a.competitorID), Hits(b.competitorID)));

        // one that joined after the table was made is entered at its first hit
        stats.ProcessDiscHit(999);
        Assert.Equal(1, Hits(999));
    }

    [Fact]
    public void Indicators_re_centre_as_competitors_register_and_only_the_one_out_fades()
    {
        // competitors on inactive objects: only their identity is wanted
        Competitor Comp(string name)
        {
            var o = World.CreateObject(name);
            o.SetActive(false);
            return o.AddComponent<Competitor>();
        }
        var display = World.Instantiate(LiveScoreboard().playersRemainingDisplayPrefab!);
        // Set before anyone registers, so the positions read below include the scale.
        display.displayScale = 2f;
        var team = new[] { Comp("A"), Comp("B"), Comp("C") };
        foreach (var c in team) display.RegisterPlayer(c);
        // Registering one by one shifts those already there: after the third, the row is centred
        // on 0 with 0.9 between neighbours.
        var xs = display.centerTrans!.Children.Select(t => MathF.Round(t.Position.X, 4)).ToArray();
        Assert.Equal(new[] { -0.9f, 0f, 0.9f }, xs);

        display.Die(team[1]);
        // A competitor that was never registered here must change nothing, or the label would not
        // read "2 of 3 in".
        display.Die(Comp("Other team"));
        runner.Step(60);
        ArenaHudTests.AssertNear(HudContent.OutColor, display.playerIndicators[team[1]].CurrentColors[0]);
        ArenaHudTests.AssertNear(HudContent.MarkerColor, display.playerIndicators[team[0]].CurrentColors[0]);
        Assert.Equal("2 of 3 in", display.label!.Text);

        display.ResurrectAll();
        runner.Step(60);
        Assert.All(team, c => ArenaHudTests.AssertNear(HudContent.MarkerColor, display.playerIndicators[c].CurrentColors[0]));
        Assert.Equal(3, display.PlayersRemaining);
    }

    [Fact]
    public void The_end_screen_shows_each_members_hits_and_fills_empty_rows_when_the_rematch_menu_shows()
    {
        var gsi = GameSetupContent.Build(World);
        var a = gsi.compSetup!.MakeAndAddNewCompetitor(ControlType.HostUser, "Ada");
        // One team with a single member and one with none, against two rows per team, so three
        // rows have to be filled with "N/A".
        var composition = new List<TeamCompositionInfo> { new() { teamMembers = { a } }, new() };
        Answer("CompetitorMgr", "GetTeamCompositionInfoList", () => composition);
        Answer("MatchMgr", "GetWinningTeamName", () => "Cobalt");
        var statsObj = World.CreateObject("Stats");
        statsObj.SetActive(false);
        var stats = statsObj.AddComponent<ka.StatMgr>();
        stats.msgSys = bus;
        statsObj.SetActive(true);
        // Two hits are scored before the screen exists, so it has to fetch the counts when it is
        // switched on.
        stats.ProcessDiscHit(a.competitorID);
        stats.ProcessDiscHit(a.competitorID);

        var obj = World.CreateObject("End Screen");
        obj.SetActive(false);
        var screen = obj.AddComponent<UIGameOverStats>();
        screen.msgSys = bus;
        RingCircuit.Platform.Ui.UiText Text() => World.CreateObject("t").AddComponent<RingCircuit.Platform.Ui.UiText>();
        // The slots and the winner text must be in place before the object is switched on, because
        // the screen fills them at that moment.
        for (int t = 0; t < 2; t++)
            screen.teamSlotUIList.Add(new TeamSlotUI { nameUIList = { Text(), Text() }, scoreUIList = { Text(), Text() } });
        screen.winnerText = Text();
        obj.SetActive(true);
        Assert.Equal("Cobalt Wins!", screen.winnerText.Text);
        Assert.Equal(("Ada", "points: 2"), (screen.teamSlotUIList[0].nameUIList[0].Text, screen.teamSlotUIList[0].scoreUIList[0].Text));
        Assert.Equal(("N/A", ""), (screen.teamSlotUIList[0].nameUIList[1].Text, screen.teamSlotUIList[0].scoreUIList[1].Text));
        Assert.Equal("N/A", screen.teamSlotUIList[1].nameUIList[0].Text);

        stats.ProcessDiscHit(a.competitorID);
        // The third hit is already counted, but a notice that the menu is hidden must not refresh
        // the rows; only the one with true does, turning 2 into 3.
        bus.NotifyAll("ShowingRematchUI", false);
        Assert.Equal("points: 2", screen.teamSlotUIList[0].scoreUIList[0].Text);
        bus.NotifyAll("ShowingRematchUI", true);
        Assert.Equal("points: 3", screen.teamSlotUIList[0].scoreUIList[0].Text);
    }

    public void Dispose()
    {
        foreach (var p in standIns) p.Dispose();
        current.Dispose();
        log.Dispose();
    }
}
