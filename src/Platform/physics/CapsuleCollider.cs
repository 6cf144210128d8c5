/*
 * Turns a radius, whole height and axis into the physics engine's capsule, which stands along Y.
 * Setters mark the shape dirty only when a value changes; CreatePrimitive applies the object's
 * scale, and PrimitiveRotation lays the result along the chosen axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

/// <summary>The axis a capsule's height runs along, in its object's frame.</summary>
public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A capsule; Height is the whole length, end caps included (never less than the diameter).</summary>
public sealed class CapsuleCollider : Collider
{
    [Setting] private float radius = 0.5f;
    [Setting] private float height = 2f;
    [Setting] private CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { value = MathF.Abs(value); if (radius != value) { radius = value; MarkShapeDirty(); } }
    }

    public float Height
    {
        get => height;
        set { value = MathF.Abs(value); if (height != value) { height = value; MarkShapeDirty(); } }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set { if (direction != value) { direction = value; MarkShapeDirty(); } }
    }

    /// <summary>
    /// A quarter turn about Z carries Y onto the X axis, one about X carries it onto Z; its sign is
    /// immaterial, both ends being alike.
    /// </summary>
    internal override Quaternion PrimitiveRotation => direction switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var a = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float along = direction switch { CapsuleAxis.X => a.X, CapsuleAxis.Z => a.Z, _ => a.Y };
        // The section must stay round, so the larger crosswise scale wins.
        float across = direction switch
        {
            CapsuleAxis.X => MathF.Max(a.Y, a.Z),
            CapsuleAxis.Z => MathF.Max(a.X, a.Y),
            _ => MathF.Max(a.X, a.Z),
        };
        float r = MathF.Max(radius * across, 1e-4f);
        // The engine's length excludes the caps. Defaults at scale (1, 3, 2) give r = 1 and length
        // = 6 - 2 = 4; a height below the diameter gives 0, a sphere.
        float length = MathF.Max(0f, height * along - 2f * r);
        return new CapsuleShape(r, length);
    }
}
