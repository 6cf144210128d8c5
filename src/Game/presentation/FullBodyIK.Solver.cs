using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

/// <summary>The body's two arm chains, solved after the animation every frame.</summary>
public partial class FullBodyIK : IPoseSolver
{
    public enum Effector { LeftHand, RightHand }
    public enum Chain { LeftArm, RightArm }

    [NotCopied] public readonly TwoBoneIK leftArm = new();
    [NotCopied] public readonly TwoBoneIK rightArm = new();

    public IKEffector GetEffector(Effector type) => type == Effector.LeftHand ? leftArm.effector : rightArm.effector;
    public TwoBoneIK GetChain(Chain type) => type == Chain.LeftArm ? leftArm : rightArm;

    public bool SolverActive => IsActiveAndEnabled && ikPositionWeight > 0f;

    public void SolvePose(float deltaTime)
    {
        // Without a hand rig of its own the right hand reaches for the block target.
        rightArm.effector.target ??= rightHandTarget;
        rightArm.overallPositionWeight = ikPositionWeight;
        leftArm.overallPositionWeight = ikPositionWeight;
        rightArm.Solve();
        leftArm.Solve();
    }

    protected override void OnEnabled() => AnimationSystem.For(World).AddSolver(this);

    protected override void OnDisabled() => AnimationSystem.For(World).RemoveSolver(this);
}
