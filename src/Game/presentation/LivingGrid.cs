using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>Replaces its object's mesh by a grid with UVs over the mesh's horizontal extent.</summary>
public class LivingGrid : GridFromMesh
{
    public Mesh? referenceMesh;

    protected override void KeepReference(Mesh reference) => referenceMesh = reference;
}
