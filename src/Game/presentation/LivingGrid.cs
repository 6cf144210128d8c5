using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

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
