/*
 * Turns trackState into effector weights and a target at each UpdateHandIK, then poses a tracked
 * or a pinned arm. SetFBIK comes first, as it supplies the effector, the arm chain and the weights
 * restored while IK is allowed. For a tracked arm the controller's rotation goes to touchTrans,
 * ShoulderAndElbowProcessing places that out from the shoulder within the limits and sets reach
 * and elbow goal, and the hand then takes its local pose from handOffsetTrans.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// One arm of a competitor on the body IK: a tracked arm follows the hand controller (pushed out
/// from the shoulder, kept within a yaw range of the body and a reach across it, elbow goal beside
/// the arm), a pinned arm rests its hand on the body, an IK-only arm leaves the target to the animation.
/// </summary>
public class HandIK : Component
{
    public enum TrackState { Unknown = 0, Tracking = 1, Pinned = 2, IK_Only = 3 }

    public Competitor? myComp;
    public PlayerActionInput? pai;
    public IKControl? ikControl;
    public Transform? handRestTrans;
    public FullBodyIK.Chain ikChainType = FullBodyIK.Chain.RightArm;
    public FullBodyIK.Effector effectorType = FullBodyIK.Effector.RightHand;
    [NotCopied] public FullBodyIK? fbIK;
    [NotCopied] public IKEffector? effector;
    [NotCopied] public TrackState trackState;
    [NotCopied] public bool isTracking, shouldBePinned, ikAllowed;
    [NotCopied] public Vector3 elbowIKOrigPos;
    [NotCopied] public float activePosWeight, activeRotWeight, inactiveRelativePosWeight;
    public Transform? touchTrans;
    public Transform? handTrans;
    public Transform? handOffsetTrans;
    public Transform? shoulderPoint;
    public bool useShoulderExtension = true;
    public float shoulderExtendAmt = 3f;
    public bool useReverseBodyRotation = true;
    public bool dynamicElbowIK = true;
    public Transform? elbowIKTarget;
    [NotCopied] public TwoBoneIK? armChain;
    public float elbowPushBackAmt = 3f;
    public bool dynamicReachBody = true;
    public float maxReachAmt = 0.285f;
    [NotCopied] public float actualCosTheta, actualReachAmt;
    /// <summary>
    /// Cosines, not degrees: reach starts at about 100 degrees from the across-body direction and
    /// is full at 60. The two must differ, since their difference is a divisor.
    /// </summary>
    public float minReachCosTheta = -0.1736482f;
    public float maxReachCosTheta = 0.49999997f;
    public AnimationCurve bodyReachIKCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public bool limitElbow = true;
    [NotCopied] public float limitedAngleTest, actualAngleTest, angleTowardLimitTest;
    [NotCopied] public float limitedAngleArm, actualAngleArm, angleTowardLimitArm, armCosTheta;
    [NotCopied] public bool toTheRight, wasBeyondArmLimit;
    [NotCopied] public float lastLimitAngle;
    public bool limitArmMotionRange = true;
    public float minArmAngle = -80f;
    public float maxArmAngle = 100f;
    public float elbowLimitCosTheta = -0.1736482f;
    [NotCopied] public Quaternion lastRawDir = Quaternion.Identity, currentRawDir = Quaternion.Identity;
    public float frameCountDown = 0.16666001f;
    public float frameCountMax = 0.16666001f;

    private const float Rad2Deg = 57.29578f;

    // Where the controller rotation comes from when there is no competitor to ask (rig checks).
    internal Func<bool, Quaternion>? handRotSource;

    private Quaternion HandRot() => handRotSource?.Invoke(IsRightHand()) ?? ikControl?.GetLocalHandRot(IsRightHand()) ?? Quaternion.Identity;

    public bool IsRightHand() => ikChainType == FullBodyIK.Chain.RightArm;

    /// <summary>
    /// Caches the effector's weights as they stand, so it must run before UpdateHandIK rewrites
    /// them; calling it later on the same solver would cache the rewritten values.
    /// </summary>
    public void SetFBIK(FullBodyIK solver)
    {
        fbIK = solver;
        effector = solver.GetEffector(effectorType);
        if (elbowIKTarget != null) elbowIKOrigPos = elbowIKTarget.LocalPosition;
        armChain = solver.GetChain(ikChainType);
        armChain.bendGoal = elbowIKTarget;
        activePosWeight = effector.positionWeight;
        activeRotWeight = effector.rotationWeight;
        inactiveRelativePosWeight = effector.maintainRelativePositionWeight;
    }

    /// <summary>
    /// Clears the flags only; trackState stays, and the next UpdateHandIK derives them from it
    /// again.
    /// </summary>
    public void ClearIKState() => isTracking = shouldBePinned = false;

    public void SetTrackingOrPinning(TrackState newTrackState) => trackState = newTrackState;

    public void UpdateHandIK(float deltaTime)
    {
        isTracking = trackState == TrackState.Tracking;
        ikAllowed = trackState is TrackState.Tracking or TrackState.IK_Only;
        shouldBePinned = trackState == TrackState.Pinned;
        if (effector != null)
        {
            effector.positionWeight = ikAllowed ? activePosWeight : 0f;
            effector.rotationWeight = ikAllowed ? activeRotWeight : 0f;
            effector.maintainRelativePositionWeight = ikAllowed ? 0f : inactiveRelativePosWeight;
        }
        // IK_Only and Unknown take neither branch, so the effector keeps the target it last had.
        if (isTracking) UpdateHandTracking(deltaTime);
        else if (shouldBePinned) PinArm();
    }

    public void PinArm()
    {
        if (effector == null) return;
        effector.target = handRestTrans;
        // Overrides the zero UpdateHandIK has just set for a pinned arm, so this must run after
        // it; the rotation weight stays zero.
        effector.positionWeight = 1f;
        var body = myComp?.puppet?.Transform;
        if (handRestTrans != null && body != null && handRestTrans.Parent != body)
        {
            // The local pose is carried over as numbers, so the rest point takes the same offset
            // from the body as it had from its former parent. The parent test above limits this to
            // once per body.
            var lp = handRestTrans.LocalPosition;
            var lr = handRestTrans.LocalRotation;
            handRestTrans.SetParent(body, false);
            handRestTrans.LocalPosition = lp;
            handRestTrans.LocalRotation = lr;
        }
    }

    public void UpdateHandTracking(float deltaTime)
    {
        if (effector != null) effector.target = handTrans;
        if (touchTrans == null) return;
        var handRot = HandRot();
        touchTrans.LocalRotation = handRot;
        var body = myComp?.bodyTransform;
        // Takes the body's turn out of the controller's rotation: with pure yaws, a body at 30
        // degrees and a controller at 50 leave 20.
        if (useReverseBodyRotation && body != null)
            touchTrans.LocalRotation = Quaternion.Inverse(body.LocalRotation) * HandRot();
        // Read before the processing below, which may yaw touchTrans back to a limit, so the
        // samples hold the unlimited direction.
        var rawDir = touchTrans.Rotation;
        ShoulderAndElbowProcessing();
        if (handTrans != null && handOffsetTrans != null)
        {
            handTrans.LocalPosition = handOffsetTrans.LocalPosition;
            // While blocking, only the position is copied and the hand's rotation is left as it
            // is.
            if (pai == null || !pai.blocking) handTrans.LocalRotation = handOffsetTrans.LocalRotation;
        }
        // Keeps two samples about a sixth of a second apart: at 60 frames a second the tenth frame
        // takes one. The restart drops any overshoot.
        frameCountDown -= deltaTime;
        if (frameCountDown <= 0f)
        {
            lastRawDir = currentRawDir;
            currentRawDir = rawDir;
            frameCountDown = frameCountMax;
        }
    }

    public void ShoulderAndElbowProcessing()
    {
        if (!useShoulderExtension || touchTrans == null || shoulderPoint == null) return;
        var s = shoulderPoint.Position;
        var b = myComp?.bodyTransform;
        // Mirrors the left arm, so that one pair of angle limits serves both: positive angles
        // point outward, negative ones across the body.
        float v = IsRightHand() ? 1f : -1f;
        var e = touchTrans.Forward * shoulderExtendAmt;
        touchTrans.Position = s + e;

        if (limitArmMotionRange && b != null)
        {
            var f = touchTrans.Forward;
            f.Y = 0;
            // An aim straight up or down has no heading once flattened, so world +Z stands in to
            // avoid dividing by zero.
            f = f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.UnitZ;
            armCosTheta = System.Math.Clamp(Vector3.Dot(f, b.Forward), -1f, 1f);
            toTheRight = Vector3.Cross(f, b.Forward).Y < 0f;
            float angle = MathF.Acos(armCosTheta) * Rad2Deg * (toTheRight ? 1f : -1f) * v;
            actualAngleArm = angle;
            if (angle < minArmAngle || angle > maxArmAngle)
            {
                // Once beyond a limit, the arm holds that limit until it is back in range. An arm
                // at 170 degrees is held at 100; when it swings on behind the body and reads -170,
                // it stays at 100 instead of jumping across to -80.
                float limit = wasBeyondArmLimit ? lastLimitAngle : angle < minArmAngle ? minArmAngle : maxArmAngle;
                limitedAngleArm = limit;
                angleTowardLimitArm = limit - angle;
                // The yaw multiplies from the left, so it turns about the world's vertical and
                // keeps the pitch. A right arm at 120 degrees with a limit of 100 turns by -20; v
                // flips the sign for the left arm.
                touchTrans.Rotation = Quaternion.Normalize(Yaw((limit - angle) * v) * touchTrans.Rotation);
                e = touchTrans.Forward * shoulderExtendAmt;
                touchTrans.Position = s + e;
                lastLimitAngle = limit;
                wasBeyondArmLimit = true;
            }
            else wasBeyondArmLimit = false;
        }

        if (dynamicReachBody && armChain != null && b != null && handTrans != null)
        {
            // Points across the body, away from this arm's own side: the cosine is 1 for a hand
            // fully across, 0 straight ahead and -1 straight out.
            var side = b.Right * (IsRightHand() ? -1f : 1f);
            var h = handTrans.Position - b.Position;
            h.Y = 0;
            h = h.LengthSquared() > 1e-10f ? Vector3.Normalize(h) : Vector3.UnitZ;
            actualCosTheta = System.Math.Clamp(Vector3.Dot(side, h), -1f, 1f);
            // Maps the cosine range onto 0 to 1. With the defaults, a hand straight ahead gives
            // 0.1736 / 0.6736, about 0.26, which the linear curve turns into a reach of about
            // 0.073.
            actualReachAmt = System.Math.Clamp((actualCosTheta - minReachCosTheta) / (maxReachCosTheta - minReachCosTheta), 0f, 1f);
            armChain.reach = bodyReachIKCurve.Evaluate(actualReachAmt) * maxReachAmt;
            if (limitElbow && actualCosTheta > elbowLimitCosTheta)
            {
                float l = MathF.Acos(elbowLimitCosTheta) * Rad2Deg;
                float a = MathF.Acos(actualCosTheta) * Rad2Deg;
                if (IsRightHand() && Vector3.Cross(side, h).Y < 0f) a = -a;
                limitedAngleTest = l;
                actualAngleTest = a;
                angleTowardLimitTest = l - a;
                // Only the direction is turned, not touchTrans.Rotation, so the hand moves outward
                // but keeps its aim. For a right hand straight ahead, l is 100 and a is 90, which
                // gives a yaw of 10 degrees.
                var d = Vector3.Transform(Vector3.UnitZ, Yaw((l - a) * v) * touchTrans.Rotation);
                e = d * shoulderExtendAmt;
                touchTrans.Position = s + e;
            }
        }

        // Uses e as the steps above left it, so the elbow follows the limited arm. The goal is the
        // arm's midpoint plus a horizontal push: for e of 3 along +Z and a push of 3, it lies at
        // (3, 0, 1.5) from the shoulder. The push shrinks as the arm tilts and is zero when it is
        // vertical.
        if (dynamicElbowIK && armChain != null && elbowIKTarget != null && e.LengthSquared() > 1e-10f)
            elbowIKTarget.Position = s + 0.5f * e + Vector3.Cross(Vector3.UnitY, Vector3.Normalize(e)) * elbowPushBackAmt;
    }

    /// <summary>
    /// A positive angle turns +Z toward +X, the sense in which the signed angles above are
    /// measured.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees / Rad2Deg);
}
