using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>When created, copies into the target skeleton the bones of the source skeleton it lacks.</summary>
public class CopySkeleton : Component
{
    public SkinnedMeshRenderer? skinnedMesh;
    public SceneObject? sourceSkeleton;
    public SceneObject? targetSkeleton;

    protected override void OnCreated() => SkeletonNames.CopyMissingBones(sourceSkeleton, targetSkeleton);
}
