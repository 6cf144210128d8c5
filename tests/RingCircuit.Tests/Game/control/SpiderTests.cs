using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The spider's temperament, decisions and feet, with stand-in modules on its bus.</summary>
public class SpiderTests
{
    private sealed class Spider
    {
        public readonly ModuleRig Rig = new();
        public readonly SpiderAI AI;
        public readonly FootMover[] Feet;
        public readonly Competitor Enemy;
        public bool HasDisc, Moving = true;

        public Spider(float aggression = 0.5f, float patience = 0.5f, float quickness = 0.5f)
        {
            Enemy = Rig.Enemy(new Vector3(0, 0, -10));
            // The two orders hand their data back unchanged and do nothing else, so the spider
            // never really walks; tests look at the recorded orders instead.
            Rig.StandIn("NAV", ("get enemy obj", _ => Enemy), ("Are we moving", _ => Moving), ("set speed accel", d => d), ("Go random direction", d => d));
            Rig.StandIn("DISC", ("Has Disc", _ => HasDisc));
            Rig.StandIn("TURRET", ("Aim and fire at enemy", d => d), ("stop tracking", d => d));
            // The feet are children of the agent and are not handed to the AI, yet the quickness
            // test expects it to set their speed.
            Feet = new[] { Foot("Foot A"), Foot("Foot B") };
            // The agent is switched off while the AI is added and filled in, so that bus,
            // temperament and destination are in place before it becomes active.
            Rig.Agent.SetActive(false);
            AI = Rig.Agent.AddComponent<SpiderAI>();
            AI.msgSys = Rig.Bus;
            // Otherwise the temperament passed to the constructor could be replaced by random
            // values, and the exact numbers expected below would not hold.
            AI.randomizeAttributes = false;
            AI.aggression = aggression;
            AI.patience = patience;
            AI.quickness = quickness;
            AI.destTrans = Rig.World.CreateObject("Destination").Transform;
            Rig.Agent.SetActive(true);
        }

        private FootMover Foot(string name) => Rig.World.CreateObject(name, Rig.Agent.Transform).AddComponent<FootMover>();

        public string Activity => AI.CurrentActivity;
    }

    [Fact]
    public void Quickness_half_way_gives_the_mean_of_the_walking_and_stepping_speeds()
    {
        var s = new Spider(quickness: 0.5f);
        s.Rig.Step();
        var (_, data, _) = Assert.Single(s.Rig.Of("set speed accel"));
        Assert.Equal(new Vector3(19.25f, 44f, 22f), (Vector3)data!);
        // The feet get the same 22 that the order carries as its Z.
        Assert.All(s.Feet, f => Assert.Equal(22f, f.footMoveSpeed));
        s.Rig.Step(5);
        Assert.Single(s.Rig.Of("set speed accel")); // applied once, until asked again
        // Later changes to the temperament need this flag. Raising it once brings one more order,
        // two in all.
        s.AI.needUpdateAttributes = true;
        s.Rig.Step();
        Assert.Equal(2, s.Rig.Of("set speed accel").Count());
    }

    /// <summary>
    /// Patience runs linearly from 0.1 s at 0 to 4 s at 1, so one half gives 0.1 + 0.5 * 3.9 = 2.05
    /// s. The same value limits standing still and starts the chill timer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.5f, 2.05f)]
    [InlineData(1f, 4f)]
    public void Patience_sets_how_long_it_stands_still_and_how_long_it_chills(float patience, float seconds)
    {
        var s = new Spider(aggression: 0f, patience: patience);
        s.Rig.Step();
        Assert.Equal(seconds, s.AI.maxSittingTime, 4);
        s.AI.DoAIActivity("Chill");
        Assert.Equal(seconds, s.AI.chillTimer, 4);
    }

    /// <summary>
    /// The reload falls linearly from 5 s without aggression to 0.5 s at full aggression: 5 - 4.5 *
    /// 0.9 = 0.95 and 5 - 4.5 * 0.4 = 3.2.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.95f)]
    [InlineData(0.4f, 3.2f)]
    public void Aggression_sets_the_reload_once_the_disc_is_back(float aggression, float reload)
    {
        var s = new Spider(aggression: aggression);
        // Three frames without the disc leave the timer at zero, which shows that the disc's
        // return starts the reload.
        s.Rig.Step(3);
        Assert.Equal(0f, s.AI.reloadTimer);
        s.HasDisc = true;
        s.Rig.Step();
        Assert.Equal(reload, s.AI.reloadTimer, 4);
        // Ten steps take 0.2 s off. Even the shorter reload has 0.75 s left then, so no aim order
        // may have gone out.
        s.Rig.Step(10);
        Assert.Equal(reload - 0.2f, s.AI.reloadTimer, 3);
        Assert.Empty(s.Rig.Of("Aim and fire at enemy"));
    }

    [Fact]
    public void Reloaded_with_its_disc_a_fully_aggressive_spider_attacks_and_thinks_again_the_next_frame()
    {
        var s = new Spider(aggression: 1f);
        s.HasDisc = true;
        s.Rig.Step();
        Assert.True(s.AI.losWithEnemy);
        Assert.Same(s.Enemy, s.AI.currentEnemy);
        Assert.Equal(0.5f, s.AI.reloadTimer, 4);
        // The reload of 0.5 s is 25 steps, so 30 are enough.
        s.Rig.StepUntil(() => s.Activity == "Attack", 30);
        var order = Assert.Single(s.Rig.Of("Aim and fire at enemy"));
        Assert.Same(s.Enemy, order.data);
        // the disc is still held: back to normal, which attacks again, a new aim order each time
        s.Rig.Step();
        Assert.Equal("Normal", s.Activity);
        s.Rig.Step();
        Assert.Equal("Attack", s.Activity);
        Assert.Equal(2, s.Rig.Of("Aim and fire at enemy").Count());
    }

    [Fact]
    public void Reloaded_with_its_disc_a_spider_without_aggression_chills_for_its_patience()
    {
        var s = new Spider(aggression: 0f, patience: 0.5f);
        s.HasDisc = true;
        // the first reload without aggression is the longest, 5 s
        s.Rig.StepUntil(() => s.Activity == "Chill", 300);
        float start = s.Rig.World.Time.TimeSinceStart;
        s.Rig.StepUntil(() => s.Activity != "Chill", 200);
        // The chill lasts 2.05 s, but it can end only on a frame, hence the room of about one step
        // above it.
        Assert.InRange(s.Rig.World.Time.TimeSinceStart - start, 2.04f, 2.07f);
        Assert.Empty(s.Rig.Of("Aim and fire at enemy"));
    }

    [Fact]
    public void Standing_still_longer_than_its_patience_it_wanders_a_random_distance_and_never_while_walking()
    {
        var s = new Spider(patience: 0f);
        s.AI.minRandomMoveDist = 10f;
        s.AI.maxRandomMoveDist = 20f;
        // 0.6 s is six times the 0.1 s this spider will stand still, so only its walking holds
        // back the wander order.
        s.Rig.Step(30);
        Assert.Empty(s.Rig.Of("Go random direction"));
        s.Moving = false;
        s.Rig.Step(30);
        var walks = s.Rig.Of("Go random direction").ToList();
        // 0.1 s of standing, then a wander order; the stand-in never starts walking, so again and again
        Assert.InRange(walks.Count, 4, 6);
        // Each order carries the same destination transform, which is placed anew for each wander;
        // the checks below therefore see the last position only.
        Assert.All(walks, w => Assert.Same(s.AI.destTrans, w.data));
        Assert.InRange(s.AI.destTrans!.Position.X, 10f, 20f);
        Assert.Equal(Vector3.Zero, s.AI.destTrans.Position with { X = 0 });
    }

    // ---- feet ------------------------------------------------------------------------------------

    private sealed class Feet
    {
        public readonly ModuleRig Rig = new();
        public readonly FootMover A, B;
        /// <summary>
        /// The homes ride along with the agent and mark where the feet should be. The places hang
        /// in the world and stay behind until a step moves them, so shifting the agent opens the
        /// gap that makes a foot step.
        /// </summary>
        public readonly Transform HomeA, HomeB, PlaceA, PlaceB;
        public readonly RigidBody Body;

        public Feet()
        {
            var w = Rig.World;
            Body = Rig.Agent.AddComponent<RigidBody>();
            Body.UseGravity = false;
            Rig.Agent.AddComponent<SphereCollider>().Radius = 0.3f;
            // The walker is an object of its own, so moving the agent by hand does not make it
            // walk.
            var nav = w.CreateObject("Walker").AddComponent<NavAgent>();
            HomeA = w.CreateObject("Home A", new Vector3(-1, 0, 0), null, Rig.Agent.Transform).Transform;
            HomeB = w.CreateObject("Home B", new Vector3(1, 0, 0), null, Rig.Agent.Transform).Transform;
            PlaceA = w.CreateObject("Place A", new Vector3(-1, 0, 0)).Transform;
            PlaceB = w.CreateObject("Place B", new Vector3(1, 0, 0)).Transform;
            A = Make("Foot A", HomeA, PlaceA, nav);
            B = Make("Foot B", HomeB, PlaceB, nav);
            // Each foot has to know the other to wait for it, so they are linked once both exist.
            A.otherFoot = B;
            B.otherFoot = A;
            Rig.Step();
        }

        private FootMover Make(string name, Transform home, Transform place, NavAgent nav)
        {
            var f = Rig.World.CreateObject(name, home.Position, null, Rig.Agent.Transform).AddComponent<FootMover>();
            f.idealFootPlace = home;
            f.actualFootPlace = place;
            f.nav = nav;
            f.spiderBody = Body;
            f.footMoveSpeed = 4f;
            f.footMaxHeight = 0.5f;
            f.horizMoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            // The height curve rises to 1 half-way and returns to 0. Times footMaxHeight, the foot
            // peaks at 0.5 and lands on the ground.
            f.vertMoveCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
            return f;
        }
    }

    /// <summary>
    /// The limit itself still counts as near enough: at exactly 1 the foot stays, at 1.01 it steps.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.01f, true)]
    public void A_foot_steps_only_once_its_ideal_place_is_further_than_its_limit(float distance, bool steps)
    {
        var f = new Feet();
        f.Rig.Agent.Transform.Position = new Vector3(0, 0, distance);
        f.Rig.Step();
        Assert.Equal(distance, f.A.actualDistFromIdeal, 4);
        Assert.Equal(steps, f.A.IsStepping());
    }

    [Fact]
    public void Of_a_pair_one_foot_steps_at_a_time_to_its_ideal_place_and_pushes_the_body_at_the_end()
    {
        var f = new Feet();
        // Both feet are now 2 away from home, past their limit, so waiting for the partner is all
        // that keeps B down.
        f.Rig.Agent.Transform.Position = new Vector3(0, 0, 2);
        f.Rig.Step();
        Assert.True(f.A.IsStepping());
        Assert.False(f.B.IsStepping()); // its partner is stepping: it waits
        // the walker stands still: no lead, the step ends on the ideal place itself
        Assert.Equal(f.HomeA.Position, f.A.newFootTarget);
        // A band around the footMoveSpeed of 4 set in Make; at a rate of 4 a step would last 0.25
        // s.
        Assert.InRange(f.A.currentStepSpeed, 3f, 5f);
        float highest = 0f;
        int frames = 0;
        while (f.A.IsStepping())
        {
            Assert.False(f.B.IsStepping());
            highest = MathF.Max(highest, f.PlaceA.Position.Y);
            f.Rig.Step();
            frames++;
        }
        // a step lasts 1 / its rate
        Assert.InRange(frames * 0.02f, 1f / f.A.currentStepSpeed, 1f / f.A.currentStepSpeed + 0.021f);
        // The height is sampled once a frame and may miss the exact peak of 0.5, hence the lower
        // bound.
        Assert.InRange(highest, 0.45f, 0.5f);
        Assert.Equal(f.HomeA.Position, f.PlaceA.Position);
        Assert.Equal(f.HomeA.Position, f.A.lastFootTarget);
        // Gravity is off for this body, so its upward speed comes from the push.
        Assert.True(f.Body.Velocity.Y > 0.9f, "the step's push, 1 up on a body of 1");
        f.Rig.Step();
        Assert.True(f.B.IsStepping(), "now the partner steps");
    }
}
