/*
 * Runs the navigation, disc and turret modules on an agent's bus and checks what they do over
 * time. ModuleRig owns the world, frame loop and bus; Add joins a real module to that bus, while
 * StandIn answers for a system the tested module calls and notes what it hears. Walker, Thrower
 * and Turret build a ready scene for their subject. A test then gives orders through the bus,
 * advances time in frames of 0.02 seconds, and compares state, pending actions and heard commands.
 * Data passed by ref carries both an order's argument and its answer.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Game.Control;

/// <summary>An agent's bus in a world of its own, with stand-in systems a test adds and the real modules it tries.</summary>
internal sealed class ModuleRig
{
    public readonly GameWorld World = new(7, "modules");
    public readonly FrameLoop Loop;
    public readonly SceneObject Agent;
    public readonly MsgSys Bus;
    public readonly List<(string cmd, object? data, float time)> Heard = new();

    public ModuleRig(Vector3? at = null)
    {
        Loop = new FrameLoop(World);
        World.RethrowComponentExceptions = true;
        Agent = World.CreateObject("Agent", at ?? Vector3.Zero);
        Bus = Agent.AddComponent<MsgSys>();
    }

    /// <summary>A stand-in system that notes every command it hears (with the time) and answers with the function's value.</summary>
    public MsgProc StandIn(string system, params (string cmd, Func<object?, object?> answer)[] commands)
    {
        var proc = new MsgProc(system);
        foreach (var (cmd, answer) in commands)
            proc.AddActionDesc(cmd, (ref object? d) =>
            {
                // Noted before the next line overwrites d, or the record would show the answer in
                // place of the argument.
                Heard.Add((cmd, d, World.Time.TimeSinceStart));
                d = answer(d);
                return true;
            });
        // Joins the bus after its commands are in place.
        proc.Register(Bus);
        return proc;
    }

    /// <summary>Adds a module as the scene data would: its bus set before it is created, so it joins the bus then.</summary>
    public T Add<T>(SceneObject? on = null) where T : Component, new()
    {
        // A module may sit on another object, such as a turret head, and still join the agent's
        // bus.
        var o = on ?? Agent;
        o.SetActive(false);
        var c = o.AddComponent<T>();
        // Component has no msgSys of its own to set through T, so the field is found by name.
        // GetField sees public fields only, and a type without one is left as it is.
        typeof(T).GetField("msgSys")?.SetValue(c, Bus);
        o.SetActive(true);
        return c;
    }

    /// <summary>A competitor body standing at the place, with one aimable part at its chest.</summary>
    public Competitor Enemy(Vector3 at, Vector3 velocity = default)
    {
        var obj = World.CreateObject("Enemy", at);
        var rb = obj.AddComponent<RigidBody>();
        // Without gravity the body keeps its height and its given velocity, which keeps the
        // expected aim points simple.
        rb.UseGravity = false;
        rb.Velocity = velocity;
        var comp = obj.AddComponent<Competitor>();
        var puppet = obj.AddComponent<CompetitorPuppet>();
        var chest = World.CreateObject("Chest", obj.Transform);
        // The aim point lies 1.3 above the body's origin: an enemy placed at y -0.3 has its chest
        // at y 1.
        chest.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var part = chest.AddComponent<Targetable>();
        // Filled by hand once the chest is in place, so a module has a valid aim point before any
        // frame has run.
        part.lastGoodPosition = chest.Transform.Position;
        puppet.targetables = new[] { part };
        comp.puppet = puppet;
        return comp;
    }

    /// <summary>
    /// Compares with the spelling given to StandIn, not the one used in the order. The result is
    /// lazy and reflects Heard when it is enumerated.
    /// </summary>
    public IEnumerable<(string cmd, object? data, float time)> Of(string cmd) => Heard.Where(h => h.cmd == cmd);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame(0.02f);
    }

    public void StepUntil(Func<bool> condition, int maxFrames)
    {
        // The condition is tested before each frame, so one that already holds runs none, and once
        // more after the last frame.
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), "not reached in time");
    }
}

public class AgentModuleTests
{
    // ---- navigation ----------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.99f, true)]
    [InlineData(1f, false)]
    [InlineData(1.5f, false)]
    public void Standing_on_a_position_means_closer_than_the_arrival_distance(float distance, bool on)
    {
        var rig = new ModuleRig(new Vector3(distance, 0, 0));
        var nav = rig.Add<NavAI>();
        nav.defensePositions = new[] { rig.World.CreateObject("Defence", new Vector3(0, 0, 0)).Transform };
        // Shares the agent's x and lies 1 along z, so it is exactly 1 away in all rows and proves
        // the limit itself is outside.
        nav.offensePositions = new[] { rig.World.CreateObject("Offence", new Vector3(distance, 0, 1f)).Transform };
        rig.Step();
        // Asked in capitals on purpose: command names are matched in any case.
        Assert.Equal(on, rig.Bus.getBool("NAV", "IN DEF POS"));
        Assert.False(rig.Bus.getBool("NAV", "in off pos")); // exactly the arrival distance away
    }

    /// <summary>A 12 by 12 floor with its baked mesh, an agent at the centre carrying a navigation module.</summary>
    private static (ModuleRig rig, NavAI nav, NavAgent agent) Walker()
    {
        var rig = new ModuleRig();
        // One unit thick and centred at y -0.5, so its top is at y 0, where the agent stands. It
        // reaches 6 units out along x and z.
        rig.World.CreateObject("Floor", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(12, 1, 12);
        var surface = rig.World.CreateObject("Navigation").AddComponent<NavSurface>();
        surface.AgentRadius = 0.4f;
        var agent = rig.Agent.AddComponent<NavAgent>();
        var nav = rig.Add<NavAI>();
        rig.Step();
        return (rig, nav, agent);
    }

    [Fact]
    public void A_walk_stays_pending_until_the_agent_arrives_and_then_calls_the_callers_done()
    {
        var (rig, nav, agent) = Walker();
        // 3 along x and 4 along z make a straight walk of 5 units from the centre.
        var spot = rig.World.CreateObject("Offence", new Vector3(3, 0, 4)).Transform;
        nav.offensePositions = new[] { spot };
        // The vector packs two settings: x is the speed and y the acceleration, as the next check
        // shows.
        rig.Bus.doThis("NAV", "set speed accel", new Vector3(2f, 4f, 0f));
        Assert.Equal((2f, 4f), (agent.Speed, agent.Acceleration));

        int done = 0;
        object? data = null;
        // True here says the order was taken, not that the walk is over. The callback waits with
        // the pending action.
        Assert.True(rig.Bus.doThis("NAV", "go to off pos", ref data, (ref object? _) => done++));
        Assert.Same(spot, data);
        Assert.True(nav.AreWeMoving());
        Assert.True(rig.Bus.getBool("NAV", "Are we moving"));
        Assert.Equal(1, nav.msgProc.PendingActionCount);
        // Fifty frames are one second. Half a second to reach speed 2 covers 0.5 and the rest 1,
        // so about 1.5 of the 5 units are done and nothing may have completed.
        rig.Step(50);
        Assert.Equal(0, done);
        Assert.True(rig.Bus.getBool("NAV", "Are we moving"));
        // Four more seconds, ample for the remaining 3.5 units at speed 2, and long enough to show
        // that the callback comes once and not again.
        rig.Step(200);
        Assert.Equal(1, done);
        Assert.Equal(NavAI.MoveState.NotMoving, nav.moveState);
        Assert.Equal(0, nav.msgProc.PendingActionCount);
        // Arrival means within the arrival distance of 1, not on the spot itself.
        Assert.True(Vector3.Distance(spot.Position, rig.Agent.Transform.Position) < 1f);
    }

    [Fact]
    public void A_random_walk_goes_the_distance_held_in_the_transform_to_a_point_of_the_mesh()
    {
        var (rig, nav, _) = Walker();
        var dest = rig.World.CreateObject("Destination", new Vector3(3, 0, 0)).Transform;
        for (int i = 0; i < 5; i++)
        {
            // The order reads the distance from this transform and writes the chosen point back
            // into it, so it is reset each round. The 3 is expected from wherever the agent then
            // stands, not from the centre.
            dest.Position = new Vector3(3, 0, 0);
            object? data = dest;
            var from = rig.Agent.Transform.Position;
            rig.Bus.doThis("NAV", "Go random direction", ref data);
            Assert.True(nav.AreWeMoving());
            Assert.True(Navigation.MeshOf(rig.World)!.IsOnMesh(dest.Position));
            // three away, or the mesh's nearest point when that spot lay just off it
            Assert.InRange(Vector3.Distance(from, dest.Position), 2f, 3.01f);
            // Six seconds let this walk finish, so the next round starts from rest at a new place.
            rig.Step(300);
            Assert.False(nav.AreWeMoving());
        }
    }

    [Fact]
    public void A_random_walk_with_no_mesh_anywhere_near_is_given_up_after_its_draws()
    {
        var (rig, nav, _) = Walker();
        // Thirty units in any level direction from the centre end more than 20 beyond the floor,
        // so no draw can land near the mesh.
        var dest = rig.World.CreateObject("Destination", new Vector3(30, 0, 0)).Transform;
        object? data = dest;
        rig.Bus.doThis("NAV", "Go random direction", ref data);
        Assert.False(nav.AreWeMoving());
        Assert.Equal(0, nav.msgProc.PendingActionCount);
        // A walk that is given up leaves the caller's transform untouched.
        Assert.Equal(new Vector3(30, 0, 0), dest.Position);
    }

    // ---- disc ----------------------------------------------------------------------------------

    /// <summary>A disc module with its holster, a disc in it and an aimer one metre up.</summary>
    private static (ModuleRig rig, Disc disc) Thrower()
    {
        var rig = new ModuleRig();
        var aimer = rig.World.CreateObject("Aimer", new Vector3(0, 1, 0));
        var holster = aimer.AddComponent<DiscHolster>();
        // With no offset the disc leaves from the aimer itself, so the expected direction is
        // simply target minus aimer.
        holster.throwStartOffset = Vector3.Zero;
        var module = rig.Add<DiscAI>();
        module.discHolster = holster;
        module.discAimer = aimer;
        rig.Step();
        // a disc resting in the holster; no frame runs before the throw, as a disc without an owner drops
        var disc = rig.World.Instantiate(DiscEntityContent.BuildDisc(rig.World), null, aimer.Transform.Position).GetComponent<Disc>()!;
        // The holster keeps both the component and its object, and the two must belong to the same
        // disc.
        holster.discComponent = disc;
        holster.discInstance = disc.Object;
        disc.Stop(aimer.Transform.Position, false);
        return (rig, disc);
    }

    [Fact]
    public void Throw_at_a_point_straight_above_throws_straight_up_at_the_standard_power()
    {
        var (rig, disc) = Thrower();
        Assert.True(rig.Bus.getBool("DISC", "HAS DISC"));
        Assert.Same(disc.Object, rig.Bus.getGameObject("DISC", "Get Disc Obj"));
        rig.Bus.doThis("DISC", "Throw at", new Vector3(0, 25, 0));
        // From (0, 1, 0) to (0, 25, 0) the direction is (0, 1, 0), scaled to 7000. The distance of
        // 24 plays no part in the power.
        Assert.Equal(new Vector3(0, 7000, 0), disc.rb!.Velocity);
        Assert.Equal(Disc.DiscStatus.Thrown, disc.discStatus);
        Assert.False(rig.Bus.getBool("DISC", "Has Disc"));
    }

    [Theory]
    [InlineData(100f, 20f, 120f, 1f)]
    [InlineData(60f, 0f, 120f, 0.5f)]
    [InlineData(100f, 120f, 120f, 0f)]   // as fast as the disc: no lead can catch it
    [InlineData(100f, 150f, 120f, 0f)]
    public void The_lead_is_the_time_a_disc_takes_to_catch_up(float distance, float enemySpeed, float discSpeed, float seconds)
    {
        // Distance over the difference in speed: 100 / (120 - 20) = 1 and 60 / (120 - 0) = 0.5. At
        // equal speeds that would divide by zero, and at 150 it would be negative, so both give 0.
        Assert.Equal(seconds, DiscAI.LeadTime(distance, enemySpeed, discSpeed), 5);
    }

    [Fact]
    public void A_predictive_throw_locks_the_turret_on_where_the_enemy_will_be_and_throws_there()
    {
        var (rig, disc) = Thrower();
        // Level with the aimer and exactly 100 away, which makes the lead a round second.
        var enemy = rig.Enemy(new Vector3(0, 1, 100), velocity: new Vector3(20, 0, 0));
        rig.StandIn("NAV", ("Get enemy obj", _ => enemy));
        // Stands in for the turret so that the point it is told to lock on can be read back.
        rig.StandIn("TURRET", ("Lock on target", d => d));
        rig.Bus.doThis("DISC", "Throw at enemy predictive");
        // 100 away at 20 across: one second, 20 along x, raised by 10
        var aim = new Vector3(20, 11, 100);
        var locked = Assert.Single(rig.Of("Lock on target"));
        Assert.True(Vector3.Distance(aim, (Vector3)locked.data!) < 1e-3f);
        // The throw starts at the aimer, so the direction is (20, 10, 100) brought to length 7000.
        // The tolerance allows for float rounding at that size.
        var expected = Vector3.Normalize(aim - new Vector3(0, 1, 0)) * 7000f;
        Assert.True(Vector3.Distance(expected, disc.rb!.Velocity) < 0.05f, $"{disc.rb.Velocity}");
    }

    [Fact]
    public void Without_an_enemy_no_throw_is_made()
    {
        var (rig, disc) = Thrower();
        // The null answer must stop both kinds of throw, and the disc still being holstered shows
        // that neither was made.
        rig.StandIn("NAV", ("Get enemy obj", _ => null), ("Get enemy loc", d => d));
        rig.Bus.doThis("DISC", "Throw at enemy predictive");
        rig.Bus.doThis("DISC", "Throw at enemy direct");
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);
    }

    // ---- turret --------------------------------------------------------------------------------

    /// <summary>A turret facing +z at 1 m up, its enemy's chest 10 away in the direction of the given yaw.</summary>
    private static (ModuleRig rig, TurretAI turret, Competitor enemy) Turret(float yawDegrees)
    {
        var rig = new ModuleRig();
        // Hears the shot in place of a disc module, so no disc or holster is needed.
        rig.StandIn("DISC", ("Throw at", d => d));
        var head = rig.World.CreateObject("Turret", new Vector3(0, 1, 0), null, rig.Agent.Transform);
        var turret = rig.Add<TurretAI>(head);
        turret.recoilKickbackAmount = 0.5f;
        // Falls from 1 to 0, so the kick is the full 0.5 at the shot, 0.25 halfway through and
        // gone at the end.
        turret.recoilKickbackCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        float yaw = yawDegrees * MathF.PI / 180f;
        // At yaw 0 the enemy stands at z 10, at 90 at x 10. The height of -0.3 puts its chest
        // level with the turret, leaving a pure turn sideways.
        var enemy = rig.Enemy(new Vector3(10 * MathF.Sin(yaw), -0.3f, 10 * MathF.Cos(yaw)));
        rig.Step();
        return (rig, turret, enemy);
    }

    /// <summary>
    /// A dot product of 0.9995 is about 1.8 degrees, near enough to count as aimed within a frame.
    /// The quarter turn allows 1 second to aim, while the return is reckoned at 60 degrees a second
    /// and ends 1 degree short: 89 / 60, about 1.48 seconds.
    /// </summary>
    public static TheoryData<string, float, float, float> Aims => new()
    {
        // why, the target's angle off the turret's facing, seconds it takes to aim, seconds back home
        { "already aimed (dot 0.9995)", MathF.Acos(0.9995f) * 180f / MathF.PI, 0.02f, 0.02f },
        { "a quarter turn off", 90f, 1f, (90f - 1f) / 60f },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void An_aimed_turret_warms_up_fires_once_recoils_and_turns_home(string why, float angle, float aimFor, float homeFor)
    {
        var (rig, turret, enemy) = Turret(angle);
        var statuses = new List<(float t, TurretAI.TurretStatus s)>();
        rig.Bus.doThis("TURRET", "Aim and fire at enemy", enemy);
        Assert.Equal(TurretAI.TurretStatus.Aiming, turret.turretStatus);
        statuses.Add((0f, turret.turretStatus));
        float t0 = rig.World.Time.TimeSinceStart;
        var start = turret.Transform.LocalPosition;
        float deepest = 0f;
        // Six seconds cover the longer row, about 1 + 0.5 + 2 + 1.48 = 5 seconds, with time left
        // to catch a second shot.
        for (int i = 0; i < 300; i++)
        {
            rig.Step();
            float t = rig.World.Time.TimeSinceStart - t0;
            // Stores a status when it first differs from the last one, so each time is exact to
            // one frame. The tolerances below come from that.
            if (statuses.Count == 0 || statuses[^1].s != turret.turretStatus) statuses.Add((t, turret.turretStatus));
            if (turret.turretStatus == TurretAI.TurretStatus.Firing) deepest = MathF.Max(deepest, Vector3.Distance(start, turret.Transform.LocalPosition));
        }
        Assert.Equal(new[] { TurretAI.TurretStatus.Aiming, TurretAI.TurretStatus.WarmingUp, TurretAI.TurretStatus.Firing, TurretAI.TurretStatus.Returning, TurretAI.TurretStatus.AtHome },
            statuses.Select(s => s.s));
        float warm = statuses[1].t, fire = statuses[2].t, back = statuses[3].t, home = statuses[4].t;
        Assert.True(MathF.Abs(warm - aimFor) <= 0.03f, $"{why}: aimed after {warm}");
        Assert.True(MathF.Abs(fire - warm - 0.5f) <= 0.021f, $"{why}: warmed up for {fire - warm}");
        Assert.True(MathF.Abs(back - fire - 2f) <= 0.021f, $"{why}: recoiled for {back - fire}");
        Assert.True(MathF.Abs(home - back - homeFor) <= 0.03f, $"{why}: home after {home - back}");
        var shot = Assert.Single(rig.Of("Throw at"));
        // The shot goes to the chest's aim point, 1.3 above the enemy's own position.
        Assert.True(Vector3.Distance(enemy.Targetables![0].lastGoodPosition, (Vector3)shot.data!) < 1e-3f);
        Assert.True(turret.firedAtTarget);
        // Sampled once a frame, so the peak of 0.5 may be just missed.
        Assert.InRange(deepest, 0.4f, 0.501f);        // the kick, back along the barrel
        // Compared exactly: the recoil must put the turret back where it was, with no drift left
        // over.
        Assert.Equal(start, turret.Transform.LocalPosition);
        Assert.True(MathEx.Angle(turret.homeRotation, turret.Transform.LocalRotation) < 1f);
    }

    [Fact]
    public void Tracking_orders_stay_pending_until_a_stop_and_one_given_while_tracking_is_done_at_once()
    {
        var (rig, turret, enemy) = Turret(0f);
        int done = 0;
        // Shared by all the orders below, so done shows whether any of them called back.
        CmdCallback count = (ref object? _) => done++;

        object? data = enemy;
        rig.Bus.doThis("TURRET", "track enemy", ref data, count);
        Assert.Equal(1, turret.msgProc.PendingActionCount); // an idle turret: pending
        // Set again because an order may write its answer into data.
        data = enemy;
        rig.Bus.doThis("TURRET", "Track Enemy", ref data, count);
        Assert.Equal(1, turret.msgProc.PendingActionCount); // already tracking: done at once
        rig.Step(20);
        // The second order was over at once, yet it did not call back either: the callback belongs
        // to orders that end later.
        Assert.Equal(0, done);
        // Tracking follows the enemy's aim point, not the position of its body.
        Assert.Equal(enemy.Targetables![0].lastGoodPosition, turret.trackingPos);

        rig.Bus.doThis("TURRET", "stop tracking");
        Assert.Equal(0, turret.msgProc.PendingActionCount); // dropped without its callback
        Assert.Equal((TurretAI.TrackingType.None, TurretAI.TurretStatus.Unknown), (turret.trackingType, turret.turretStatus));
        rig.Step(5);
        Assert.Equal(0, done);

        // the stop is still on record: the next tracking order completes at its first check
        data = new Vector3(1, 2, 3);
        rig.Bus.doThis("TURRET", "lock on target", ref data, count);
        Assert.Equal(1, turret.msgProc.PendingActionCount);
        rig.Step();
        Assert.Equal(1, done);
        Assert.Equal(TurretAI.TrackingType.None, turret.trackingType);
        // Completing the order also uses up the recorded stop.
        Assert.False(turret.stopTracking);
    }
}
