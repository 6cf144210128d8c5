/*
 * Checks which collision and trigger callbacks the physics world raises, how often, in what order
 * and with which contact data. A test builds a PhysicsScene, adds bodies and static colliders,
 * attaches a ContactLog to the objects of interest, steps a fixed number of frames and then reads
 * the log's counters and lists. Logs go on before the stepping that matters, since they hold only
 * what they heard. Toggler and Follow change colliders or transforms from inside the frame, as
 * game code would. The expected numbers follow from the 0.02 s step, the collider sizes and the
 * start speeds.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using PhysicsApi = RingCircuit.Platform.Physics.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class ContactTests
{
    /// <summary>
    /// The unit cube is centred on its object, so on a floor whose top is at y = 0 it rests with
    /// its centre at 0.5, the height several tests expect.
    /// </summary>
    private static RigidBody DropBox(PhysicsScene s, Vector3 at, string name = "box")
    {
        var o = s.World.CreateObject(name, at);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 2f;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        return rb;
    }

    [Fact]
    public void A_landing_box_hears_enter_after_the_solve_then_stays_with_the_floor_below_it()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var box = DropBox(s, new Vector3(0, 1.5f, 0));
        // The box's underside starts at y = 1, so at 5 units per second it lands within 10 steps.
        // That leaves about 30 of the 40 frames for stay callbacks, hence the bound of 20 below.
        box.Velocity = new Vector3(0, -5, 0);
        var log = box.Object.AddComponent<ContactLog>();
        var floorLog = floor.Object.AddComponent<ContactLog>();
        s.Step(40);

        Assert.Equal(1, log.Enters);
        Assert.Equal(1, floorLog.Enters);
        Assert.True(log.Stays > 20);
        Assert.Equal(0, log.Exits);
        // The box strikes at 5 units per second or more, so a recorded velocity above -1 can only
        // have been read once the solver had stopped the fall.
        Assert.True(log.VelocityAtEnter.Y > -1f, $"enter saw {log.VelocityAtEnter}: before the solve");
        Assert.All(log.EnterContacts, c => Assert.True(Vector3.Distance(c.Normal, Vector3.UnitY) < 1e-3f, $"normal {c.Normal} at {c.Point}"));
        // Normals point toward the listener: the box sees the floor's normal as up, while the
        // floor sees the same contact as down.
        Assert.All(floorLog.EnterContacts, c => Assert.True(Vector3.Distance(c.Normal, -Vector3.UnitY) < 1e-3f));
        Assert.Equal(0.5f, box.Position.Y, 0.05f);
    }

    /// <summary>
    /// Creation order is the only thing the two cases change. Contacts of a pair must be flipped
    /// for one of the two listeners, and this shows that the right one gets the flip whichever body
    /// was made first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_landing_on_another_is_heard_by_both_with_the_same_points_whichever_body_came_first(bool upperFirst)
    {
        using var s = new PhysicsScene();
        s.Floor();
        RigidBody lower, upper;
        if (upperFirst)
        {
            upper = DropBox(s, new Vector3(0.2f, 2.5f, 0), "upper");
            lower = DropBox(s, new Vector3(0, 0.5f, 0), "lower");
        }
        else
        {
            lower = DropBox(s, new Vector3(0, 0.5f, 0), "lower");
            upper = DropBox(s, new Vector3(0.2f, 2.5f, 0), "upper");
        }
        // The upper box starts with its underside at y = 2, one unit above the lower box's top, so
        // the boxes meet only after the lower one has settled.
        upper.Velocity = new Vector3(0, -5, 0);
        var lowerLog = lower.Object.AddComponent<ContactLog>();
        var upperLog = upper.Object.AddComponent<ContactLog>();
        s.Step(40);

        Assert.Equal(1, upperLog.Enters);
        Assert.Equal(2, lowerLog.Enters); // the floor, then the box on top
        // The lower box also entered the floor, so its collision has to be picked by name. The
        // upper box touches nothing else and needs no filter.
        var onLower = lowerLog.EnterCollisions.Single(c => c.Collider.Name == "upper");
        var onUpper = upperLog.EnterCollisions.Single();
        Assert.Equal("lower", onUpper.Collider.Name);
        Assert.InRange(onUpper.ContactCount, 1, 4);
        Assert.Equal(onUpper.ContactCount, onLower.ContactCount);
        Assert.All(onUpper.Contacts, c => Assert.True(Vector3.Distance(c.Normal, Vector3.UnitY) < 0.05f, $"normal {c.Normal}"));
        Assert.All(onLower.Contacts, c => Assert.True(Vector3.Distance(c.Normal, -Vector3.UnitY) < 0.05f, $"normal {c.Normal}"));
        // One unit of lower box plus half of the upper one.
        Assert.Equal(1.5f, upper.Position.Y, 0.05f);
    }

    [Fact]
    public void Destroying_a_body_gives_the_other_side_its_exit()
    {
        using var s = new PhysicsScene();
        var floorLog = s.Floor().Object.AddComponent<ContactLog>();
        var box = DropBox(s, new Vector3(0, 0.5f, 0));
        s.Step(5);
        Assert.Equal(1, floorLog.Enters);
        // The box is gone before the next step, so the exit has to come from the physics world
        // noticing the lost partner, not from the shapes moving apart.
        s.World.Destroy(box.Object);
        s.Step(2);
        Assert.Equal(1, floorLog.Exits);
    }

    [Fact]
    public void A_disc_bouncing_between_two_walls_enters_and_leaves_each_every_time_with_that_touch_s_contact()
    {
        using var s = new PhysicsScene();
        s.StaticBox("left", new Vector3(-10, 0, 0), new Vector3(1, 20, 20));
        s.StaticBox("right", new Vector3(10, 0, 0), new Vector3(1, 20, 20));
        // The walls' inner faces are at x = -9.5 and 9.5, so the radius 3 disc's centre runs
        // between -6.5 and 6.5. At 1.2 units per step it covers 72 units in 60 steps: 6.5 to the
        // first touch, then 13 between touches, about six in all.
        var disc = s.Disc(Vector3.Zero, new Vector3(60, 0, 0));
        var log = disc.Object.AddComponent<ContactLog>();
        s.Step(60);

        Assert.True(log.Enters >= 4, $"{log.Enters} touches");
        // The disc starts toward +x, so even touches are on the right wall. The pattern is cut to
        // the recorded length because the run may end between an enter and its exit.
        var expected = Enumerable.Range(0, log.Enters).SelectMany(i => i % 2 == 0 ? new[] { "enter right", "exit right" } : new[] { "enter left", "exit left" });
        Assert.Equal(expected.Take(log.Events.Count), log.Events);
        // every touch reports its own point, on the wall it struck
        for (int i = 0; i < log.EnterContacts.Count; i++)
            Assert.Equal(log.EnterContacts[i].Normal.X > 0 ? -9.5f : 9.5f, log.EnterContacts[i].Point.X, 0.05f);
    }

    [Fact]
    public void A_disc_switched_off_and_on_again_meets_the_walls_with_the_records_it_had()
    {
        using var s = new PhysicsScene();
        var left = s.StaticBox("left", new Vector3(-10, 0, 0), new Vector3(1, 20, 20));
        var right = s.StaticBox("right", new Vector3(10, 0, 0), new Vector3(1, 20, 20));
        var disc = s.Disc(Vector3.Zero, new Vector3(60, 0, 0));
        var sphere = disc.Object.GetComponent<Collider>()!;
        var log = disc.Object.AddComponent<ContactLog>();
        // 36 units of travel give touches near 6.5, 19.5 and 32.5, which leaves the disc clear of
        // both walls when its collider is switched off. The alternation of walls therefore carries
        // on unbroken afterwards.
        s.Step(30);
        int before = log.Enters;
        Assert.True(before >= 2, $"{before} touches");
        // off and on, as a disc caught in a hand and thrown again
        sphere.Enabled = false;
        s.Step(1);
        sphere.Enabled = true;
        s.Step(60);

        Assert.True(log.Enters >= before + 2, $"{log.Enters} touches");
        var expected = Enumerable.Range(0, log.Enters).SelectMany(i => i % 2 == 0 ? new[] { "enter right", "exit right" } : new[] { "enter left", "exit left" });
        Assert.Equal(expected.Take(log.Events.Count), log.Events);
        foreach (var wall in new Collider[] { left, right })
        {
            // Distinct must collapse the enters of one wall to a single Collision, so touches
            // before and after the switch have to hand out the same record.
            var seen = log.EnterCollisions.Where(c => c.Collider == wall).Distinct().ToList();
            Assert.Single(seen);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_wall_moved_into_the_way_is_struck_where_it_now_is(bool disc)
    {
        using var s = new PhysicsScene();
        // From 60 the wall's near face is at 59.5, beyond what either mover reaches in 45 steps:
        // the disc's front gets to 57 and the box's to 27.5. A touch can thus only come from the
        // wall's new place.
        var wall = s.StaticBox("wall", new Vector3(60, 0, 0), new Vector3(1, 20, 20));
        RigidBody mover;
        if (disc) mover = s.Disc(Vector3.Zero, new Vector3(60, 0, 0));
        else
        {
            mover = DropBox(s, Vector3.Zero);
            mover.UseGravity = false;
            mover.Velocity = new Vector3(30, 0, 0);
        }
        var log = mover.Object.AddComponent<ContactLog>();
        s.Step(5);
        Assert.Equal(0, log.Enters);
        // The wall has no RigidBody, so writing its transform is the only notice the physics world
        // gets that a static collider moved.
        wall.Transform.Position = new Vector3(20, 0, 0);
        s.Step(40);

        Assert.True(log.Enters >= 1, "the moved wall is met");
        Assert.All(log.EnterContacts, c => Assert.Equal(19.5f, c.Point.X, 0.1f));
        Assert.True(mover.Position.X < 19.5f, $"the {mover.Name} stays on its side of the wall: {mover.Position}");
    }

    public enum Suppression { IgnorePair, LayerMatrix }

    [Theory]
    [InlineData(Suppression.IgnorePair)]
    [InlineData(Suppression.LayerMatrix)]
    public void Ignored_pairs_and_layers_neither_touch_nor_call_back(Suppression how)
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("wall", new Vector3(45, 0, 0), new Vector3(10, 200, 400));
        var floor = s.Floor();
        var disc = s.Disc(Vector3.Zero, new Vector3(90, 0, 0));
        var box = DropBox(s, new Vector3(-20, 0.5f, 0));
        var discLog = disc.Object.AddComponent<ContactLog>();
        var boxLog = box.Object.AddComponent<ContactLog>();
        // The box needs a live floor contact before the pair is suppressed, so that the test
        // covers ending an existing touch and not just preventing a new one.
        s.Step(5); // the box rests on the floor
        Assert.Equal(1, boxLog.Enters);

        if (how == Suppression.IgnorePair)
        {
            PhysicsApi.IgnoreCollision(disc.Object.GetComponent<Collider>()!, wall);
            PhysicsApi.IgnoreCollision(box.Object.GetComponent<Collider>()!, floor);
        }
        else
        {
            // The layer names are set first because Layer is read in the calls below, and the
            // matrix must be given the layers the objects have by then.
            disc.Object.LayerName = "TestDisc";
            box.Object.LayerName = "TestProp";
            s.Physics.SetLayersCollide(disc.Object.Layer, wall.Layer, false);
            s.Physics.SetLayersCollide(box.Object.Layer, floor.Layer, false);
        }
        s.Step(40);

        Assert.True(disc.Position.X > 60f, "the disc should pass the ignored wall");
        Assert.Equal(0, discLog.Enters);
        Assert.True(box.Position.Y < -2f, "the box should fall through the ignored floor");
        // Suppressing a touching pair ends it with one exit, and the box falling through the floor
        // must not start another enter.
        Assert.Equal(1, boxLog.Exits);
        Assert.Equal(1, boxLog.Enters);
    }

    /// <summary>
    /// Leaves the collider as it found it by the end of the update, so a physics step that looks
    /// only between updates has no net change to act on. Target must be set before the next frame
    /// runs.
    /// </summary>
    private sealed class Toggler : Component
    {
        public Collider? Target;
        protected internal override void FrameUpdate()
        {
            Target!.Enabled = false;
            Target.Enabled = true;
        }
    }

    [Fact]
    public void Switching_a_collider_off_and_on_within_a_frame_raises_no_callbacks()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var box = DropBox(s, new Vector3(0, 0.5f, 0));
        var log = box.Object.AddComponent<ContactLog>();
        // The contact must exist before the togglers start, or the single enter expected below
        // would prove nothing.
        s.Step(3);
        floor.Object.AddComponent<Toggler>().Target = floor;
        // Both sides of the contact are toggled, so neither the static nor the moving collider may
        // drop it.
        box.Object.AddComponent<Toggler>().Target = box.Object.GetComponent<Collider>();
        s.Step(50);
        Assert.Equal(1, log.Enters);
        Assert.Equal(0, log.Exits);
        Assert.Equal(0.5f, box.Position.Y, 0.05f);
    }

    /// <summary>
    /// Moves the object by writing its transform and leaves the body's velocity alone, so overlaps
    /// must be found from the new pose.
    /// </summary>
    private sealed class Follow : Component
    {
        public Vector3 Step;
        protected internal override void FrameUpdate() => Transform.Position += Step;
    }

    [Fact]
    public void A_kinematic_holster_moved_every_frame_raises_a_resting_discs_trigger_callbacks()
    {
        using var s = new PhysicsScene();
        var disc = s.Disc(new Vector3(0, 5, 0), Vector3.Zero);
        var discLog = disc.Object.AddComponent<ContactLog>();

        var holster = s.World.CreateObject("holster", new Vector3(-10, 5, 0));
        var rb = holster.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var trigger = holster.AddComponent<SphereCollider>();
        trigger.Radius = 1f;
        trigger.IsTrigger = true;
        var holsterLog = holster.AddComponent<ContactLog>();
        holster.AddComponent<Follow>().Step = new Vector3(0.5f, 0, 0);

        s.Step(50); // sweeps from x = -10 to +15 across the disc's 4-unit reach
        Assert.Equal(1, discLog.TriggerEnters);
        Assert.Equal(1, discLog.TriggerExits);
        Assert.Equal(1, holsterLog.TriggerEnters);
        Assert.Equal(1, holsterLog.TriggerExits);
        Assert.Equal(new[] { "trigger enter holster", "trigger exit holster" }, discLog.Events);
        // The reach is 3 + 1 = 4 and positions fall on half units, so -3.5 to 3.5 gives 15
        // overlapping frames: one enter and about 14 stays. The range leaves room for frames at
        // the edge.
        Assert.InRange(discLog.TriggerStays, 12, 18); // |dx| < 4 holds for 8 units at 0.5 a frame
        Assert.Equal(Vector3.Zero, disc.Velocity); // a trigger pushes nothing
    }

    [Fact]
    public void A_trigger_on_an_animated_child_of_a_body_meets_what_it_swings_into()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var kicker = s.Competitor(new Vector3(0, 0, 0), "kicker");
        var foot = s.World.CreateObject("foot", kicker.Transform);
        foot.Transform.LocalPosition = new Vector3(0, 0.5f, 0.3f);
        // The foot has no RigidBody of its own; its trigger belongs to the kicker's body through
        // the parent.
        var footTrigger = foot.AddComponent<SphereCollider>();
        footTrigger.Radius = 0.2f;
        footTrigger.IsTrigger = true;
        var footLog = foot.AddComponent<ContactLog>();
        var victim = s.Competitor(new Vector3(0, 0, 1.6f), "victim");
        s.Step(5);
        // The foot is 1.3 from the victim's axis, out of the 0.2 + 0.5 = 0.7 reach. It does lie
        // inside the kicker's own capsule, so a zero count also shows that colliders of one body
        // do not trigger each other.
        Assert.Equal(0, footLog.TriggerEnters);

        // The distance drops to 1.6 - 1.0 = 0.6, inside the reach of 0.7, and grows beyond it for
        // the kicker's own axis.
        foot.Transform.LocalPosition = new Vector3(0, 0.5f, 1.0f); // the kick
        s.Step(2);
        Assert.Equal(new[] { "trigger enter victim" }, footLog.Events);
        // Adding a child collider must not change the mass that was set, and a trigger must not
        // push the victim.
        Assert.Equal(70f, kicker.Mass);
        Assert.Equal(0f, victim.Velocity.Z, 0.01f);
    }
}
