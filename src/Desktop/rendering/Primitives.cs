/*
 * Builds vertex and index lists on the CPU for the simple shapes that ScenePasses uploads as
 * meshes. Each public builder fills a fresh MeshData, adds triangles or quads over the returned or
 * computed indices, and calls Finish last, because the bounding sphere used for culling comes from
 * the vertices present at that moment. Sphere and Capsule only list latitudes and leave the
 * surface to Rings. Corner order decides no facing here: AddTriangle turns each triangle by its
 * vertices' normals, so normals must point outward. Indices are stored as 16 bits, so a mesh has
 * to stay within 65,536 vertices.
 */
using System.Numerics;

namespace RingCircuit.Desktop.Rendering;

/// <summary>
/// The unit primitives, built once: box 1x1x1, sphere of diameter 1, cylinder and capsule of
/// diameter 1 and height 2, plane 10x10 on XZ facing up, and the disc a contact shadow is drawn
/// with. Round ones come in three levels of detail, for near, middling and far.
/// </summary>
internal static class Primitives
{
    public static MeshData Box()
    {
        var m = new MeshData();
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach (var (n, u, v) in faces)
        {
            // Each face gets four vertices of its own, 24 in all, since a corner shared between
            // faces would need three normals at once.
            var c = n * 0.5f;
            int a = m.AddVertex(c - u * 0.5f - v * 0.5f, n);
            int b = m.AddVertex(c + u * 0.5f - v * 0.5f, n);
            int d = m.AddVertex(c + u * 0.5f + v * 0.5f, n);
            int e = m.AddVertex(c - u * 0.5f + v * 0.5f, n);
            // Corners go round the edge of the face, as AddQuad splits it along the first and
            // third; a crossed order would overlap the halves.
            m.AddQuad(a, b, d, e);
        }
        return m.Finish();
    }

    public static MeshData Sphere(int rings, int segments)
    {
        var m = new MeshData();
        var latitudes = new (float theta, float y)[rings + 1];
        // Polar angles run from 0 at the top to pi at the bottom. The rings count must be above
        // zero, or the angle becomes 0 / 0.
        for (int i = 0; i <= rings; i++) latitudes[i] = (MathF.PI * i / rings, 0f);
        Rings(m, latitudes, segments);
        return m.Finish();
    }

    /// <summary>Two half spheres of radius 0.5 on a straight part from y -0.5 to 0.5.</summary>
    public static MeshData Capsule(int capRings, int segments)
    {
        var m = new MeshData();
        var latitudes = new List<(float theta, float y)>();
        for (int i = 0; i <= capRings; i++) latitudes.Add((MathF.PI / 2 * i / capRings, 0.5f));
        // The equator is listed twice, at y 0.5 and at -0.5, so the band Rings puts between those
        // two rows is the straight side.
        for (int i = 0; i <= capRings; i++) latitudes.Add((MathF.PI / 2 + MathF.PI / 2 * i / capRings, -0.5f));
        Rings(m, latitudes, segments);
        return m.Finish();
    }

    /// <summary>Rings of a round body from the top down: each at its polar angle, raised by its offset.</summary>
    private static void Rings(MeshData m, IReadOnlyList<(float theta, float y)> latitudes, int segments)
    {
        // The first column is repeated at a full turn, so the last quad can use a + 1 without
        // wrapping.
        int row = segments + 1;
        foreach (var (theta, y) in latitudes)
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                m.AddVertex(n * 0.5f + new Vector3(0, y, 0), n);
            }
        for (int i = 0; i + 1 < latitudes.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                // Counts from vertex 0, so the mesh must be empty on entry. With 24 segments, i =
                // 1 and j = 0 give the quad 25, 50, 51, 26. At a pole one edge shrinks to a point,
                // and AddTriangle drops the triangle without area.
                int a = i * row + j;
                m.AddQuad(a, a + row, a + row + 1, a + 1);
            }
    }

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        int first = m.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            m.AddVertex(n * 0.5f + Vector3.UnitY, n);
            m.AddVertex(n * 0.5f - Vector3.UnitY, n);
        }
        for (int j = 0; j < segments; j++)
        {
            // Side vertices come in pairs, top then bottom, so the next column is two further on.
            int a = first + j * 2;
            m.AddQuad(a, a + 1, a + 3, a + 2);
        }
        // The caps have their own vertices because their normals point along Y, not outward like
        // the side's.
        foreach (float side in new[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = m.AddVertex(n, n);
            int ring = m.VertexCount;
            for (int j = 0; j < segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                m.AddVertex(new Vector3(MathF.Cos(phi) * 0.5f, side, MathF.Sin(phi) * 0.5f), n);
            }
            for (int j = 0; j < segments; j++) m.AddTriangle(centre, ring + j, ring + (j + 1) % segments);
        }
        return m.Finish();
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        var up = Vector3.UnitY;
        int a = m.AddVertex(new Vector3(-5, 0, -5), up);
        int b = m.AddVertex(new Vector3(5, 0, -5), up);
        int c = m.AddVertex(new Vector3(5, 0, 5), up);
        int d = m.AddVertex(new Vector3(-5, 0, 5), up);
        m.AddQuad(a, b, c, d);
        return m.Finish();
    }

    /// <summary>A disc of radius 1 on XZ facing up whose vertex alpha falls from full at the centre to none at the rim.</summary>
    public static MeshData ShadowDisc(int segments)
    {
        var m = new MeshData();
        var up = Vector3.UnitY;
        int centre = m.AddVertex(Vector3.Zero, up);
        (float radius, byte alpha)[] rings = { (0.4f, 205), (0.7f, 102), (1f, 0) };
        foreach (var (radius, alpha) in rings)
            for (int j = 0; j < segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                m.AddVertex(new Vector3(MathF.Cos(phi) * radius, 0, MathF.Sin(phi) * radius), up, MeshData.Pack(255, 255, 255, alpha));
            }
        for (int j = 0; j < segments; j++) m.AddTriangle(centre, 1 + j, 1 + (j + 1) % segments);
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            // Vertex 0 is the centre, so ring r starts at 1 + r * segments: with 20 segments, at
            // 1, 21 and 41.
            int inner = 1 + r * segments, outer = inner + segments;
            for (int j = 0; j < segments; j++)
            {
                // Rings hold no repeated vertex; the modulo joins the last one back to the first.
                int k = (j + 1) % segments;
                m.AddQuad(inner + j, outer + j, outer + k, inner + k);
            }
        }
        return m.Finish();
    }
}
