using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>Up to four bones that move one vertex, by index into the renderer's bone list, with their shares.</summary>
public struct BoneWeight
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;

    public static BoneWeight One(int bone) => new() { Bone0 = bone, Weight0 = 1f };

    public static BoneWeight Two(int a, int b, float weightOfB) => new() { Bone0 = a, Weight0 = 1f - weightOfB, Bone1 = b, Weight1 = weightOfB };
}

/// <summary>
/// A mesh in its bind pose with the bones that carry each vertex: the vertices (in the skinned
/// renderer's own space), triangles and colours of the drawn mesh, one weight entry a vertex, and
/// for each bone its bind pose, the matrix from the renderer's space into that bone's space as the
/// skeleton stood when the mesh was fitted to it. Shared by every copy of a body; it never changes.
/// </summary>
public sealed class SkinnedMesh
{
    public SkinnedMesh(Vector3[] vertices, int[] triangles, BoneWeight[] weights, Matrix4x4[] bindPoses, Color[]? colors = null)
    {
        if (weights.Length != vertices.Length) throw new ArgumentException("one bone weight a vertex", nameof(weights));
        Vertices = vertices;
        Triangles = triangles;
        Weights = weights;
        BindPoses = bindPoses;
        Colors = colors ?? Array.Empty<Color>();
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    public BoneWeight[] Weights { get; }
    public Matrix4x4[] BindPoses { get; }
    public Color[] Colors { get; }
    public int BoneCount => BindPoses.Length;

    /// <summary>
    /// The bind poses of these bones as they stand now, seen from <paramref name="meshSpace"/>
    /// (the object the skinned renderer sits on).
    /// </summary>
    public static Matrix4x4[] BindPosesOf(Transform meshSpace, IReadOnlyList<Transform> bones)
    {
        var mesh = meshSpace.LocalToWorld();
        var poses = new Matrix4x4[bones.Count];
        for (int i = 0; i < poses.Length; i++)
        {
            Matrix4x4.Invert(bones[i].LocalToWorld(), out var worldToBone);
            poses[i] = mesh * worldToBone;
        }
        return poses;
    }
}
