using System.Numerics;
using Jitter2.Collision.Shapes;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

/// <summary>A box; Size is the full edge lengths in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    [Setting] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            var clean = new Vector3(MathF.Abs(value.X), MathF.Abs(value.Y), MathF.Abs(value.Z));
            if (size != clean) { size = clean; MarkShapeDirty(); }
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = size * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        // the engine refuses degenerate boxes; a flat box stays a thin one
        const float min = 1e-3f;
        return new BoxShape(MathF.Max(s.X, min), MathF.Max(s.Y, min), MathF.Max(s.Z, min));
    }
}
