using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The entity template of the networked-physics test bench (template id <see cref="BoltPrefabs.PhysicsObj"/>):
/// a physics object whose mover is a half-metre puck sliding on the floor, shown by a sphere where it is
/// simulated and by a red box where the host says it is.
/// </summary>
public static class TestMoverContent
{
    /// <summary>The object's template; its mover and visuals are templates of their own, made when it attaches.</summary>
    public static SceneObject BuildPhysicsObj(GameWorld world)
    {
        var root = world.CreateTemplate("PhysicsObj");
        var obj = root.AddComponent<PhysicsObj>();

        var mover = world.CreateTemplate("PhysicsMover");
        var rb = mover.AddComponent<RigidBody>();
        rb.Mass = 5f;
        // a little drag, so a ball left alone comes to rest
        rb.Drag = 0.5f;
        rb.Constraints = BodyConstraints.FreezeRotation;
        var ball = mover.AddComponent<SphereCollider>();
        ball.Radius = 0.25f;
        // a puck that slides: with friction the floor would hold it against the 5 m/s² pushes
        ball.Material = new PhysicsMaterial("test mover", 0f, 0f, MaterialCombine.Average, MaterialCombine.Minimum);
        mover.AddComponent<PhysicsMover>().accelPerSec = 5f;
        obj.physicsMoverPrefab = mover;

        var visual = world.CreateTemplate("Game Visual");
        visual.Transform.LocalScale = new Vector3(0.5f);
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.Material = new Material(new Color(0.3f, 0.8f, 1f));
        obj.gameVisualPrefab = visual;

        var debug = world.CreateTemplate("Debug Visual");
        debug.Transform.LocalScale = new Vector3(0.55f);
        var d = debug.AddComponent<MeshRenderer>();
        d.Mesh = Mesh.Box;
        d.Material = new Material(new Color(1f, 0.2f, 0.2f, 0.5f));
        obj.visualDebugPrefab = debug;
        // the kit keeps the object's template across scene loads; its parts must outlive them too
        mover.KeepAcrossLoads();
        visual.KeepAcrossLoads();
        debug.KeepAcrossLoads();
        return root;
    }
}
