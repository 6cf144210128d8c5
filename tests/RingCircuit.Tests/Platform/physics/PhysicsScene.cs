/*
 * Provides the world, the object builders and the callback recorder that the physics tests share.
 * PhysicsScene starts a headless runner whose frame lasts one physics step, so Step(n) advances n
 * * 0.02 s unless a test changes the runner's FrameDelta. The builders return a collider for
 * static things and a RigidBody for moving ones, and a ContactLog can be added to either one's
 * object. Scenes are used in a using block, as disposing one releases its physics world.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Physics;

/// <summary>A headless world stepping one 0.02 s physics step per frame, with builders for test scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Tests also use this to turn a speed into distance per step: 90 units per second is 1.8.
    /// </summary>
    public const float Dt = 0.02f;

    public PhysicsScene()
    {
        // The fixed seed gives repeated runs the same random numbers.
        Runner = new HeadlessRunner(seed: 1, frameDelta: Dt);
        World = Runner.World;
        GameWorld.Current = World; // static queries between frames read this world
        // An exception thrown inside a component then reaches the test and fails it.
        World.RethrowComponentExceptions = true;
    }

    public HeadlessRunner Runner { get; }
    public GameWorld World { get; }
    public PhysicsWorld Physics => RingCircuit.Platform.Physics.Physics.WorldOf(World);

    public void Step(int frames = 1) => Runner.Step(frames);

    /// <summary>
    /// No RigidBody is added, which is what makes the box static. A null material is passed on as
    /// it is.
    /// </summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, PhysicsMaterial? material = null)
    {
        var o = World.CreateObject(name, position);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
        return box;
    }

    /// <summary>
    /// The top face lies at y = 0, so an object's resting height is simply its half height.
    /// </summary>
    public BoxCollider Floor(PhysicsMaterial? material = null) =>
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), material);

    /// <summary>
    /// Maximum lets this bounciness of 1 win over a less bouncy partner, so a disc rebounds fully
    /// from a wall without a material. Both materials are shared by the tests and must not be
    /// changed by them.
    /// </summary>
    public static readonly PhysicsMaterial Elastic = new("elastic", 1f, 0f, MaterialCombine.Maximum, MaterialCombine.Minimum);
    public static readonly PhysicsMaterial Dull = new("dull", 0f, 0f, MaterialCombine.Minimum, MaterialCombine.Minimum);

    /// <summary>A powered disc: radius 3, no gravity, swept motion.</summary>
    public RigidBody Disc(Vector3 position, Vector3 velocity, PhysicsMaterial? material = null, string name = "disc")
    {
        var o = World.CreateObject(name, position);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 1f;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // Sweeps the path between poses, so a thin or grazing obstacle is not skipped when a step
        // covers several units.
        rb.CollisionDetection = CollisionDetection.Continuous;
        // Turning about y stays free.
        rb.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = 3f;
        s.Material = material ?? Elastic;
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>A competitor: a 70 kg upright capsule, x and z rotation frozen.</summary>
    public RigidBody Competitor(Vector3 position, string name = "competitor")
    {
        var o = World.CreateObject(name, position);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 70f;
        rb.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 2f;
        // Lifts the 2-unit capsule by half its height, so the position given is that of the feet,
        // not the middle.
        cap.Center = new Vector3(0, 1, 0);
        return rb;
    }

    public void Dispose()
    {
        Physics.Dispose();
    }
}

/// <summary>Records every contact callback its object hears, with what the callback saw.</summary>
internal sealed class ContactLog : Component, ICollisionListener, ITriggerListener
{
    /// <summary>
    /// Enters and exits go in by order of arrival with the other object's name; stays are only
    /// counted, so that tests can compare the whole sequence.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Values copied out during the callback, one per contact point, so they stay as they were even
    /// if a Collision is used again for a later touch.
    /// </summary>
    public readonly List<(Vector3 Point, Vector3 Normal)> EnterContacts = new();
    public readonly List<Collision> EnterCollisions = new();
    /// <summary>
    /// Holds the value from the latest enter, and zero when the listener has no body, as with the
    /// floor.
    /// </summary>
    public Vector3 VelocityAtEnter;
    public int Enters, Stays, Exits, TriggerEnters, TriggerStays, TriggerExits;

    public void OnCollisionEnter(Collision c)
    {
        Enters++;
        Events.Add("enter " + c.Collider.Name);
        EnterCollisions.Add(c);
        VelocityAtEnter = c.ThisCollider.AttachedBody?.Velocity ?? Vector3.Zero;
        foreach (var p in c.Contacts) EnterContacts.Add((p.Point, p.Normal));
    }

    public void OnCollisionStay(Collision c) { Stays++; }

    public void OnCollisionExit(Collision c) { Exits++; Events.Add("exit " + c.Collider.Name); }

    public void OnTriggerEnter(Collider other) { TriggerEnters++; Events.Add("trigger enter " + other.Name); }

    public void OnTriggerStay(Collider other) { TriggerStays++; }

    public void OnTriggerExit(Collider other) { TriggerExits++; Events.Add("trigger exit " + other.Name); }
}
