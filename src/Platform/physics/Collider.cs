using System.Numerics;
using Jitter2.Collision.Shapes;
using RingCircuit.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RingCircuit.Platform.Physics;

/// <summary>
/// A shape that takes part in physics. It belongs to the nearest rigid body at or above its
/// object (compound bodies); without one it is static. A trigger reports overlaps and never
/// pushes. Size and centre may change at run time; contacts of the old shape are dropped.
/// </summary>
public abstract class Collider : Component
{
    [Setting] private bool isTrigger;
    [Setting] private Vector3 center;
    [Setting] private PhysicsMaterial? material;

    // ---- physics-world bookkeeping (owned by PhysicsWorld) --------------------------------
    internal PhysicsWorld? PhysicsWorld;
    internal int Sequence;            // registration order in its world: the deterministic sort key
    internal RigidBody? Body;         // the body it is attached to, null when static
    internal JBody? Host;             // the engine body carrying its shape
    internal bool OwnsHost;           // static colliders get an engine body of their own
    internal RigidBodyShape? Shape;   // the engine shape (a transformed wrapper of the primitive)
    // size, centre or trigger flag changed since the shape was made
    internal bool ShapeDirty
    {
        get => shapeDirty;
        set { shapeDirty = value; if (value) PhysicsWorld?.MarkUnsynced(); }
    }
    private bool shapeDirty = true;
    internal Vector3 LastLocalOffset;
    internal Quaternion LastLocalRotation = Quaternion.Identity;
    internal Vector3 LastScale = Vector3.One;
    internal Vector3 LastStaticPosition;
    internal Quaternion LastStaticRotation = Quaternion.Identity;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; MarkShapeDirty(); } }
    }

    /// <summary>Centre of the shape in the collider object's own frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; MarkShapeDirty(); } }
    }

    /// <summary>The material set on this collider, or null for the default material.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    public PhysicsMaterial EffectiveMaterial => material ?? PhysicsMaterial.Default;

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedBody => Body is { } b && b.IsActiveAndEnabled ? b : null;

    /// <summary>Object layer (0..31) used by the layer matrix and query masks.</summary>
    public int Layer => Object.Layer;

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>World axis-aligned bounds of the shape as the physics world last placed it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape == null || Host == null) return (WorldCenter, WorldCenter);
            var box = Shape.WorldBoundingBox;
            return (box.Min, box.Max);
        }
    }

    /// <summary>Builds the engine primitive for the given world scale of the collider's object.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Extra rotation of the primitive inside the collider's frame (capsule direction).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        PhysicsWorld?.OnColliderChanged(this);
    }

    protected internal override void OnEnabled() => Physics.WorldOf(World).Register(this);

    protected internal override void OnDisabled() => PhysicsWorld?.Unregister(this);

    // a collider only switched off (a disc caught and thrown again) keeps the contact records it had
    protected internal override void OnDestroyed() => World.GetService<PhysicsWorld>()?.ForgetIdlePairsOf(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
