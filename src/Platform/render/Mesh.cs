using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

public enum MeshShape { Box, Sphere, Cylinder, Capsule, Plane, Line, Custom }

/// <summary>
/// What a renderer draws. Primitives are unit sized (box 1x1x1, sphere diameter 1, cylinder
/// and capsule diameter 1 and height 2 like common editors, plane 10x10 on XZ) and scaled by
/// the transform; a custom mesh carries vertices, triangles and vertex colours.
/// </summary>
public sealed class Mesh
{
    public Mesh(MeshShape shape) => Shape = shape;

    public MeshShape Shape { get; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Texture coordinates of a custom mesh, one per vertex, or none.</summary>
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Bumped on every change so a renderer can re-upload.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Mesh Custom(Vector3[] vertices, int[] triangles, Color[]? colors = null) =>
        new(MeshShape.Custom) { Vertices = vertices, Triangles = triangles, Colors = colors ?? Array.Empty<Color>() };

    public static readonly Mesh Box = new(MeshShape.Box);
    public static readonly Mesh Sphere = new(MeshShape.Sphere);
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder);
    public static readonly Mesh Capsule = new(MeshShape.Capsule);
    public static readonly Mesh Plane = new(MeshShape.Plane);
}

[Serializable]
public sealed class Material
{
    public Material() { }
    public Material(Color color) => Color = color;

    public Color Color = Color.White;
    /// <summary>Vertex colours of a custom mesh are multiplied by the material colour when set.</summary>
    public bool UseVertexColors = true;
    /// <summary>
    /// How much the colour shines by itself, from 0 (lit by the scene's light) to 1 (shown at its full
    /// colour whatever the light): glows, flashes and pulses.
    /// </summary>
    public float Emission;
    public bool Transparent => Color.A < 0.999f;
}
