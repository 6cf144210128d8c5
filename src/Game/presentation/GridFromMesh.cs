using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Replaces its object's mesh by a grid with UVs over the mesh's horizontal extent. Scene objects
/// carry it under either of its two names, <see cref="LivingGrid"/> and <see cref="MeshMaker"/>,
/// which differ only in what they call the mesh the grid was built over.
/// </summary>
public abstract class GridFromMesh : Component
{
    public string modelDir = "Models";
    public string meshName = "CustomPlane";
    public bool useTransformHierarchy;
    public bool buildMesh = true;
    public bool saveMesh;
    public Vector2 distBetweenVerts = new(10f, 10f);
    public Vector2 uvRepeatDist = new(10f, 10f);
    public Vector2 extremeNumbers = new(-1e10f, 1e10f);
    public float epsilon = 1e-6f;
    public Vector3 minMeshDim, maxMeshDim;
    public Vector3 meshPlaneNormal;
    public Vector2 sizeWH;
    public Vector2 numVertsFloat;
    public int[] numVerts = new int[2];

    /// <summary>Keeps the mesh the grid is built over, in the field the subclass names for it.</summary>
    protected abstract void KeepReference(Mesh reference);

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
        var reference = renderer.Mesh;
        KeepReference(reference);
        minMeshDim = Vector3.One * extremeNumbers.Y;
        maxMeshDim = Vector3.One * extremeNumbers.X;
        meshPlaneNormal = Transform.Up;
        Log.Info("number verts: " + reference.Vertices.Length);
        foreach (var v in reference.Vertices)
        {
            minMeshDim = Vector3.Min(minMeshDim, v);
            maxMeshDim = Vector3.Max(maxMeshDim, v);
        }
        if (useTransformHierarchy)
        {
            Log.Info("Min/Max Before: " + minMeshDim + " / " + maxMeshDim);
            minMeshDim = Transform.TransformPoint(minMeshDim);
            maxMeshDim = Transform.TransformPoint(maxMeshDim);
            Log.Info("Min/Max After: " + minMeshDim + " / " + maxMeshDim);
        }
        numVerts = GridBuilder.Counts(minMeshDim, maxMeshDim, distBetweenVerts, epsilon, out sizeWH, out numVertsFloat);
        // a primitive is shared by every renderer that shows it, so the grid gets a mesh of its own
        var mesh = renderer.Mesh.Shape == MeshShape.Custom ? renderer.Mesh : Mesh.Custom(Array.Empty<Vector3>(), Array.Empty<int>());
        Log.Info("newVerts length: " + numVerts[0] * numVerts[1]);
        GridBuilder.Fill(mesh, numVerts[0], numVerts[1], distBetweenVerts, minMeshDim, maxMeshDim, useTransformHierarchy ? Transform : null, uvRepeatDist);
        renderer.Mesh = mesh;
    }
}
