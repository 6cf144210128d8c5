/*
 * Runs bodies in a PhysicsScene and compares their motion with values worked out by hand. Each
 * s.Step() advances 0.02 s, so 50 steps make one second. FreeBody supplies a floating sphere for
 * tests of forces, drag and pausing, while the others use the scene's floor and competitor to
 * check contact, staying upright and resizing. Expected numbers depend on the step length and on
 * velocity being updated before position, so a change to either shifts them.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using PhysicsApi = RingCircuit.Platform.Physics.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class BodyTests
{
    /// <summary>
    /// Gravity is off and the body starts 100 units up, clear of the floor, so only what the test
    /// applies moves it.
    /// </summary>
    private static RigidBody FreeBody(PhysicsScene s, float mass)
    {
        var o = s.World.CreateObject("free", new Vector3(0, 100, 0));
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.1f)]           // 10 / 2 kg * 0.02 s, at the step
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]    // 10 * 0.02 s, mass ignored
    [InlineData(ForceMode.Impulse, 5f, 5f)]           // 10 / 2 kg, at once
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]  // at once, mass ignored
    public void Forces_follow_their_mode(ForceMode mode, float rightAfterCall, float afterOneStep)
    {
        using var s = new PhysicsScene();
        var rb = FreeBody(s, 2f);
        s.Step();
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(rightAfterCall, rb.Velocity.X, 1e-5f);
        s.Step();
        Assert.Equal(afterOneStep, rb.Velocity.X, 1e-5f);
        s.Step();
        Assert.Equal(afterOneStep, rb.Velocity.X, 1e-5f); // nothing carries into the next step
    }

    [Fact]
    public void A_constant_force_integrates_without_a_lag_and_gravity_likewise()
    {
        using var s = new PhysicsScene();
        var pushed = FreeBody(s, 2f);
        var falling = FreeBody(s, 1f);
        // Both bodies are created at the same point; moving this one 50 units aside keeps the
        // spheres from colliding.
        falling.Transform.Position = new Vector3(50, 100, 0);
        falling.UseGravity = true;
        s.Physics.Gravity = new Vector3(0, -10, 0);
        var x0 = pushed.Position.X;
        for (int i = 0; i < 50; i++)
        {
            // A force lasts for one step only, so a constant push has to be applied again before
            // each.
            pushed.AddForce(new Vector3(10, 0, 0));
            s.Step();
        }
        Assert.Equal(5f, pushed.Velocity.X, 1e-4f);
        // With a = 10 / 2 = 5 and t = 1: 0.5 * 5 * 1 + 5 * 1 * 0.02 / 2 = 2.5 + 0.05 = 2.55.
        Assert.Equal(2.55f, pushed.Position.X - x0, 1e-3f); // semi-implicit: 0.5 a t^2 + a t dt / 2
        Assert.Equal(-10f, falling.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void Drag_brakes_per_second_whatever_the_step()
    {
        using var s = new PhysicsScene();
        var rb = FreeBody(s, 1f);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        s.Step(50);
        // Each step divides the speed by 1 + 1 * 0.02, which leaves about 3.715 after 50 steps.
        // Multiplying by 0.98 instead would give about 3.642, outside the tolerance.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), rb.Velocity.X, 1e-3f);
    }

    [Fact]
    public void An_off_centre_impulse_turns_a_body()
    {
        using var s = new PhysicsScene();
        var rb = FreeBody(s, 1f);
        rb.AngularDrag = 0f;
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The linear part ignores the offset: impulse 1 on mass 1 gives speed 1. Both velocities
        // are read without a step, as an impulse acts at once.
        Assert.Equal(1f, rb.Velocity.Z, 1e-5f);
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"spin {rb.AngularVelocity}"); // r x F = (0.5,0,0) x (0,0,1) = (0,-0.5,0)
    }

    [Fact]
    public void A_competitor_stands_on_the_floor_runs_under_acceleration_and_stays_upright()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var c = s.Competitor(new Vector3(0, 0.2f, 0));
        c.Drag = 0.5f;
        // One second to drop the 0.2 units and come to rest before the run starts.
        s.Step(50);
        Assert.Equal(0f, c.Position.Y, 0.03f);
        Assert.True(c.Velocity.Length() < 0.05f);

        for (int i = 0; i < 50; i++)
        {
            // With drag 0.5 and no friction, one second of this gives a speed near 15.7 and a
            // distance near 8.5, so the bounds of 5 and 4 below are loose.
            c.AddForce(new Vector3(0, 0, 20), ForceMode.Acceleration);
            // a shove at shoulder height that would topple a free capsule
            if (i % 10 == 0) c.AddForceAtPosition(new Vector3(300, 0, 0), c.Position + new Vector3(0, 1.8f, 0), ForceMode.Impulse);
            s.Step();
        }
        Assert.True(c.Position.Z > 4f, $"z {c.Position.Z}");
        Assert.True(c.Velocity.Z > 5f);
        float tilt = MathEx.Angle(c.Transform.Up, Vector3.UnitY);
        Assert.True(tilt < 0.5f, $"tilted {tilt}°");
        // Compared without a tolerance: tilting spin must be exactly zero, not just damped. Y is
        // left out, since turning about the upright axis does not topple the body.
        Assert.Equal(0f, c.AngularVelocity.X);
        Assert.Equal(0f, c.AngularVelocity.Z);
    }

    [Fact]
    public void A_kinematic_body_driven_by_its_transform_pushes_a_box_at_its_own_speed()
    {
        using var s = new PhysicsScene();
        s.Floor(PhysicsScene.Dull);
        var pusherObj = s.World.CreateObject("pusher", new Vector3(-2, 1, 0));
        var pusher = pusherObj.AddComponent<RigidBody>();
        pusher.IsKinematic = true;
        pusherObj.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var boxObj = s.World.CreateObject("box", new Vector3(0.6f, 0.5f, 0));
        var box = boxObj.AddComponent<RigidBody>();
        boxObj.AddComponent<BoxCollider>().Material = PhysicsScene.Dull;
        s.Step(5);
        for (int i = 0; i < 40; i++)
        {
            // 0.1 per 0.02 s step is 5 units a second, and 40 steps take the pusher from -2 to 2.
            // The box should take on that speed, not merely be moved out of the overlap.
            pusher.Transform.Position += new Vector3(0.1f, 0, 0); // 5 units a second
            s.Step();
        }
        Assert.Equal(2f, pusher.Position.X, 1e-3f);
        Assert.Equal(5f, box.Velocity.X, 0.3f);
        Assert.True(box.Position.X > 2.9f);
    }

    [Fact]
    public void Pause_holds_a_body_and_resume_gives_back_pose_and_motion()
    {
        using var s = new PhysicsScene();
        var rb = FreeBody(s, 1f);
        rb.Velocity = new Vector3(3, 0, 0);
        s.Step(5);
        var pos = rb.Position;
        rb.Pause();
        s.Step(20);
        // Compared exactly: a paused body must not drift at all over the 20 steps.
        Assert.Equal(pos, rb.Position);
        rb.Resume();
        Assert.Equal(new Vector3(3, 0, 0), rb.Velocity);
        s.Step();
        // One step at speed 3 is 3 * 0.02 = 0.06; the paused steps are not made up for, which
        // would add 1.2.
        Assert.Equal(pos.X + 0.06f, rb.Position.X, 1e-4f);
    }

    [Fact]
    public void Resizing_a_capsule_at_run_time_drops_stale_contacts_and_resettles()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var c = s.Competitor(new Vector3(0, 0, 0)); // height 2, centre 1: feet at the origin
        var cap = c.Object.GetComponent<CapsuleCollider>()!;
        s.Step(30);
        Assert.Equal(0f, c.Position.Y, 0.03f);

        // Height 1 around centre 1 spans 0.5 to 1.5 above the body's origin, which is why the ray
        // meets the top at 1.5 and the body then falls by 0.5.
        cap.Height = 1f; // same centre: the shape now floats half a unit above the floor
        // queries see the new shape at once, before any step
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var early, 10f));
        Assert.Equal(c.Position.Y + 1.5f, early.Point.Y, 0.02f);
        s.Step(60);
        Assert.Equal(-0.5f, c.Position.Y, 0.03f); // fell onto the floor: no stale contact held it up

        // With the origin at -0.5, the restored capsule spans -0.5 to 1.5, so it starts half a
        // unit inside the floor and the solver has to push it out.
        cap.Height = 2f;
        cap.Center = new Vector3(0, 1, 0); // back to the normal shape exactly
        s.Step(60);
        Assert.Equal(0f, c.Position.Y, 0.03f); // pushed back up out of the floor
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(c.Position.Y + 2f, hit.Point.Y, 0.02f);
    }
}
