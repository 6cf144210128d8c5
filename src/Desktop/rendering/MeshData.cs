using System.Numerics;

namespace RingCircuit.Desktop.Rendering;

/// <summary>
/// Vertices of one mesh as the GPU takes them: positions and normals in the mesh's own space, RGBA8
/// colours, 16-bit triangle indices (or none: a plain triangle list), and a bounding sphere.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<uint> Colors = new();
    public readonly List<ushort> Indices = new();
    public bool Indexed = true;
    public Vector3 Center;
    public float Radius;

    public int VertexCount => Positions.Count;

    public const uint White = 0xFFFFFFFF;

    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    public int AddVertex(Vector3 position, Vector3 normal, uint color = White)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>
    /// A triangle given in any order, stored in the order that makes it a front face seen from
    /// the side its vertices' normals point to. Our world is left-handed and the projection keeps
    /// it so: a face is counter-clockwise on screen, as GL culls by, when its corners' cross
    /// product points away from the viewer. Triangles with no area are left out.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        var outward = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public MeshData Finish()
    {
        Center = Vector3.Zero;
        Radius = 0;
        if (Positions.Count == 0) return this;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Center = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, Center));
        Radius = MathF.Sqrt(r2);
        return this;
    }
}
