using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>The regular vertex grid the arena's floor, wall and pulse meshes are made of.</summary>
public static class GridBuilder
{
    /// <summary>Vertex counts along x and z; the epsilon keeps a count rounded just below a whole number.</summary>
    public static int[] Counts(Vector3 minDim, Vector3 maxDim, Vector2 dist, float epsilon, out Vector2 sizeWH, out Vector2 numVertsFloat)
    {
        sizeWH = new Vector2(maxDim.X - minDim.X, maxDim.Z - minDim.Z);
        numVertsFloat = new Vector2(sizeWH.X / dist.X + 1f + epsilon, sizeWH.Y / dist.Y + 1f + epsilon);
        return new[] { (int)numVertsFloat.X, (int)numVertsFloat.Y };
    }

    /// <summary>
    /// Fills mesh with nx by nz vertices spaced dist apart, less half the size; with a transform
    /// (the object's own, when the grid follows the hierarchy) the vertices and the half size are
    /// taken into its local space. UVs are made only when uvRepeat is given.
    /// </summary>
    public static void Fill(Mesh mesh, int nx, int nz, Vector2 dist, Vector3 minDim, Vector3 maxDim, Transform? hierarchy, Vector2? uvRepeat)
    {
        nx = Math.Max(nx, 0);
        nz = Math.Max(nz, 0);
        var half = (maxDim - minDim) * 0.5f;
        if (hierarchy != null) half = hierarchy.InverseTransformPoint(half);
        var verts = new Vector3[nx * nz];
        var uvs = uvRepeat.HasValue ? new Vector2[nx * nz] : Array.Empty<Vector2>();
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int k = i + nx * j;
                var v = new Vector3(i * dist.X, 0f, j * dist.Y);
                if (uvRepeat is { } rep) uvs[k] = new Vector2(v.X / rep.X, v.Z / rep.Y);
                if (hierarchy != null) v = hierarchy.InverseTransformPoint(v);
                verts[k] = v - half;
            }
        int quads = Math.Max(nx - 1, 0) * Math.Max(nz - 1, 0);
        var tris = new int[quads * 6];
        int t = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + nx;
                tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                tris[t++] = b + 1; tris[t++] = a + 1; tris[t++] = a;
            }
        mesh.Colors = Array.Empty<Color>();
        mesh.Vertices = verts;
        mesh.Uvs = uvs;
        mesh.Triangles = tris;
        mesh.MarkChanged();
    }

    /// <summary>A flat grid mesh over the box from minDim to maxDim, centred on its origin.</summary>
    public static Mesh Plane(Vector3 minDim, Vector3 maxDim, Vector2 dist, Vector2? uvRepeat = null)
    {
        var n = Counts(minDim, maxDim, dist, 1e-6f, out _, out _);
        var mesh = Mesh.Custom(Array.Empty<Vector3>(), Array.Empty<int>());
        Fill(mesh, n[0], n[1], dist, minDim, maxDim, null, uvRepeat);
        return mesh;
    }
}
