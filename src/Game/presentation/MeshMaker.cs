using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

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
