/*
 * Checks ray, sphere cast and overlap queries against distances worked out by hand. Lane sets
 * three colliders along the x axis: a mask or an accept filter can rule out the target or the
 * blocker, and the default trigger policy passes over the trigger. The query calls take no scene
 * argument, so a test first builds a PhysicsScene, lets Lane fill it, then queries, and the scene
 * is disposed when the test ends.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using PhysicsApi = RingCircuit.Platform.Physics.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class QueryTests
{
    public enum Shape { Box, Sphere, Capsule }

    /// <summary>A target of the shape whose near face is at x = 10, behind a trigger at 3 and a blocker at 6 on another layer.</summary>
    private static (Collider Target, Collider Blocker, Collider Trigger) Lane(PhysicsScene s, Shape shape)
    {
        // Near faces are centre minus half extent: 11 - 1 = 10 for the target in each of the three
        // shapes, 6.5 - 0.5 = 6 for the blocker, 3 - 0.5 = 2.5 for the trigger. A changed size or
        // centre here shifts the distances the tests below expect.
        var targetObj = s.World.CreateObject("target", new Vector3(11, 0, 0));
        targetObj.LayerName = "QueryTarget";
        Collider target = shape switch
        {
            Shape.Box => Make<BoxCollider>(targetObj, b => b.Size = new Vector3(2, 2, 2)),
            Shape.Sphere => Make<SphereCollider>(targetObj, c => c.Radius = 1f),
            _ => Make<CapsuleCollider>(targetObj, c => { c.Radius = 1f; c.Height = 4f; }),
        };
        var blockerObj = s.World.CreateObject("blocker", new Vector3(6.5f, 0, 0));
        blockerObj.LayerName = "QueryBlocker";
        var blocker = Make<BoxCollider>(blockerObj, b => b.Size = new Vector3(1, 4, 4));
        var triggerObj = s.World.CreateObject("trigger", new Vector3(3, 0, 0));
        var trigger = Make<SphereCollider>(triggerObj, c => { c.Radius = 0.5f; c.IsTrigger = true; });
        return (target, blocker, trigger);
    }

    private static T Make<T>(SceneObject o, Action<T> set) where T : Collider, new()
    {
        // The collider is attached before it is sized, and the ray test queries without a Step, so
        // sizes set after AddComponent must count in the very next query.
        var c = o.AddComponent<T>();
        set(c);
        return c;
    }

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    public void A_ray_finds_the_nearest_collider_its_mask_and_trigger_policy_allow(Shape shape)
    {
        using var s = new PhysicsScene();
        var (target, blocker, trigger) = Lane(s, shape);
        int targetOnly = Layers.Mask("QueryTarget");

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(blocker, hit.Collider);
        Assert.Equal(6f, hit.Distance, 1e-3f);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, targetOnly));
        Assert.Same(target, hit.Collider);
        Assert.Equal(10f, hit.Distance, 1e-3f);
        // The ray runs through the target's centre, so the flat box and both round shapes give the
        // same normal, straight back along the ray.
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f);
        Assert.Equal(new Vector3(10, 0, 0), hit.Point);

        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out _, 9.5f, targetOnly)); // out of reach
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitX, out _)); // nothing behind

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, triggers: TriggerHits.Collide));
        Assert.Same(trigger, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 1e-3f);

        // the accept filter lets a caller skip its own colliders
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, accept: c => c != blocker));
        Assert.Same(target, hit.Collider);
    }

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    public void A_sphere_cast_stops_where_the_sphere_first_touches(Shape shape)
    {
        using var s = new PhysicsScene();
        var (target, blocker, _) = Lane(s, shape);
        // The distance is how far the sphere's centre travels, so its radius comes off: 6 - 0.5 =
        // 5.5 here and 10 - 0.5 = 9.5 for the target. The hit point stays on the surface, at x =
        // 10.
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit));
        Assert.Same(blocker, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 1e-3f);

        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out hit, 100f, Layers.Mask("QueryTarget")));
        Assert.Same(target, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.Equal(10f, hit.Point.X, 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f);
    }

    [Fact]
    public void Overlap_sphere_lists_what_it_touches_in_a_fixed_order()
    {
        using var s = new PhysicsScene();
        var (target, blocker, trigger) = Lane(s, Shape.Sphere);
        // The blocker's near face is 1 away from x = 5, so a radius of 1.1 reaches it and 0.9 does
        // not.
        Assert.Equal(new Collider[] { blocker }, PhysicsApi.OverlapSphere(new Vector3(5, 0, 0), 1.1f));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(5, 0, 0), 0.9f));
        // The blocker's far face at 7 and the target's near side at 10 are both 1.5 away, so
        // distance cannot settle the order; the expected one is the order in which Lane creates
        // them.
        Assert.Equal(new Collider[] { target, blocker }, PhysicsApi.OverlapSphere(new Vector3(8.5f, 0, 0), 1.6f));
        Assert.Equal(new Collider[] { trigger }, PhysicsApi.OverlapSphere(new Vector3(3, 0, 0), 0.2f, triggers: TriggerHits.Collide));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(3, 0, 0), 0.2f));
    }

    [Fact]
    public void A_query_sees_a_static_collider_where_its_transform_now_is()
    {
        using var s = new PhysicsScene();
        var (_, blocker, _) = Lane(s, Shape.Box);
        s.Step();
        // No Step follows the move, so the query itself must pick up the new pose: 4.5 - 0.5 = 4,
        // where a stale one would still give 6.
        blocker.Transform.Position = new Vector3(4.5f, 0, 0);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4f, hit.Distance, 1e-3f);
        blocker.Enabled = false;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("target", hit.Collider.Name);
    }
}
