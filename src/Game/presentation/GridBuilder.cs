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

/// <summary>Replaces its object's mesh by a grid with UVs over the mesh's horizontal extent.</summary>
public class LivingGrid : Component
{
    public string modelDir = "Models";
    public string meshName = "CustomPlane";
    public bool useTransformHierarchy;
    public bool buildMesh = true;
    public bool saveMesh;
    public Vector2 distBetweenVerts = new(10f, 10f);
    public Vector2 uvRepeatDist = new(10f, 10f);
    public Mesh? referenceMesh;
    public Vector2 extremeNumbers = new(-1e10f, 1e10f);
    public float epsilon = 1e-6f;
    public Vector3 minMeshDim, maxMeshDim;
    public Vector3 meshPlaneNormal;
    public Vector2 sizeWH;
    public Vector2 numVertsFloat;
    public int[] numVerts = new int[2];

    protected override void Start()
    {
        if (buildMesh) BuildGrid();
    }

    protected override void FrameUpdate()
    {
        if (saveMesh) saveMesh = false;
    }

    public void BuildGrid()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        referenceMesh = renderer.Mesh;
        GridFromMesh(this, renderer, referenceMesh, out minMeshDim, out maxMeshDim, out meshPlaneNormal,
            useTransformHierarchy, distBetweenVerts, uvRepeatDist, extremeNumbers, epsilon, out sizeWH, out numVertsFloat, out numVerts);
    }

    /// <summary>The grid build shared by this class and <see cref="MeshMaker"/>.</summary>
    internal static void GridFromMesh(Component c, MeshRenderer renderer, Mesh reference, out Vector3 min, out Vector3 max, out Vector3 normal,
        bool hierarchy, Vector2 dist, Vector2 uvRepeat, Vector2 extremes, float epsilon, out Vector2 size, out Vector2 countsF, out int[] counts)
    {
        min = Vector3.One * extremes.Y;
        max = Vector3.One * extremes.X;
        normal = c.Transform.Up;
        Log.Info("number verts: " + reference.Vertices.Length);
        foreach (var v in reference.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        if (hierarchy)
        {
            Log.Info("Min/Max Before: " + min + " / " + max);
            min = c.Transform.TransformPoint(min);
            max = c.Transform.TransformPoint(max);
            Log.Info("Min/Max After: " + min + " / " + max);
        }
        counts = GridBuilder.Counts(min, max, dist, epsilon, out size, out countsF);
        // a primitive is shared by every renderer that shows it, so the grid gets a mesh of its own
        var mesh = renderer.Mesh.Shape == MeshShape.Custom ? renderer.Mesh : Mesh.Custom(Array.Empty<Vector3>(), Array.Empty<int>());
        Log.Info("newVerts length: " + counts[0] * counts[1]);
        GridBuilder.Fill(mesh, counts[0], counts[1], dist, min, max, hierarchy ? c.Transform : null, uvRepeat);
        renderer.Mesh = mesh;
    }
}

/// <summary>The same grid as <see cref="LivingGrid"/>, for scene objects that carry this one.</summary>
public class MeshMaker : Component
{
    public string modelDir = "Models";
    public string meshName = "CustomPlane";
    public bool useTransformHierarchy;
    public bool buildMesh = true;
    public bool saveMesh;
    public Vector2 distBetweenVerts = new(10f, 10f);
    public Vector2 uvRepeatDist = new(10f, 10f);
    public Mesh? currentMesh;
    public Vector2 extremeNumbers = new(-1e10f, 1e10f);
    public float epsilon = 1e-6f;
    public Vector3 minMeshDim, maxMeshDim;
    public Vector3 meshPlaneNormal;
    public Vector2 sizeWH;
    public Vector2 numVertsFloat;
    public int[] numVerts = new int[2];

    protected override void Start()
    {
        if (buildMesh) BuildGrid();
    }

    protected override void FrameUpdate()
    {
        if (saveMesh) saveMesh = false;
    }

    public void BuildGrid()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        currentMesh = renderer.Mesh;
        LivingGrid.GridFromMesh(this, renderer, currentMesh, out minMeshDim, out maxMeshDim, out meshPlaneNormal,
            useTransformHierarchy, distBetweenVerts, uvRepeatDist, extremeNumbers, epsilon, out sizeWH, out numVertsFloat, out numVerts);
    }
}

/// <summary>A grid without UVs over the box its fields give.</summary>
public class LineMesh : Component
{
    public Vector2 distBetweenVerts = new(1f, 1f);
    public Vector3 minMeshDim = Vector3.Zero;
    public Vector3 maxMeshDim = new(1f, 0f, 10f);
    public Vector3 meshPlaneNormal = Vector3.UnitY;
    public float epsilon = 1e-6f;
    public bool useTransformHierarchy = true;
    public Vector2 sizeWH;
    public Vector2 numVertsFloat;
    public int[] numVerts = new int[2];
    private Mesh? mesh;
    private MeshRenderer? myRenderer;
    private Material? material;

    protected override void Start()
    {
        myRenderer = GetComponent<MeshRenderer>();
        material = myRenderer?.Material;
        if (myRenderer == null) return;
        numVerts = GridBuilder.Counts(minMeshDim, maxMeshDim, distBetweenVerts, epsilon, out sizeWH, out numVertsFloat);
        mesh = myRenderer.Mesh.Shape == MeshShape.Custom ? myRenderer.Mesh : Mesh.Custom(Array.Empty<Vector3>(), Array.Empty<int>());
        GridBuilder.Fill(mesh, numVerts[0], numVerts[1], distBetweenVerts, minMeshDim, maxMeshDim, useTransformHierarchy ? Transform : null, null);
        myRenderer.Mesh = mesh;
    }
}

/// <summary>Lays copies of one or two line templates out as a square grid of lines.</summary>
public class GridMesh : Component
{
    public SceneObject[] prefabs = Array.Empty<SceneObject>();
    public Vector2 numLinesXY = new(11f, 11f);
    public Vector2 lineSpacing = new(1f, 1f);
    public Vector2 lineAxis = new(0f, 2f);
    public Vector2 lineSpan, gridMin, gridMax;
    private Quaternion myRotation;
    private bool setOnce = true;

    protected override void OnCreated()
    {
        if (!Enabled) return;
        lineSpan = (numLinesXY - Vector2.One) * 0.5f;
        gridMin = -(lineSpan * lineSpacing);
        gridMax = lineSpan * lineSpacing;
        myRotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        for (int t = 0; t < prefabs.Length && t < 2; t++)
        {
            if (prefabs[t] == null) continue;
            float min = t == 0 ? gridMin.X : gridMin.Y, max = t == 0 ? gridMax.X : gridMax.Y;
            float step = t == 0 ? lineSpacing.X : lineSpacing.Y;
            int axis = (int)(t == 0 ? lineAxis.X : lineAxis.Y);
            if (step <= 0f) continue; // a zero spacing would never reach the last line
            for (float v = min; v <= max; v += step)
            {
                var pos = Transform.Position;
                if (axis == 0) pos.X += v; else if (axis == 1) pos.Y += v; else pos.Z += v;
                var copy = World.Instantiate(prefabs[t], null, pos);
                copy.Transform.SetParent(Transform, true);
            }
        }
    }

    protected override void FrameUpdate()
    {
        if (!setOnce) return;
        Transform.Rotation = myRotation;
        setOnce = false;
    }
}

/// <summary>Swings a material's colour between two colours along a sine wave.</summary>
public class GridColorControl : Component
{
    public float colorWaveTime;
    public float pulseRate = 2f;
    public Color lowColor = new(0f, 0f, 0f, 1f);
    public Color highColor = new(1f, 1f, 1f, 1f);
    public Material? myMaterial;

    protected override void FrameUpdate()
    {
        colorWaveTime += Time.DeltaTime * pulseRate;
        float t = MathF.Sin(colorWaveTime) * 0.5f + 0.5f;
        if (myMaterial == null) return;
        myMaterial.Color = new Color(
            lowColor.R + (highColor.R - lowColor.R) * t,
            lowColor.G + (highColor.G - lowColor.G) * t,
            lowColor.B + (highColor.B - lowColor.B) * t,
            lowColor.A + (highColor.A - lowColor.A) * t);
    }
}
