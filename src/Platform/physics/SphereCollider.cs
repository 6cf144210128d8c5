using System.Numerics;
using Jitter2.Collision.Shapes;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

/// <summary>A sphere. A sphere on a body with a continuous collision mode flies by swept motion.</summary>
public sealed class SphereCollider : Collider
{
    [Setting] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { value = MathF.Abs(value); if (radius != value) { radius = value; MarkShapeDirty(); } }
    }

    /// <summary>Radius in world units (largest axis of the object's scale).</summary>
    public float WorldRadius => MathF.Max(radius * MaxAbs(Transform.LossyScale), 1e-4f);

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new SphereShape(MathF.Max(radius * MaxAbs(scale), 1e-4f));
}
