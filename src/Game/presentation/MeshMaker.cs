using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>The same grid as <see cref="LivingGrid"/>, for scene objects that carry this one.</summary>
public class MeshMaker : GridFromMesh
{
    public Mesh? currentMesh;

    protected override void KeepReference(Mesh reference) => currentMesh = reference;
}
