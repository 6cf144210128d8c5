using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// One leg of a legged enemy: a two-bone chain from the hip through the knee to the foot that
/// reaches for the placed foot after the animation every frame, bending the knee toward the bend
/// goal. The IK position weight blends from the leg's own pose (0) to the reaching one (1).
/// </summary>
public class LegIK : Component, IPoseSolver
{
    public Transform? upper;
    public Transform? lower;
    public Transform? end;
    public Transform? target;
    public Transform? bendGoal;
    public float ikPositionWeight = 1f;

    [NotCopied] public readonly TwoBoneIK chain = new();

    public bool SolverActive => IsActiveAndEnabled && ikPositionWeight > 0f && upper != null && lower != null && end != null && target != null;

    public void SolvePose(float deltaTime)
    {
        chain.upper = upper;
        chain.lower = lower;
        chain.end = end;
        chain.bendGoal = bendGoal;
        chain.effector.target = target;
        chain.effector.positionWeight = 1f;
        chain.overallPositionWeight = ikPositionWeight;
        chain.Solve();
    }

    protected override void OnEnabled() => AnimationSystem.For(World).AddSolver(this);

    protected override void OnDisabled() => AnimationSystem.For(World).RemoveSolver(this);
}
