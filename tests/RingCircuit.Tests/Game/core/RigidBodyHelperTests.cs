/*
 * Checks two helpers for rigid bodies: freezing and releasing a falling body, and copying the
 * settings of one body to another. The first test steps a headless world so that gravity acts,
 * while the second compares properties without stepping. Both make their world current first and
 * dispose its physics service at the end.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Game.Core;

public class RigidBodyHelperTests
{
    [Fact]
    public void FreezeThenUnfreezeLeavesADynamicBodyAtRest()
    {
        var run = new HeadlessRunner(frameDelta: 0.02f);
        using var _ = run.World.MakeCurrent();
        var body = run.World.CreateObject("b", new Vector3(0, 5, 0)).AddComponent<RigidBody>();
        run.World.CreateObject("b2", new Vector3(0, 5, 0)); // keep the first body alone in its object
        body.Object.AddComponent<SphereCollider>();
        // Five steps of 0.02 are 0.1 seconds of falling, enough for a downward velocity that
        // Freeze then has to clear.
        run.Step(5);
        Assert.True(body.Velocity.Y < 0);
        ka.RigidBody.Freeze(body);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Taken after freezing, so the later comparison shows that five more steps do not move the
        // body.
        float y = body.Transform.Position.Y;
        run.Step(5);
        Assert.Equal(y, body.Transform.Position.Y, 4);
        ka.RigidBody.Unfreeze(body);
        Assert.False(body.IsKinematic);
        // The speed from before the freeze must not return; the body is dynamic again but starts
        // from rest.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        run.World.GetService<PhysicsWorld>()?.Dispose();
    }

    [Fact]
    public void CopyRBValuesCopiesSettingsButNotMotion()
    {
        var w = new GameWorld();
        using var _ = w.MakeCurrent();
        var from = w.CreateObject("from").AddComponent<RigidBody>();
        from.Mass = 3; from.Drag = 0.5f; from.AngularDrag = 0.2f; from.UseGravity = false; from.IsKinematic = true;
        from.Interpolation = BodyInterpolation.Interpolate; from.CollisionDetection = CollisionDetection.Continuous;
        from.Constraints = BodyConstraints.FreezeRotation;
        // The source gets a velocity and the target a position of its own, so copying either by
        // mistake would show in the last two assertions.
        from.Velocity = new Vector3(1, 2, 3);
        var to = w.CreateObject("to", new Vector3(9, 0, 0)).AddComponent<RigidBody>();
        ka.GameObjectHelper.CopyRBValues(from, to);
        Assert.Equal((3f, 0.5f, 0.2f, false, true), (to.Mass, to.Drag, to.AngularDrag, to.UseGravity, to.IsKinematic));
        Assert.Equal((BodyInterpolation.Interpolate, CollisionDetection.Continuous, BodyConstraints.FreezeRotation), (to.Interpolation, to.CollisionDetection, to.Constraints));
        Assert.Equal(Vector3.Zero, to.Velocity);
        Assert.Equal(new Vector3(9, 0, 0), to.Transform.Position);
        // The service may not exist in this world, hence the null check.
        w.GetService<PhysicsWorld>()?.Dispose();
    }
}
