using System.Numerics;
using RingCircuit.Platform.Render;
using Mesh = RingCircuit.Platform.Render.Mesh;

namespace RingCircuit.Desktop.Rendering;

/// <summary>
/// The GPU copies of the game's custom meshes: uploaded when first drawn, written again only when
/// the mesh's version changes (colour fades and pulses rewrite a few vertices), let go of when a
/// mesh has not been drawn for a while.
/// </summary>
internal sealed class CustomMeshes : IDisposable
{
    public sealed class Entry
    {
        public GpuMesh? Gpu;
        public int Version = int.MinValue;
        /// <summary>The mesh has one colour a vertex, so its vertex colours can be used.</summary>
        public bool HasVertexColors;
        /// <summary>The highest vertex alpha: a mesh faded out to nothing is not drawn.</summary>
        public float MaxAlpha = 1f;
        public int LastUsed;
    }

    private const int KeepFrames = 300;
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly MeshData scratch = new();

    public Entry Get(Mesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh, out var e)) entries[mesh] = e = new Entry();
        e.LastUsed = frame;
        if (e.Version == mesh.Version && e.Gpu != null) return e;
        e.Version = mesh.Version;
        Fill(mesh, scratch, out e.HasVertexColors, out e.MaxAlpha);
        if (e.Gpu == null) e.Gpu = new GpuMesh(scratch, twoSided: true);
        else e.Gpu.Update(scratch);
        return e;
    }

    /// <summary>Unloads the meshes nobody drew lately (copies made per effect come and go).</summary>
    public void Sweep(int frame)
    {
        List<Mesh>? stale = null;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > KeepFrames) (stale ??= new()).Add(mesh);
        if (stale == null) return;
        foreach (var m in stale)
        {
            entries[m].Gpu?.Dispose();
            entries.Remove(m);
        }
    }

    private static void Fill(Mesh mesh, MeshData d, out bool hasVertexColors, out float maxAlpha)
    {
        d.Positions.Clear();
        d.Normals.Clear();
        d.Colors.Clear();
        d.Indices.Clear();
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        bool colored = mesh.Colors.Length == v.Length && v.Length > 0;
        hasVertexColors = colored;
        maxAlpha = colored ? 0f : 1f;

        // vertex normals from the faces around each vertex; a face wound the other way (meshes
        // seen from both sides carry both windings) counts with its normal turned to agree
        var normals = new Vector3[v.Length];
        int valid = 0;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            valid++;
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Accumulate(ref normals[a], n);
            Accumulate(ref normals[b], n);
            Accumulate(ref normals[c], n);
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;

        uint ColorOf(int i)
        {
            if (!colored) return MeshData.White;
            var (r, g, b, a) = mesh.Colors[i].ToBytes();
            return MeshData.Pack(r, g, b, a);
        }
        if (colored)
            foreach (var c in mesh.Colors) maxAlpha = MathF.Max(maxAlpha, c.A);

        // 16-bit indices reach 65,536 vertices; a bigger mesh is drawn as a plain triangle list
        d.Indexed = v.Length <= ushort.MaxValue + 1;
        if (d.Indexed)
        {
            for (int i = 0; i < v.Length; i++) d.AddVertex(v[i], normals[i], ColorOf(i));
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                int a = tri[i], b = tri[i + 1], c = tri[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                d.Indices.Add((ushort)a);
                d.Indices.Add((ushort)b);
                d.Indices.Add((ushort)c);
            }
        }
        else
        {
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                int a = tri[i], b = tri[i + 1], c = tri[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                d.AddVertex(v[a], normals[a], ColorOf(a));
                d.AddVertex(v[b], normals[b], ColorOf(b));
                d.AddVertex(v[c], normals[c], ColorOf(c));
            }
        }
        if (valid == 0)
        {
            d.Positions.Clear();
            d.Normals.Clear();
            d.Colors.Clear();
            d.Indices.Clear();
        }
        d.Finish();
    }

    private static void Accumulate(ref Vector3 sum, Vector3 n) => sum += Vector3.Dot(sum, n) < 0 ? -n : n;

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Gpu?.Dispose();
        entries.Clear();
    }
}
