using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>
/// Bends a skinned mesh with its bones: each vertex goes where its bones have carried it since the
/// bind pose, blended by its weights, into the mesh that the renderer on the same object draws. Only
/// a renderer that draws asks for the bending (<see cref="UpdateSkin"/>), so a headless run spends
/// nothing on it.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public SkinnedMesh? SharedMesh;
    /// <summary>The transforms that move the mesh, in the order of its bind poses.</summary>
    public Transform[] Bones = Array.Empty<Transform>();
    /// <summary>The renderer that draws the bent mesh; the one on this object when unset.</summary>
    public MeshRenderer? Target;

    [NotCopied] public Mesh? SkinnedOutput;
    private Matrix4x4[] boneMatrices = Array.Empty<Matrix4x4>();

    /// <summary>Writes the mesh as the bones stand now into the drawn mesh; false when it cannot be bent.</summary>
    public bool UpdateSkin()
    {
        var shared = SharedMesh;
        if (shared == null) return false;
        Target ??= Object.GetComponent<MeshRenderer>();
        if (SkinnedOutput == null)
        {
            SkinnedOutput = Mesh.Custom(new Vector3[shared.Vertices.Length], shared.Triangles, shared.Colors);
            if (Target != null) Target.Mesh = SkinnedOutput;
        }
        if (!SkinVertices(SkinnedOutput.Vertices)) return false;
        SkinnedOutput.MarkChanged();
        return true;
    }

    /// <summary>
    /// The bent vertices in this object's space, written into <paramref name="into"/> (one a vertex).
    /// A bone missing from the list leaves the mesh in its bind pose.
    /// </summary>
    public bool SkinVertices(Vector3[] into)
    {
        var shared = SharedMesh;
        if (shared == null || into.Length < shared.Vertices.Length) return false;
        if (Bones.Length < shared.BoneCount)
        {
            Array.Copy(shared.Vertices, into, shared.Vertices.Length);
            return false;
        }
        if (boneMatrices.Length != shared.BoneCount) boneMatrices = new Matrix4x4[shared.BoneCount];
        Matrix4x4.Invert(Transform.LocalToWorld(), out var worldToMesh);
        for (int i = 0; i < boneMatrices.Length; i++)
        {
            var bone = Bones[i];
            if (bone == null)
            {
                Array.Copy(shared.Vertices, into, shared.Vertices.Length);
                return false;
            }
            // bind space → bone → world → this object: the bone's motion since the bind pose
            boneMatrices[i] = shared.BindPoses[i] * bone.LocalToWorld() * worldToMesh;
        }
        var v = shared.Vertices;
        var w = shared.Weights;
        for (int i = 0; i < v.Length; i++)
        {
            var bw = w[i];
            float sum = 0f;
            var p = Vector3.Zero;
            Add(ref p, ref sum, v[i], bw.Bone0, bw.Weight0);
            Add(ref p, ref sum, v[i], bw.Bone1, bw.Weight1);
            Add(ref p, ref sum, v[i], bw.Bone2, bw.Weight2);
            Add(ref p, ref sum, v[i], bw.Bone3, bw.Weight3);
            into[i] = sum > 1e-6f ? p / sum : v[i];
        }
        return true;
    }

    private void Add(ref Vector3 p, ref float sum, Vector3 v, int bone, float weight)
    {
        if (weight <= 0f || (uint)bone >= (uint)boneMatrices.Length) return;
        p += Vector3.Transform(v, boneMatrices[bone]) * weight;
        sum += weight;
    }
}
