using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// The body's full-body IK settings that the animation and arm control drive: the overall position
/// weight, the arm mapping weights and the right hand's and right foot's effectors, and the two arm
/// chains it solves after the animation every frame.
/// </summary>
public class FullBodyIK : Component, IPoseSolver
{
    public enum Effector { LeftHand, RightHand }
    public enum Chain { LeftArm, RightArm }

    public float ikPositionWeight;
    public float rightArmMappingWeight;
    public float leftArmMappingWeight;
    public Transform? rightHandTarget;
    public Transform? rightFootTarget;
    public float rightFootPositionWeight;
    /// <summary>The arms' bones: shoulder, elbow and wrist of each side.</summary>
    public Transform? leftUpperArm, leftForearm, leftHand, rightUpperArm, rightForearm, rightHand;
    /// <summary>How fully a hand goes to its target's place and takes its turn when the IK is on.</summary>
    public float handPositionWeight = 1f, handRotationWeight = 1f;
    [NotCopied] public readonly TwoBoneIK leftArm = new();
    [NotCopied] public readonly TwoBoneIK rightArm = new();

    public IKEffector GetEffector(Effector type) => type == Effector.LeftHand ? leftArm.effector : rightArm.effector;
    public TwoBoneIK GetChain(Chain type) => type == Chain.LeftArm ? leftArm : rightArm;

    public bool SolverActive => IsActiveAndEnabled && ikPositionWeight > 0f;

    protected override void OnCreated()
    {
        foreach (var arm in new[] { leftArm, rightArm })
        {
            arm.effector.positionWeight = handPositionWeight;
            arm.effector.rotationWeight = handRotationWeight;
        }
    }

    public void SolvePose(float deltaTime)
    {
        Bind(leftArm, leftUpperArm, leftForearm, leftHand);
        Bind(rightArm, rightUpperArm, rightForearm, rightHand);
        // Without a hand rig of its own the right hand reaches for the block target.
        rightArm.effector.target ??= rightHandTarget;
        rightArm.overallPositionWeight = ikPositionWeight;
        leftArm.overallPositionWeight = ikPositionWeight;
        rightArm.Solve();
        leftArm.Solve();
    }

    private static void Bind(TwoBoneIK chain, Transform? upper, Transform? lower, Transform? end)
    {
        if (upper == null || lower == null || end == null) return;
        chain.upper = upper;
        chain.lower = lower;
        chain.end = end;
    }

    protected override void OnEnabled() => AnimationSystem.For(World).AddSolver(this);

    protected override void OnDisabled() => AnimationSystem.For(World).RemoveSolver(this);
}
