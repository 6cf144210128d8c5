using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>At start, binds the skinned mesh to the same-named bones of the target skeleton.</summary>
public class SetSkeleton : Component
{
    public SkinnedMeshRenderer? skinnedMesh;
    public SceneObject? targetSkeleton;

    protected override void Start() => SkeletonNames.Rebind(skinnedMesh, targetSkeleton);
}
