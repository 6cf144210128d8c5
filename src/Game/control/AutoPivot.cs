using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// Turns the competitor's body about the vertical toward its facing: only after the facing has
/// been more than 10 degrees off for a total of <see cref="autoPivotDuration"/> seconds, then
/// smoothly at a set speed. Throws, kicks, jumps and alignment force faster or immediate turns.
/// </summary>
public class AutoPivot : Component
{
    /// <summary>Misalignment below this many degrees does not count toward a turn.</summary>
    public const float MisalignmentDegrees = 10f;

    public MsgSys? msgSys;
    public bool disablePivot;
    public CurveTimer disableTimer = new();
    public Transform? drivingTransform;
    public Transform? drivenTransform;
    public Transform? lookAtTransform;
    [NotCopied] public Quaternion lastKnownGoodRot;
    public float extremeAngleCosThetaTolerance = 0.25f;
    public float autoPivotDuration = 2f;
    [NotCopied] public float autoPivotTimer;
    [NotCopied] public bool autoPivotActive;
    public AnimationCurve? autoPivotCurve;
    [NotCopied] public Quaternion autoPivotRotationStart;
    [NotCopied] public Quaternion autoPivotRotationTarget;
    public float autoPivotAlignmentSpeedDegreesPerSec = 120f;
    [NotCopied] public float autoPivotExecutePivotDuration;
    [NotCopied] public float autoPivotExecutePivotTimer;
    public float quickPivotMultiplier = 8f;
    [NotCopied] public bool continuousPivot;
    [NotCopied] public bool forcePivotOn;
    [NotCopied] public bool forcePivotOnForOneFrame;
    [NotCopied] public bool celebrating;
    [NotCopied] public bool isPaused;
    public readonly MsgProc msgProc = new("AutoPivot");

    private bool joined;
    // the routes of the per-frame queries, found once
    private readonly BusOptional<object?> facingTransformQuery = new("GetFacingTransform");
    private readonly BusOptional<object?> targetTransformQuery = new("GetTargetTransform");

    public AutoPivot()
    {
        msgProc.AddActionDesc("GetAutoPivot", (ref object? o) => { o = this; return true; });
        msgProc.ListenFor("in the air", (ref object? _) => { ForcePivotNow(quickPivotMultiplier); return true; });
        msgProc.ListenFor("TargetTransformSet", (ref object? d) => { if (d is Transform t) lookAtTransform = t; return true; });
        msgProc.ListenFor("Stunned", (ref object? d) =>
        {
            if (d is float seconds) disableTimer.duration = seconds;
            disableTimer.Start();
            return true;
        });
        msgProc.ListenFor("PlayerIsDead", (ref object? _) => { disablePivot = true; disableTimer.Kill(); return true; });
        msgProc.ListenFor("PlayerIsAlive", (ref object? _) => { disablePivot = false; disableTimer.Kill(); return true; });
        msgProc.ListenFor("GamePaused", (ref object? d) => { isPaused = d is bool b && b; return true; });
    }

    protected override void OnCreated()
    {
        disableTimer.Set(null, StunOver);
        if (msgSys != null) RegisterMsgSys(msgSys);
    }

    /// <summary>Joins the competitor's bus as "AutoPivot" (once).</summary>
    public void RegisterMsgSys(MsgSys bus)
    {
        msgSys = bus;
        if (joined) return;
        msgProc.Register(bus);
        joined = true;
    }

    private void StunOver()
    {
        var bus = msgSys;
        disablePivot = bus != null && bus.HasSystem("Competitor") && !bus.getBool("Competitor", "IsAlive");
    }

    public void ForcePivotNow(float pivotSpeedMultiplier)
    {
        RecomputeGoal();
        float angle = MathEx.Angle(autoPivotRotationStart, autoPivotRotationTarget);
        float speed = autoPivotAlignmentSpeedDegreesPerSec * pivotSpeedMultiplier;
        autoPivotExecutePivotDuration = autoPivotExecutePivotTimer = speed > 0f ? angle / speed : 0f;
        autoPivotActive = angle > 0.01f;
    }

    public void SetContinuousPivot(bool pivotOn)
    {
        continuousPivot = pivotOn;
        if (pivotOn) ForcePivotNow(quickPivotMultiplier);
    }

    public void StartContinuousPivot() => SetContinuousPivot(true);
    public void StopContinuousPivot() => SetContinuousPivot(false);
    public void QuickPivot() => ForcePivotNow(quickPivotMultiplier);

    public void QuickPivotSafely()
    {
        if (!autoPivotActive) ForcePivotNow(1f);
    }

    public void SetPause(bool pause) => isPaused = pause;

    /// <summary>
    /// The goal: the driving transform's flattened forward. While that transform is tipped too far
    /// from upright its forward says nothing about the heading, and the last good goal stays.
    /// </summary>
    private void RecomputeGoal()
    {
        if (drivenTransform == null || drivingTransform == null) return;
        autoPivotRotationStart = drivenTransform.Rotation;
        var f = drivingTransform.Forward;
        f.Y = 0f;
        f = MathEx.SafeNormalize(f);
        if (Vector3.Dot(Vector3.UnitY, drivingTransform.Up) < extremeAngleCosThetaTolerance || f == Vector3.Zero)
        {
            // before any good goal the body keeps its heading rather than turn toward the all-zero rotation
            autoPivotRotationTarget = MathEx.IsZero(lastKnownGoodRot) ? autoPivotRotationStart : lastKnownGoodRot;
            return;
        }
        autoPivotRotationTarget = MathEx.LookRotation(f, Vector3.UnitY);
        lastKnownGoodRot = autoPivotRotationTarget;
    }

    protected override void FrameUpdate()
    {
        if (isPaused) return;
        float dt = World.Time.UnscaledDeltaTime;
        disableTimer.Update(dt);
        if (disablePivot || (celebrating && !forcePivotOnForOneFrame)) return;

        var bus = msgSys;
        if (drivingTransform == null && bus != null) drivingTransform = bus.getTransformOptional(facingTransformQuery);
        if (bus != null && bus.getTransformOptional(targetTransformQuery) is { } target) lookAtTransform = target;
        if (drivingTransform == null && lookAtTransform == null) return;

        if (continuousPivot) RecomputeGoal();

        if (forcePivotOn || forcePivotOnForOneFrame)
        {
            RecomputeGoal();
            autoPivotExecutePivotDuration = 1f;
            autoPivotExecutePivotTimer = 0f;
            autoPivotActive = true;
            forcePivotOnForOneFrame = false;
        }
        else
        {
            forcePivotOnForOneFrame = false;
            if (!autoPivotActive)
            {
                RecomputeGoal();
                float angle = MathEx.Angle(autoPivotRotationStart, autoPivotRotationTarget);
                if (angle > MisalignmentDegrees)
                {
                    autoPivotTimer -= dt;
                    if (autoPivotTimer <= 0f)
                    {
                        autoPivotExecutePivotDuration = autoPivotExecutePivotTimer = angle / autoPivotAlignmentSpeedDegreesPerSec;
                        autoPivotActive = true;
                    }
                }
                return;
            }
        }
        Turn(dt);
    }

    private float Progress(float frac) => autoPivotCurve?.Evaluate(frac) ?? MathEx.Clamp01(frac);

    private void Turn(float dt)
    {
        if (drivenTransform == null) return;
        // the curve is read at the time the turn has run before this frame, then the timer ticks:
        // the first frame of a turn leaves the body where it was
        float frac = autoPivotExecutePivotDuration > 0f ? 1f - MathF.Max(0f, autoPivotExecutePivotTimer) / autoPivotExecutePivotDuration : 1f;
        // a goal never computed is all zero and is no rotation to turn toward
        bool haveGoal = !MathEx.IsZero(autoPivotRotationStart) && !MathEx.IsZero(autoPivotRotationTarget);
        if (haveGoal) drivenTransform.Rotation = Quaternion.Lerp(autoPivotRotationStart, autoPivotRotationTarget, Progress(frac));
        autoPivotExecutePivotTimer -= dt;
        // read before the tick, a turn's last frame would stop short of the goal by that frame's step
        // (a quick turn of two frames halfway): the frame that ends the turn finishes it
        if (autoPivotExecutePivotTimer <= 0f && haveGoal) drivenTransform.Rotation = Quaternion.Lerp(autoPivotRotationStart, autoPivotRotationTarget, Progress(1f));
        if (autoPivotExecutePivotTimer <= 0f)
        {
            autoPivotActive = false;
            autoPivotTimer = autoPivotDuration;
        }
    }
}
