/*
 * Checks when a FixedJoint holds its body, what it holds it to and when it lets go. A joint
 * without a ConnectedBody pins its body to the world; with one, it keeps the relative pose of the
 * two bodies. The tests build boxes with Box, step to let the joint take hold, then move, disable
 * or destroy one part and read IsHolding and the poses. Gravity acts on the bodies that are not
 * kinematic, so falling is the sign that a joint has let go.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class FixedJointTests
{
    private static RigidBody Box(PhysicsScene s, string name, Vector3 at, bool kinematic = false)
    {
        var o = s.World.CreateObject(name, at);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 10f;
        rb.IsKinematic = kinematic;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return rb;
    }

    [Fact]
    public void A_body_fixed_to_the_world_hangs_where_it_was_and_falls_once_the_joint_is_destroyed()
    {
        using var s = new PhysicsScene();
        var rb = Box(s, "hung", new Vector3(0, 5, 0));
        var joint = rb.Object.AddComponent<FixedJoint>();
        s.Step(100);
        Assert.True(joint.IsHolding);
        Assert.Equal(5f, rb.Position.Y, 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f);

        // Only the joint component is destroyed, so the body stays in the world and gravity takes
        // over.
        s.World.Destroy(joint);
        s.Step(25); // half a second of falling
        Assert.True(rb.Position.Y < 4f, $"the body fell to {rb.Position.Y}");
        Assert.True(rb.Velocity.Y < -3f);
    }

    [Fact]
    public void A_body_fixed_to_a_moving_kinematic_body_keeps_its_offset_and_turn()
    {
        using var s = new PhysicsScene();
        var anchor = Box(s, "anchor", new Vector3(0, 2, 0), kinematic: true);
        var rider = Box(s, "rider", new Vector3(1, 3, 0));
        rider.Object.AddComponent<FixedJoint>().ConnectedBody = anchor;
        // One step before the anchor moves lets the joint take hold at the starting offset of (1,
        // 1, 0), which the end of the test compares against.
        s.Step();
        for (int i = 0; i < 150; i++)
        {
            anchor.Transform.Position += new Vector3(0.02f, 0, 0.01f); // 1 m/s by 0.5 m/s
            // The first pass sets no turn and the last sets 149 * 0.6 = 89.4 degrees, so the rider
            // is carried through almost a quarter circle.
            anchor.Transform.Rotation = MathEx.Euler(0, i * 0.6f, 0);  // 30 degrees a second
            s.Step();
        }
        // Turning the world offset back by the anchor's rotation gives it in the anchor's own
        // frame, where a rigid hold leaves it unchanged.
        var offset = Vector3.Transform(rider.Position - anchor.Position, Quaternion.Inverse(anchor.Rotation));
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), offset) < 0.1f, $"offset {offset}");
        Assert.True(MathEx.Angle(anchor.Rotation, rider.Rotation) < 3f);
    }

    [Fact]
    public void Disabling_frees_and_enabling_again_holds_from_where_the_body_is_then()
    {
        using var s = new PhysicsScene();
        var rb = Box(s, "hung", new Vector3(0, 5, 0));
        var joint = rb.Object.AddComponent<FixedJoint>();
        s.Step(10);
        joint.Enabled = false;
        // No step has run since the disable, so the joint must let go at once and not wait for the
        // next step.
        Assert.False(joint.IsHolding);
        s.Step(20);
        float dropped = rb.Position.Y;
        Assert.True(dropped < 4.8f);
        joint.Enabled = true;
        s.Step(50);
        Assert.True(joint.IsHolding);
        // The hold must start from the pose at the moment of enabling and also stop the fall. A
        // joint that remembered its first pose would pull the body back to 5.
        Assert.Equal(dropped, rb.Position.Y, 0.1f);
    }

    [Fact]
    public void A_body_leaving_the_world_frees_its_joint_and_one_coming_back_is_held_again()
    {
        using var s = new PhysicsScene();
        var anchor = Box(s, "anchor", new Vector3(0, 2, 0), kinematic: true);
        var rider = Box(s, "rider", new Vector3(0, 3, 0));
        var joint = rider.Object.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        s.Step(5);
        Assert.True(joint.IsHolding);
        // Disabling the body component takes the anchor out of the simulation while the joint
        // itself stays enabled, so the joint must take hold again by itself when the body returns.
        anchor.Enabled = false;
        s.Step();
        Assert.False(joint.IsHolding);
        anchor.Enabled = true;
        s.Step();
        Assert.True(joint.IsHolding);
        s.World.Destroy(anchor.Object);
        s.Step(20);
        Assert.False(joint.IsHolding);
        Assert.True(rider.Position.Y < 2.9f, "the rider falls once its anchor is gone");
    }

    [Fact]
    public void A_body_fixed_to_itself_is_refused_with_one_line()
    {
        using var s = new PhysicsScene();
        // The capture starts before the joint is made, so the refusal is caught whether it is
        // logged on assignment or in a later step.
        using var log = Log.Capture(silent: true);
        var rb = Box(s, "self", new Vector3(0, 5, 0));
        rb.Object.AddComponent<FixedJoint>().ConnectedBody = rb;
        s.Step(10);
        // Ten steps run, so a single line also shows that the refusal is not repeated in each of
        // them.
        Assert.Single(log.Lines, l => l.Text.Contains("cannot be fixed to itself"));
        Assert.True(rb.Position.Y < 5f);
    }
}
