using System.Numerics;

namespace ka;

/// <summary>Conversions between the ground plane (x-z) and 2-component vectors.</summary>
public static class Vec2
{
    public static Vector3 ToVec3(Vector2 vec2) => new(vec2.X, 0f, vec2.Y);

    public static Vector2 FromVec3(Vector3 vec3) => new(vec3.X, vec3.Z);

    /// <summary>A stick direction on the ground expressed in the frame of the given facing.</summary>
    public static Vector2 ApplyFacingRot(Vector2 facingVec2, Quaternion facingQuat)
    {
        Vector3 r = Vector3.Transform(new Vector3(facingVec2.X, 0f, facingVec2.Y), Quaternion.Inverse(facingQuat));
        return new Vector2(r.X, r.Z);
    }
}
