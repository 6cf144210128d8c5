/*
 * Checks the arena's visual effects against real gameplay objects rather than hand-sent messages.
 * EffectsContent.AddToArena adds the effects to a finished arena, with that world current. One
 * test then throws a holstered disc and follows the hit to the wall flash; another ends a round
 * and starts the next to see the confetti come and go. Both step the simulation between actions,
 * because particles, colours and timers change over time.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>The effects in the arena content: a real disc thrown at a wall flashes there.</summary>
public class ArenaEffectsTests
{
    [Fact]
    public void Every_arena_wall_names_the_scenes_wall_flash_manager()
    {
        ThreadWorld.Keep();
        var fx = new ArenaFixture();
        using (fx.World.MakeCurrent()) EffectsContent.AddToArena(fx.World);
        // Counted first, because the check over all walls would also pass on an empty list.
        Assert.Equal(4, fx.Main.wallObjs.Count);
        Assert.All(fx.Main.wallObjs, wall => Assert.Same(fx.Main.flashMgr, wall.GetComponent<WallDetectHit>()?.wallFlashMgr));
    }

    [Fact]
    public void A_disc_thrown_at_a_wall_flashes_its_teams_pulse_at_the_contact_once()
    {
        ThreadWorld.Keep();
        var fx = new ArenaFixture();
        var world = fx.World;
        world.AddService(new TestKit(world, isServer: true, id: 1));
        Disc disc;
        Competitor comp;
        using (world.MakeCurrent())
        {
            EffectsContent.AddToArena(world);
            fx.Main.SetupEffects();
            var net = world.CreateObject("NetControl").AddComponent<NetControl>();
            net.compMgr = fx.Registry;
            var discTemplate = DiscEntityContent.BuildDisc(world);
            var info = fx.Setup.MakeNewCompetitor();
            fx.Setup.AddCompetitorToTeam(info, 0);
            comp = fx.Spawn(info);
            comp.moveController!.readyToAssign = true;
            world.Instantiate(fx.MoverTemplate).GetComponent<ka.Mover>()!.moverID = info.moverID;
            disc = world.Instantiate(discTemplate, null, new Vector3(0, 2, 0)).GetComponent<Disc>()!;
            disc.competitorID = info.competitorID;
            // The offset gives the disc a mover id different from the competitor's. Each of the
            // two ids gets a Mover of its own, one above and one below.
            disc.moverID = info.moverID + 1000;
            disc.moveController!.moverID = disc.moverID;
            world.Instantiate(fx.MoverTemplate).GetComponent<ka.Mover>()!.moverID = disc.moverID;
        }
        var mgr = fx.Main.flashMgr!;
        // The flash manager listens on the competitor's bus and not on the main one, where the log
        // below also hears DiscHit. On both buses, one hit could be counted twice.
        Assert.Contains(comp.msgSys!, mgr.msgProc.MsgSysList);
        Assert.DoesNotContain(fx.Main.mainMsgSys!, mgr.msgProc.MsgSysList);
        // Gives the disc time to reach the holster, since the throw below starts from there.
        fx.Step(60);
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);

        var heard = new List<CollisionInfo>();
        var log = new MsgProc("Log");
        log.ListenFor("DiscHit", (ref object? d) => { if (d is CollisionInfo ci) heard.Add(ci); return true; });
        log.Register(fx.Main.mainMsgSys!);
        var holster = comp.discHolster!;
        holster.Throw(new Vector3(15, 0, 0), holster.Transform.Position, Quaternion.Identity, Vector2.Zero, false);
        // Stops at the first reported hit, so the flash is examined in the step it begins; 100
        // steps is the limit if nothing is hit.
        for (int i = 0; i < 100 && heard.Count == 0; i++) fx.Step();
        Assert.Single(heard);
        Assert.Equal("Wall East", heard[0].gameObject!.Name);

        // The counters are indexed by the team's place in mgr.teams, so that place is looked up by
        // identity.
        int t = Array.FindIndex(mgr.teams, x => ReferenceEquals(x, comp.team));
        Assert.Equal(1, mgr.flashCounters[t]);
        var flash = mgr.teamFlashInstances[comp.team!][0];
        var wallUp = heard[0].gameObject!.Transform.Up;
        // The flash sits one wall-up vector away from the contact point, not on it: a contact at
        // height 2 on a wall whose up is (-1, 0, 0) flashes one unit back in x.
        Assert.True(Vector3.Distance(heard[0].pos + wallUp, flash.particleSys!.Transform.Position) < 1e-3f);
        Assert.True(flash.pulseTimer > 0f);
        Assert.NotEmpty(flash.particleSys.Particles);
        fx.Step(3);
        Assert.True(flash.vertColors[0].A > 0.1f);
        fx.Step(60);
        // The fade must end at exactly zero, or a faint pulse would stay visible.
        Assert.All(flash.pulseMeshFilter!.Mesh.Colors, c => Assert.Equal(0f, c.A));
    }
}

/// <summary>Confetti wired into the arena hear the match manager's real round end.</summary>
public class ArenaConfettiTests
{
    [Fact]
    public void The_winners_of_a_round_get_confetti_in_their_colours_and_the_next_round_hides_them()
    {
        var fx = new MatchFixture(1, 1);
        var world = fx.Arena.World;
        using (world.MakeCurrent()) EffectsContent.AddToArena(world);
        var confetti = fx.Arena.Main.confettiMgr!;
        Assert.Equal(confetti.numConfetti, confetti.confettiList.Count);
        fx.StartRound();
        // Defeating the second competitor leaves team 0 as the winner, whose two colours are
        // expected below.
        fx.Defeat(fx.Competitors[1]);
        fx.Step(2);
        using (world.MakeCurrent()) fx.Mgr.RoundIsOver();
        var winner = fx.Teams[0].teamColorDef;
        // Each piece carries one of the two colours; which one is left open.
        Assert.All(confetti.confettiList, c => Assert.Contains(c.particles!.StartColor, new[] { winner.discColor, winner.uniformColor }));
        fx.Step(60 * 4);
        Assert.Contains(confetti.confettiList, c => c.particles!.Particles.Count > 0);

        using (world.MakeCurrent()) fx.Mgr.WarnAboutNewRound();
        // Converts the timer's seconds to steps at 60 a second and adds two for rounding: a
        // duration of 1.5 would give 92.
        fx.Step((int)(confetti.killConfettiTimer.duration * 60) + 2);
        Assert.All(confetti.confettiList, c => Assert.False(c.Object.ActiveSelf));
    }
}
