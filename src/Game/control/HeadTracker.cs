using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// Turns the body's head toward the competitor's aim target within yaw and pitch limits at a limited
/// turn rate, after the frame's animation. In first person it also has the body snap to the facing
/// every frame. A stun fades the tracking out and back in along its timer ("DisableFor").
/// </summary>
public class HeadTracker : Component
{
    public CompetitorPuppet? puppet;
    [NotCopied] public Transform? targetTransform;
    public Transform? bodyTransform;
    public float horizontalLimitDegrees = 50f;
    public float upwardLimitDegrees = 60f;
    public float downwardLimitDegrees = -30f;
    public float degreesPerSecLimit = 180f;
    public AutoPivot? autoPivot;
    public CurveTimer disableCurve = new();
    public float headTrackingPercent = 1f;
    [NotCopied] public bool isPaused;
    [NotCopied] public Vector3 localEulerAngles, headFacingVec;
    [NotCopied] public float justLocalPitch, limitedPitch, limitedYaw;
    [NotCopied] public Quaternion desiredLocalHeadRotation = Quaternion.Identity;
    public readonly MsgProc msgProc = new("HeadTracker");

    private MsgSys? bus;

    public HeadTracker()
    {
        msgProc.AddActionDesc("DisableFor", (ref object? d) =>
        {
            if (d is float seconds) disableCurve.duration = seconds;
            disableCurve.Start();
            return true;
        });
        msgProc.ListenFor("GamePaused", (ref object? d) => { isPaused = d is true; return true; });
    }

    protected override void Start()
    {
        disableCurve.Set(SetHeadTrackingBlend, null);
        bus = puppet?.msgSys;
        if (bus != null) msgProc.Register(bus);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    public void SetPause(bool pause) => isPaused = pause;

    public void SetHeadTrackingBlend(float percent) => headTrackingPercent = percent;

    protected override void LateUpdate()
    {
        if (isPaused) return;
        if (autoPivot == null && bus != null && bus.HasSystem("AutoPivot")) autoPivot = bus.getObject("AutoPivot", "GetAutoPivot") as AutoPivot;
        if (autoPivot != null && bus != null && bus.HasSystem("CameraMgr") && bus.getBool("CameraMgr", "IsFirstPersonCameraView"))
            autoPivot.forcePivotOnForOneFrame = true;

        // the turn of the head is only ever seen: a world no one looks at leaves it out
        if (World.Headless) return;
        targetTransform = bus?.getTransformOptional("GetTargetTransform");
        if (targetTransform == null) return;
        float dt = World.Time.DeltaTime;
        disableCurve.Update(dt);

        var body = bodyTransform ?? Transform.Parent ?? Transform;
        headFacingVec = MathEx.SafeNormalize(targetTransform.Position - Transform.Position);
        if (headFacingVec == Vector3.Zero) return; // a target at the eyes gives no direction
        desiredLocalHeadRotation = Quaternion.Inverse(body.Rotation) * MathEx.LookRotation(headFacingVec, body.Up);
        var e = MathEx.ToEuler(desiredLocalHeadRotation);
        localEulerAngles = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
        justLocalPitch = 90f - MathEx.Angle(body.Up, headFacingVec);
        limitedPitch = Math.Clamp(justLocalPitch, downwardLimitDegrees, upwardLimitDegrees);
        limitedYaw = Math.Clamp(localEulerAngles.Y, -horizontalLimitDegrees, horizontalLimitDegrees);

        var goal = body.Rotation * MathEx.Euler(-limitedPitch, limitedYaw, 0f);
        Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, goal, dt * degreesPerSecLimit);
        Transform.LocalRotation = MathEx.Slerp(Quaternion.Identity, Transform.LocalRotation, headTrackingPercent);
    }

    private static float Signed(float deg) => deg >= 180f ? deg - 360f : deg;
}
