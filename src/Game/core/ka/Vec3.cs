using System.Numerics;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Small 3-vector helpers around the ground plane.</summary>
public static class Vec3
{
    public static Vector3 FromVec2(Vector2 vec2) => new(vec2.X, 0f, vec2.Y);

    public static Vector2 ToVec2(Vector3 vec3) => new(vec3.X, vec3.Z);

    public static Vector3 Flatten(Vector3 vec) => new(vec.X, 0f, vec.Z);

    /// <summary>The flattened direction; zero when it is too short to have one.</summary>
    public static Vector3 FlattenAndNormalize(Vector3 vec) => MathEx.SafeNormalize(new Vector3(vec.X, 0f, vec.Z));

    /// <summary>Component-wise reciprocal; a zero component gives an infinity.</summary>
    public static Vector3 Inverse(Vector3 vec) => new(1f / vec.X, 1f / vec.Y, 1f / vec.Z);

    public static void SetZLocalPos(Transform trans, float z)
    {
        Vector3 p = trans.LocalPosition;
        p.Z = z;
        trans.LocalPosition = p;
    }
}

/// <summary>A vector with a distance beside it.</summary>
[Serializable]
public class Vec3DistCache
{
    public Vector3 vec3;
    public float dist;

    public Vec3DistCache() { }

    public Vec3DistCache(Vector3 vec3)
    {
        this.vec3 = vec3;
        dist = 0f;
    }
}
