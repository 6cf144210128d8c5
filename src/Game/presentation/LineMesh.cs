/*
 * Builds its grid once, at start: GridBuilder.Counts turns the box and spacing fields into vertex
 * counts, Fill writes the mesh and the renderer on the same object receives it, so later changes
 * to the fields have no effect here.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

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
        // A custom mesh is refilled in place, so another renderer sharing it shows the grid too; a
        // mesh of another shape is left alone and replaced by a new one.
        mesh = myRenderer.Mesh.Shape == MeshShape.Custom ? myRenderer.Mesh : Mesh.Custom(Array.Empty<Vector3>(), Array.Empty<int>());
        GridBuilder.Fill(mesh, numVerts[0], numVerts[1], distBetweenVerts, minMeshDim, maxMeshDim, useTransformHierarchy ? Transform : null, null);
        myRenderer.Mesh = mesh;
    }
}
