/*
 * Keeps the blocking flag and poses the hand target that the IK control supplies. BlockStep
 * settles the flag from the action queries or forceToBlock, then announces it and renews the IK
 * request while it is set. BlockPose turns the stick into the target's local place and rotation,
 * or changes only the rotation when a tracked hand is in use. It does not test the flag itself.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

// The block: the button raises and lowers it, the right stick places and rolls the blocking hand
// inside its range, and a proxy's hand is smoothed toward the replayed place.
public partial class PlayerActionInput
{
    [NotCopied] public bool blocking;
    public bool forceToBlock;
    public bool useBlockingOverride;
    public Vector2 blockingInputOverrideVec;
    public float blockingIKRequestTime = 0.1f;
    [NotCopied] public Transform? blockingTarget;
    public Vector3 blockingHomePos;
    [NotCopied] public Vector3 blockingCurrentPos;
    public Vector3 minBlockingRange = new(-0.3f, -0.3f, 0f);
    public Vector3 maxBlockingRange = new(0.3f, 0.3f, 0f);
    public ka.SmoothVector3 smoothBlockingPos = new();
    [NotCopied] public Quaternion blockingHomeRot = Quaternion.Identity;
    [NotCopied] public bool blockingTargetSetup;
    public float blockingRotDeadZone = 0.3f;
    public float blockingRotDegPerSec = 360f;
    public Vector3 extraRotationForLeftHandBlocking;
    public float finalAngleMult = 1f;
    [NotCopied] public float maxPotAngle, influence, finalAngle;

    /// <summary>The block follows the button while actions are allowed; a forced block holds regardless.</summary>
    private void BlockStep()
    {
        // Without input the flag keeps whatever StartBlocking or StopBlocking last set.
        if (HasInput)
        {
            bool allowed = ActionAllowed();
            if (allowed && !blocking && msgSys!.getBoolT(actionActive, "Block")) StartBlocking();
            else if (blocking && (!allowed || msgSys!.getBoolT(actionEnd, "Block"))) StopBlocking();
        }
        // Tested after the button, so a forced block that was just stopped above is raised again
        // before listeners are told.
        if (!blocking && forceToBlock) StartBlocking();
        msgProc.NotifyAll(playerIsBlocking, blocking);
        if (blocking && msgSys != null && ikControlSystem.On(msgSys)) msgSys.doThis("IKControl", "EnableFor", blockingIKTime.For(blockingIKRequestTime));
    }

    public void StartBlocking()
    {
        blocking = true;
        playerAnimControl?.SetBlocking(true);
    }

    public void StopBlocking()
    {
        blocking = false;
        playerAnimControl?.SetBlocking(false);
    }

    private void BlockPose(float dt)
    {
        var stick = useBlockingOverride ? blockingInputOverrideVec : RightStick();
        // The stick's -1..1 becomes 0..1 across the range: with limits of -0.3 and 0.3, X = 0.5
        // gives 0.75, which is 0.15 from home.
        blockingCurrentPos.X = blockingHomePos.X + MathEx.Lerp(minBlockingRange.X, maxBlockingRange.X, stick.X * 0.5f + 0.5f);
        blockingCurrentPos.Y = blockingHomePos.Y + MathEx.Lerp(minBlockingRange.Y, maxBlockingRange.Y, stick.Y * 0.5f + 0.5f);
        blockingCurrentPos.Z = blockingHomePos.Z;
        blockingTarget = ikControl?.GetHandTrans();
        if (blockingTarget == null) return;
        bool touch = ikControl!.usingTouch;
        if (!touch)
        {
            // Captured once, before the first rotation written below; a later capture would take
            // an already rolled hand as home.
            if (!blockingTargetSetup)
            {
                blockingHomeRot = blockingTarget.LocalRotation;
                blockingTargetSetup = true;
            }
            var entity = competitor?.Entity;
            // With no network entity the hand counts as our own and is placed unsmoothed.
            bool ownsOrControls = entity == null || entity.IsOwner || entity.HasControl;
            blockingTarget.LocalPosition = ownsOrControls ? blockingCurrentPos : smoothBlockingPos.Update(blockingCurrentPos, dt);
        }
        var d = MathEx.SafeNormalize(blockingTarget.LocalPosition - blockingHomePos);
        // Straight above home is a roll of 0 degrees, straight along +X is -90.
        float roll = MathF.Atan2(d.Y, d.X) * 57.29578f - 90f;
        Quaternion goal;
        var elbow = ikControl.GetElbowTrans();
        if (touch && elbow != null)
        {
            // Degrees the forearm points below horizontal: a forward 120 degrees from up gives 30,
            // level or raised gives 0.
            maxPotAngle = MathF.Max(0f, MathEx.Angle(Vector3.UnitY, elbow.Forward) - 90f);
            // 1 when the elbow's up axis points straight down, 0 when it is level or upward.
            influence = MathEx.Clamp01(Vector3.Dot(-Vector3.UnitY, elbow.Up));
            finalAngle = influence * maxPotAngle * finalAngleMult;
            goal = ikControl.IsRightHanded()
                ? MathEx.Euler(0f, 0f, roll) * MathEx.Euler(finalAngle, 0f, 0f) * blockingHomeRot
                : MathEx.Euler(0f, 0f, roll) * MathEx.Euler(extraRotationForLeftHandBlocking) * MathEx.Euler(finalAngle, 0f, 0f) * blockingHomeRot;
        }
        else
        {
            goal = stick.Length() >= blockingRotDeadZone ? MathEx.Euler(0f, 0f, roll) * blockingHomeRot : blockingHomeRot;
        }
        // Limits the turn rate: 360 degrees per second at a dt of 1/60 allows 6 degrees a step.
        blockingTarget.LocalRotation = MathEx.RotateTowards(blockingTarget.LocalRotation, goal, dt * blockingRotDegPerSec);
    }
}
