using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace RingCircuit.Game.Control;

/// <summary>
/// Places one foot of a legged enemy: the foot stays planted until its ideal place (which moves with
/// the body) is more than a set distance away, then steps there, a little ahead along the walk, on
/// the step curves, unless its paired foot is stepping. A step lasts 1 / its rate seconds and ends
/// with a push on the body.
/// </summary>
public class FootMover : Component
{
    public Transform? idealFootPlace;
    public Transform? actualFootPlace;
    [NotCopied] public Vector3 lastFootTarget;
    [NotCopied] public Vector3 newFootTarget;
    public float maxDistFromIdeal = 1f;
    [NotCopied] public float actualDistFromIdeal;
    public NavAgent? nav;
    public AnimationCurve horizMoveCurve = new();
    public AnimationCurve vertMoveCurve = new();
    public float footMaxHeight = 2f;
    public float footMoveSpeed = 1f;
    [NotCopied] public float footMoveTimer;
    public FootMover? otherFoot;
    [NotCopied] public float currentStepSpeed = 1f;
    public Body? spiderBody;
    public Vector3 stepForce = new(0f, 1f, 0f);
    public float footProjectionDist = 1f;

    public bool IsStepping() => footMoveTimer > 0f;

    protected override void Start()
    {
        if (actualFootPlace != null) lastFootTarget = actualFootPlace.Position;
    }

    protected override void FrameUpdate()
    {
        if (actualFootPlace == null) return;
        if (footMoveTimer > 0f)
        {
            footMoveTimer -= World.Time.DeltaTime * currentStepSpeed;
            float f = Math.Clamp(1f - footMoveTimer, 0f, 1f);
            actualFootPlace.Position = MathEx.Lerp(lastFootTarget, newFootTarget, horizMoveCurve.Evaluate(f))
                + Vector3.UnitY * footMaxHeight * vertMoveCurve.Evaluate(f);
            if (footMoveTimer > 0f) return;
            footMoveTimer = 0f;
            lastFootTarget = newFootTarget;
            spiderBody?.AddForceAtPosition(stepForce, Transform.Position, ForceMode.Impulse);
            return;
        }
        if (idealFootPlace == null) return;
        actualDistFromIdeal = Vector3.Distance(idealFootPlace.Position, actualFootPlace.Position);
        if (actualDistFromIdeal <= maxDistFromIdeal || (otherFoot != null && otherFoot.IsStepping())) return;
        var walking = nav != null ? nav.Velocity : Vector3.Zero;
        newFootTarget = idealFootPlace.Position + MathEx.SafeNormalize(walking) * footProjectionDist;
        footMoveTimer = 1f;
        currentStepSpeed = footMoveSpeed * World.Random.Range(0.75f, 1.25f);
    }
}
