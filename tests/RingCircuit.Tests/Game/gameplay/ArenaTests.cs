/*
 * Checks the arena's rules on an ArenaFixture, without a network. The tests fill teams with
 * records, turn them into competitors with Spawn and question the arena manager, the registry or
 * the message bus. Where a rule depends on places or angles, they move the bodies by hand first.
 * Those that need the mover or the turning of bodies also run a few frames.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Team slots, spawn points, the registry's queries and alignment of every competitor, and the arena's own content.</summary>
public class ArenaTests
{
    [Fact]
    public void EachTeamGetsItsSlotInOrderAndKeepsIt()
    {
        var fx = new ArenaFixture(1, 1);
        var slots = fx.Main.gameSetupInfo!.arenaInfo!.arenaTeamSlotList;
        var a = fx.ArenaMgr.GetOrAllocTeamSlotInstance(fx.Color(0))!;
        Assert.Same(slots[0], a.arenaTeamSlotDef);
        Assert.Same(slots[1], fx.ArenaMgr.GetOrAllocTeamSlotInstance(fx.Color(1))!.arenaTeamSlotDef);
        Assert.Empty(fx.ArenaMgr.remainingSlotDefs);
        Assert.Equal(slots, fx.ArenaMgr.usedSlotDefs);
        // No slot is left at this point, so the first colour can only get its earlier instance
        // back, not a new one.
        Assert.Same(a, fx.ArenaMgr.GetOrAllocTeamSlotInstance(fx.Color(0)));

        // a third colour finds no slot left: no spawn locations, a log line, nothing thrown
        using var log = Log.Capture();
        Assert.Null(fx.ArenaMgr.GetOrAllocTeamSlotInstance(fx.Setup.teamColorDefinitions!.teams[2]));
        Assert.Empty(fx.ArenaMgr.GetSpawnLocations(fx.Setup.teamColorDefinitions.teams[2]));
        Assert.True(log.Contains("no team slot left"));
    }

    /// <summary>
    /// The location is (spawnIndex + 1) modulo 3: index 0 takes location 1, and index 2 wraps round
    /// to location 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void ACompetitorSpawnsAtTheNextLocationOfItsSlot(int spawnIndex, int location)
    {
        var fx = new ArenaFixture();
        var info = fx.Setup.MakeNewCompetitor();
        fx.Setup.AddCompetitorToTeam(info, 1);
        // The index is set after joining, because joining a team gives the record one from its
        // position there.
        info.spawnIndex = spawnIndex;
        var comp = fx.Spawn(info);
        Assert.Same(fx.ArenaMgr.GetSpawnLocations(fx.Color(1))[location], comp.spawnLocation);
    }

    [Fact]
    public void TheBestSpawnIsTheOneFarthestFromEveryCompetitor()
    {
        var fx = new ArenaFixture(1, 0);
        var spawns = fx.ArenaMgr.GetSpawnLocations(fx.Color(0));
        // With no competitor in the world, no location is farther off than another, and the first
        // one is returned.
        Assert.Same(spawns[0], fx.ArenaMgr.GetBestSpawnLocation(fx.Color(0)));
        var comp = fx.Spawn(fx.Setup.teamCompInfoList[0].teamMembers[0]);
        // the body stands on location 1, to the middle; the far location of the three is taken
        comp.puppet!.Transform.Position = spawns[2].Position;
        Assert.Same(spawns[0], fx.ArenaMgr.GetBestSpawnLocation(fx.Color(0)));
        // Only the body moves between the two answers, so it is the body's present place that is
        // measured, not the spawn location the competitor was given.
        comp.puppet.Transform.Position = spawns[0].Position;
        Assert.Same(spawns[2], fx.ArenaMgr.GetBestSpawnLocation(fx.Color(0)));
    }

    [Fact]
    public void TheRegistryAnswersTeammatesOpponentsAndEnemies()
    {
        var fx = new ArenaFixture(2, 2);
        // The records come team by team, in the order they joined, and the names taken from the
        // list below depend on that.
        var c = fx.Setup.GetCompInfoList().Select(fx.Spawn).ToList();
        var (blue0, blue1, orange0, orange1) = (c[0], c[1], c[2], c[3]);
        Assert.Equal(new[] { blue0, blue1 }, fx.Registry.teamCompetitors[0].competitors);
        var bus = fx.Main.mainMsgSys!;

        Assert.Equal(new[] { blue1 }, fx.Registry.GetTeammates(blue0));
        Assert.Equal(new[] { orange0, orange1 }, fx.Registry.GetOpponents(blue0));
        Assert.Same(orange1, bus.getObject("CompetitorMgr", "GetCompetitor", orange1.compInfo!.competitorID));
        Assert.Equal(1, fx.Registry.GetTeamIndex(orange1));
        Assert.Equal("Ember", bus.getString("CompetitorMgr", "GetTeamName", 1));

        // everybody stands on their spawn point; the equal distances go to the earlier opponent
        foreach (var x in c) x.puppet!.Transform.Position = x.spawnLocation!.Position;
        orange0.puppet!.Transform.Position = new Vector3(blue0.spawnLocation!.Position.X, 0, 0);
        Assert.Same(orange0.CenterOfCompetitor, fx.Registry.GetClosestEnemyTransform(blue0));
        // Both opponents now stand on one spot. The tie goes to the earlier one, and the average
        // of the two positions is that same spot.
        orange1.puppet!.Transform.Position = orange0.puppet.Transform.Position;
        Assert.Same(orange0.CenterOfCompetitor, fx.Registry.GetClosestEnemyTransform(blue0));
        Assert.Equal(orange0.CenterOfCompetitor!.Position, fx.Registry.GetAvgEnemyPos(blue0));

        // a dying competitor is neither teammate nor opponent
        orange0.lifeState = Competitor.LifeState.Dying;
        orange1.lifeState = Competitor.LifeState.Dying;
        Assert.False(bus.getBool("CompetitorMgr", "HaveAnyOpponents", blue0));
        Assert.Null(fx.Registry.GetFirstEnemyTransform(blue0));
        // This competitor was never set up from a record, so it belongs to no team.
        Assert.Equal(-1, fx.Registry.GetTeamIndex(fx.World.CreateObject("x").AddComponent<Competitor>()));
    }

    [Fact]
    public void ASecondRegistrationOfOneColourMakesOneTeam()
    {
        var fx = new ArenaFixture();
        // The composition is a new object and only its colour is known, so teams are matched by
        // colour. The fixture has already registered two, and the count stays there.
        fx.Registry.RegisterTeam(new TeamCompositionInfo { teamColorInfo = fx.Color(0) });
        Assert.Equal(2, fx.Registry.teamCompetitors.Count);
    }

    [Fact]
    public void ACompetitorJoinsItsBusesAndWearsItsTeamColours()
    {
        var fx = new ArenaFixture(0, 1);
        var comp = fx.Spawn(fx.Setup.teamCompInfoList[1].teamMembers[0]);
        // The competitor has a bus of its own below the main one. Systems such as "CompetitorMgr",
        // which the main bus answers, must be found from it too.
        Assert.Same(fx.Main.mainMsgSys, comp.msgSys!.parentMsgSys);
        Assert.True(comp.msgSys.HasSystem("CompetitorMgr"));
        Assert.True(comp.msgSys.HasSystem("INPUT"));
        Assert.True(comp.msgSys.HasSystem("MoveInput"));
        Assert.Same(comp, comp.msgSys.getCompetitor("Competitor", "GetCompetitor"));
        Assert.Same(fx.Color(1), comp.team);
        // The first renderer takes the uniform colour and the last one the helmet colour, so the
        // order of the puppet's renderers matters.
        Assert.Equal(fx.Color(1).uniformColor, comp.puppet!.renderers[0].Material.Color);
        Assert.Equal(fx.Color(1).helmetColor, comp.puppet.renderers[^1].Material.Color);
        Assert.Same(comp.competitorGroundTransform, comp.puppet.Transform.Parent);
    }

    [Fact]
    public void TheMoverCarriesTheBodyFromTheSpawnPoint()
    {
        var fx = new ArenaFixture(1, 0);
        var comp = fx.Spawn(fx.Setup.teamCompInfoList[0].teamMembers[0]);
        comp.moveController!.readyToAssign = true;
        comp.gameState = Competitor.GameState.GettingReady;
        var mover = fx.World.Instantiate(fx.MoverTemplate).GetComponent<ka.Mover>()!;
        // The shared moverID is the only link given between the two. Within the three frames the
        // controller finds the mover by it, and the competitor goes from GettingReady to Ready.
        mover.moverID = comp.compInfo!.moverID;
        fx.Step(3);

        Assert.Same(mover, comp.moveController.mover);
        Assert.True(comp.IsInitialized);
        Assert.Equal(Competitor.GameState.Ready, comp.gameState);
        Assert.Same(mover.Transform, comp.myTransform);
        // The puppet hangs two levels below the mover, so moving the mover carries the body along,
        // while "Head" is still found under the competitor's own transform.
        Assert.Same(comp.puppet!.Transform.Parent!.Parent, mover.Transform);
        Assert.NotNull(comp.Transform.Find("Head"));
        // The competitor object keeps no rigid body of its own; rb refers to one elsewhere, with a
        // mass of 80.
        Assert.Null(comp.GetComponent<RigidBody>());
        Assert.Equal(80f, comp.rb!.Mass);
        // Only the place on the floor is compared, to three decimals; the height is left open.
        Assert.Equal(comp.spawnLocation!.Position.X, mover.Transform.Position.X, 3);
        Assert.Equal(comp.spawnLocation.Position.Z, mover.Transform.Position.Z, 3);
    }

    [Fact]
    public void TheArenaHasFourWallsOnTheEnvironmentLayer()
    {
        var fx = new ArenaFixture();
        Assert.Equal(4, fx.Main.wallObjs.Count);
        Assert.All(fx.Main.wallObjs, w =>
        {
            Assert.Equal("Environment", w.LayerName);
            Assert.NotNull(w.GetComponent<BoxCollider>());
            // a wall's up is its face normal, pointing at the floor's centre
            Assert.True(Vector3.Dot(w.Transform.Up, -w.Transform.Position) > 0);
        });
        var arena = fx.Main.gameSetupInfo!.arenaInfo!;
        Assert.Equal(2, arena.scoreboardInfo!.teamScoreboardInfoList.Count);
        // Both scoreboard entries are still free, although the fixture has registered the two
        // teams and readied the arena.
        Assert.Equal(2, fx.Main.arenaMgr!.scoreboard!.remainingScoreboardInfoList.Count);
        // The wrap of the spawn index at three rests on this number of locations.
        Assert.All(arena.arenaTeamSlotList, s => Assert.Equal(3, s.spawnLocations.Count));
    }

    [Fact]
    public void AligningThePlayersTurnsEveryBodyQuicklyToItsFacing()
    {
        var fx = new ArenaFixture(1, 1);
        var competitors = fx.Setup.GetCompInfoList().Select(fx.Spawn).ToList();
        fx.Step();
        // The angle in degrees between where the body points and where it should point; 0 means
        // aligned.
        float OffFacing(Competitor c) => MathEx.Angle(c.bodyTransform!.Forward, c.facingTransform!.Forward);
        foreach (var c in competitors)
        {
            Assert.True(OffFacing(c) < 1f, $"{c.compInfo!.name} starts {OffFacing(c)} degrees off its facing");
            // Multiplying from the left turns the body by 120 degrees about the world's vertical
            // axis, whatever its present rotation.
            c.bodyTransform!.Rotation = MathEx.Euler(0, 120, 0) * c.bodyTransform.Rotation;
        }

        // left alone, a body that faces away turns at its own slow speed, a second for this angle
        fx.Step(8);
        Assert.All(competitors, c => Assert.True(OffFacing(c) > 90f, $"{c.compInfo!.name} is already {OffFacing(c)} degrees off"));

        // the match's alignment step, on the main bus, turns every body at the quick speed
        using var log = Log.Capture();
        fx.Main.AlignPlayers();
        // The capture begins just before the call, so one line per competitor shows that the
        // single call on the main bus reached them all.
        Assert.Equal(competitors.Count, log.Texts.Count(t => t == "ForceAlignment: True"));
        // More than 90 degrees have to go within 0.16 s, which needs over 550 degrees a second and
        // so cannot be met at the slow speed.
        fx.Step(8);
        Assert.All(competitors, c => Assert.True(OffFacing(c) < 1f, $"{c.compInfo!.name} is still {OffFacing(c)} degrees off"));
    }
}
