/*
 * Runs the disc, its owner and their movers together in one arena world that acts as host, and
 * checks ownership links, flight, colours, received throws and kicks. A test builds an Arena,
 * calls Spawn for the competitors it needs, then steps the world so that objects created apart can
 * link up through their shared ids. Only after those steps are the holster, body and team read.
 * Network events are either left in the kit's Sent list or handed straight to the NetControl, so
 * their effect can be read before another step changes it.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>The game's arena content: competitors, their disc entities riding their movers, kicks.</summary>
public class DiscArenaTests
{
    /// <summary>
    /// Field initializers run before the constructor body, so Fx is ready when the constructor
    /// builds Kit from its world. Kit is made with isServer true, which makes this world the one
    /// that decides hits.
    /// </summary>
    private sealed class Arena
    {
        public readonly ArenaFixture Fx = MakeFixture();
        public readonly TestKit Kit;

        private static ArenaFixture MakeFixture()
        {
            // A field initializer takes a single expression, so this method gives Keep a place to
            // run ahead of the fixture's constructor.
            ThreadWorld.Keep();
            return new ArenaFixture();
        }
        public readonly NetControl Net;
        public readonly SceneObject DiscTemplate;

        public Arena()
        {
            Kit = new TestKit(Fx.World, isServer: true, id: 1);
            Fx.World.AddService(Kit);
            using var _ = Fx.World.MakeCurrent();
            Net = Fx.World.CreateObject("NetControl").AddComponent<NetControl>();
            // Events name competitors by id; sharing the fixture's registry lets the NetControl
            // resolve the ids that Spawn hands out.
            Net.compMgr = Fx.Registry;
            DiscTemplate = DiscEntityContent.BuildDisc(Fx.World);
        }

        /// <summary>A competitor on its mover, with its disc entity on the disc's own mover.</summary>
        public (Competitor comp, Disc disc, ka.Mover discMover) Spawn(int team)
        {
            using var _ = Fx.World.MakeCurrent();
            var info = Fx.Setup.MakeNewCompetitor();
            Fx.Setup.AddCompetitorToTeam(info, team);
            var comp = Fx.Spawn(info);
            comp.moveController!.readyToAssign = true;
            // Nothing but the equal moverID ties this mover to the competitor, so the id must
            // match exactly.
            Fx.World.Instantiate(Fx.MoverTemplate).GetComponent<ka.Mover>()!.moverID = info.moverID;

            var discObj = Fx.World.Instantiate(DiscTemplate, null, new Vector3(0, 2, 0));
            var disc = discObj.GetComponent<Disc>()!;
            disc.competitorID = info.competitorID;
            // The offset keeps the disc's mover apart from its owner's: an owner on mover 2 gets a
            // disc on mover 1002. The same number must reach the disc, its move controller and the
            // mover below, or they cannot be paired.
            disc.moverID = info.moverID + 1000;
            disc.moveController!.moverID = disc.moverID;
            var discMover = Fx.World.Instantiate(Fx.MoverTemplate).GetComponent<ka.Mover>()!;
            discMover.moverID = disc.moverID;
            return (comp, disc, discMover);
        }
    }

    [Fact]
    public void A_disc_entity_finds_its_owner_rides_its_mover_bounces_off_a_wall_and_comes_home()
    {
        var a = new Arena();
        var (comp, disc, mover) = a.Spawn(0);
        a.Fx.Step(3);
        comp.RefreshDiscCollision();
        var holster = comp.discHolster!;

        Assert.True(disc.foundCompetitor);
        Assert.Same(holster, disc.holster);
        Assert.Same(comp.msgSys, disc.msgSys);
        Assert.Same(comp.team, disc.team);
        Assert.Contains(disc, a.Fx.Main.discMgr!.GetDiscList());
        Assert.Equal(comp.team!.discColor, disc.discPuppet!.geometry!.Material.Color);
        // the body, colliders and model now ride the mover
        Assert.Same(mover.Transform, disc.myTransform);
        Assert.Same(mover.myRigidbody, disc.rb);
        Assert.Equal(disc.Object.Name + disc.moverID, mover.Object.Name);
        Assert.Same(mover.Transform, disc.col!.Transform.Parent);
        Assert.Null(disc.GetComponent<RigidBody>());

        Assert.True(a.Fx.World.Find("Wall East") != null);
        // The disc was created at (0, 2, 0), away from the holster, so it gets time to settle
        // there before the throw.
        a.Fx.Step(200);
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);
        Assert.Equal(holster.Transform.Position, disc.myTransform!.Position);

        var heard = new List<CollisionInfo>();
        var log = new MsgProc("Log");
        // The handler must be registered before the throw, or the first bounce would go unheard.
        log.ListenFor("DiscHit", (ref object? d) => { if (d is CollisionInfo ci) heard.Add(ci); return true; });
        log.Register(a.Fx.Main.mainMsgSys!);
        var start = holster.Transform.Position;
        holster.Throw(new Vector3(15, 0, 0), start, Quaternion.Identity, Vector2.Zero, false);
        Assert.True(StepUntil(a, () => heard.Count > 0, 100));
        Assert.Equal("Wall East", heard[0].gameObject!.Name);
        // The throw went along +X, so a negative X shows that the rebound is already applied once
        // the hit has been heard.
        Assert.True(disc.rb!.Velocity.X < 0);
        Assert.True(StepUntil(a, () => disc.discStatus == Disc.DiscStatus.Holstered, 400));
        Assert.Equal(holster.Transform.Position, disc.myTransform.Position);
    }

    [Fact]
    public void A_discs_glow_and_trail_take_its_teams_colours_and_follow_it_onto_its_mover()
    {
        var a = new Arena();
        using (a.Fx.World.MakeCurrent()) MatchStateMachine.AddToArena(a.Fx.World);
        var (comp, disc, mover) = a.Spawn(1);
        a.Fx.Step(5);
        var team = comp.team!;
        Assert.Same(mover.Transform, disc.myTransform);

        var blur = disc.glow!.GetComponent<DiscBlur>()!;
        Assert.Equal(team.discGlowColor, blur.color);
        Assert.Same(disc.myTransform, blur.discTrans);
        Assert.NotEmpty(blur.vertColors);
        // The expected colour borrows the vertex's own alpha, so only red, green and blue are
        // compared and the blur may fade its edges freely.
        Assert.All(blur.vertColors, c => Assert.Equal(team.discGlowColor.WithAlpha(c.A), c));

        var ps = disc.trail!.GetComponent<RingCircuit.Platform.Render.ParticleSystem>()!;
        a.Fx.World.Headless = false; // the trail only shows: it runs where a person looks
        Assert.Equal(team.discTrailColor, ps.ColorOverLifetime.ColorKeys[0].Color); // the first key takes the team's colour
        Assert.Equal(Color.White, ps.ColorOverLifetime.ColorKeys[1].Color);
        Assert.Equal(Color.White, ps.StartColor);

        var holster = comp.discHolster!;
        holster.Throw(new Vector3(0, 0, 12), holster.Transform.Position, Quaternion.Identity, Vector2.Zero, false);
        a.Fx.Step(10);
        Assert.True(disc.trail.ActiveInHierarchy);
        // the newest spark, a step old at most, still shows the team's colour
        var c0 = ps.ColorOf(ps.Particles[^1]);
        // The three channel differences are summed, so a drift of 0.03 in each gives 0.09 and
        // still passes. The slack covers the blend from the team's colour toward white.
        Assert.InRange(MathF.Abs(team.discTrailColor.R - c0.R) + MathF.Abs(team.discTrailColor.G - c0.G) + MathF.Abs(team.discTrailColor.B - c0.B), 0f, 0.1f);
    }

    [Fact]
    public void A_received_throw_event_reaches_the_throwers_holster_through_the_registry()
    {
        var a = new Arena();
        var (comp, disc, _) = a.Spawn(0);
        a.Fx.Step(3);
        // the competitor's own action controller applies the throw to its holster

        var start = comp.discHolster!.Transform.Position;
        var evnt = new ThrowDiscEvent { CompID = comp.compInfo!.competitorID, StartPos = start, StartRot = Quaternion.Identity, ThrowVel = new Vector3(0, 0, 12), ThrowType = 0 };
        // The event goes straight to the NetControl and no step follows, so the position and
        // velocity below are exactly what the throw set.
        using (a.Fx.World.MakeCurrent()) a.Net.HandleEvent(evnt);

        Assert.Equal(Disc.DiscStatus.Thrown, disc.discStatus);
        Assert.Equal(start + disc.throwStartOffset, disc.myTransform!.Position);
        Assert.Equal(new Vector3(0.3f, 0f, 0.5f), disc.throwStartOffset); // the holster's own offset
        Assert.Equal(new Vector3(0, 0, 12), disc.rb!.Velocity);
    }

    [Fact]
    public void A_kick_costs_the_victim_a_hit_point_and_pushes_the_two_apart()
    {
        var a = new Arena();
        var (attacker, _, _) = a.Spawn(0);
        var (victim, _, _) = a.Spawn(1);
        // The delay far exceeds the few steps run here, so the hit stays in Sent and cannot reach
        // the victim by itself.
        a.Kit.Latency = 1000; // the receipt is run by hand below
        a.Fx.Step(3);

        using (a.Fx.World.MakeCurrent())
        {
            // Placed at the centre of the victim's collider, the foot overlaps it from the start
            // and needs no swing to touch.
            var foot = a.Fx.World.CreateObject("Foot", victim.mainCollider!.WorldCenter);
            var trigger = foot.AddComponent<SphereCollider>();
            trigger.Radius = 0.3f;
            trigger.IsTrigger = true;
            var kick = foot.AddComponent<AttackPart>();
            kick.puppet = attacker.puppet;
            kick.myCollider = trigger;
            kick.extraForce = 0f;
            a.Fx.Step();
            kick.StartDetection();
        }
        a.Fx.Step(3);

        var sent = Assert.Single(a.Kit.Sent.OfType<CompHitEvent>()); // one kick, one hit, however long it touches
        Assert.Equal((attacker.compInfo!.competitorID, victim.compInfo!.competitorID, "HitTorso", 1f, 0),
            (sent.AttackerID, sent.VictimID, sent.TriggerName, sent.Damage, sent.Points));
        Assert.Equal(3f, victim.hitPoints); // nothing counts until the host's event arrives

        // the receipt on its own, to read the two impulses before any step damps them
        var vv = victim.BodyRigidbody!.Velocity;
        var va = attacker.BodyRigidbody!.Velocity;
        // the push runs from centre to centre: a victim bent low is lifted as it is driven off
        victim.CenterOfCompetitor!.Position = victim.BodyPosition + new Vector3(0f, 0.3f, 0f);
        var dir = Vector3.Normalize(victim.CenterOfCompetitor.Position - attacker.CenterOfCompetitor!.Position);
        Assert.True(Vector3.Distance(dir, Vector3.Normalize(victim.BodyPosition - attacker.BodyPosition)) > 0.05f);
        using (a.Fx.World.MakeCurrent()) a.Net.HandleEvent(sent); // this world's kit says who is host
        Assert.Equal(2f, victim.hitPoints);
        var dv = victim.BodyRigidbody.Velocity - vv;
        var da = attacker.BodyRigidbody.Velocity - va;
        // The victim gains 1500 / 80 = 18.75 along dir and the attacker 1200 / 80 = 15 against it.
        Assert.True(Vector3.Distance(dir * (1500f / 80f), dv) < 1e-3f, $"victim {dv}");
        Assert.True(Vector3.Distance(-dir * (1200f / 80f), da) < 1e-3f, $"attacker {da}");
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so a condition that
    /// already holds costs no step and one met by the final step still counts.
    /// </summary>
    private static bool StepUntil(Arena a, Func<bool> cond, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (cond()) return true;
            a.Fx.Step();
        }
        return cond();
    }
}
