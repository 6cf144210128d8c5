using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// At start, fits a skinned model onto a skeleton of another hierarchy: the bones the target lacks
/// are copied from the source first, so the rebind that follows finds every bone the mesh uses.
/// </summary>
public class SetupNewSkeleton : Component
{
    public SkinnedMeshRenderer? skinnedMesh;
    public SceneObject? sourceSkeleton;
    public SceneObject? targetSkeleton;

    protected override void Start()
    {
        MoveSpecialStuffToTargetSkeleton();
        UpdateSkinnedMeshRendererWithNewBones();
    }

    public void MoveSpecialStuffToTargetSkeleton() => SkeletonNames.CopyMissingBones(sourceSkeleton, targetSkeleton);

    public void UpdateSkinnedMeshRendererWithNewBones() => SkeletonNames.Rebind(skinnedMesh, targetSkeleton);
}
