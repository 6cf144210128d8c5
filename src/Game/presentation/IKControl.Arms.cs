using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

// The arm IK requests the action controller and the animation make: "EnableFor" keeps the IK on
// for a while and fades it in and out, "IsIKActive" says whether it is fully on, and the hand and
// hand-controller transforms the block and the throw read.
public partial class IKControl
{
    public MsgSys? msgSys;
    public PlayerAnimControl? pac;
    [NotCopied] public bool isPaused;
    [NotCopied] public FullBodyIK? fbIK;
    public CurveTimer enableIKTimer = new() { duration = 0.15f };
    public CurveTimer keepIKActiveTimer = new();
    [NotCopied] public bool stunned;
    public readonly MsgProc msgProc = new("IKControl");

    private bool armsJoined;
    // whether the body is on the bus yet, asked each frame until it is: its route found once
    private readonly BusQuery<object?> puppetSystem = new("Puppet", "GetFullBodyIK");

    protected override void OnCreated()
    {
        msgSys ??= competitor?.msgSys;
        msgProc.AddActionDesc("EnableFor", (ref object? d) => { if (d is float s) EnsureIKActiveForThisLong(s); return true; });
        msgProc.AddQuery("IsIKActive", (ref bool d) => { d = IsIKActive() && enableIKTimer.isDone(); return true; });
        msgProc.AddActionDescBool("IsIKActive", (ref bool b) => { b = IsIKActive() && enableIKTimer.isDone(); return true; });
        msgProc.ListenFor("GamePaused", (ref object? d) => { isPaused = d is true; return true; });
        msgProc.ListenFor("Stunned", (ref object? _) =>
        {
            if (!usingTouch) return true;
            stunned = true;
            enableIKTimer.reverse = true;
            enableIKTimer.Start();
            return true;
        });
        msgProc.ListenFor("DoneGettingUp", (ref object? _) =>
        {
            if (!usingTouch) return true;
            stunned = false;
            enableIKTimer.reverse = false;
            enableIKTimer.Start();
            return true;
        });
        enableIKTimer.Set(UpdateIKWeight, null);
        keepIKActiveTimer.Set(null, () =>
        {
            enableIKTimer.reverse = true;
            enableIKTimer.Start();
        });
        if (msgSys != null && !armsJoined)
        {
            msgProc.Register(msgSys);
            armsJoined = true;
        }
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>The hand the block and the throw use: without motion control the right hand's IK target.</summary>
    public Transform? GetHandTrans() => UsingMotionControl() ? GetMainHandIK()?.handTrans : pac?.GetBlockingTarget();

    public Vector3 GetHandPos() => GetHandTrans()?.Position ?? Vector3.Zero;

    /// <summary>The tracked controller's orientation carrier; none until the hands are set up.</summary>
    public Transform? GetElbowTrans() => GetMainHandIK()?.touchTrans;

    public Quaternion lastRawDir => GetMainHandIK()?.lastRawDir ?? Quaternion.Identity;
    public Quaternion currentRawDir => GetMainHandIK()?.currentRawDir ?? Quaternion.Identity;

    public bool IsIKActive() => keepIKActiveTimer.StillRunning();

    /// <summary>Keeps the IK on for at least this long; a request while it is on only ever extends it.</summary>
    public void EnsureIKActiveForThisLong(float seconds)
    {
        if (usingTouch) return;
        if (IsIKActive())
        {
            keepIKActiveTimer.timer = MathF.Max(keepIKActiveTimer.timer, seconds);
            return;
        }
        keepIKActiveTimer.duration = seconds;
        keepIKActiveTimer.Start();
        enableIKTimer.reverse = false;
        enableIKTimer.Start();
    }

    public bool SetupIK()
    {
        if (fbIK == null && msgSys != null && puppetSystem.On(msgSys))
            fbIK = msgSys.getObject("Puppet", "GetFullBodyIK") as FullBodyIK;
        JoinHands();
        return fbIK != null;
    }

    public void UpdateIKWeight(float value)
    {
        if (SetupIK()) fbIK!.ikPositionWeight = value;
    }

    private bool handsJoined;

    private void JoinHands()
    {
        if (handsJoined || fbIK == null) return;
        handsJoined = true;
        var body = competitor?.puppet;
        if (leftHandIK != null)
        {
            leftHandIK.SetFBIK(fbIK);
            if (body != null)
            {
                leftHandIK.shoulderExtendAmt = body.shoulderExtendAmt;
                SetShoulderZ(leftHandIK, body.shoulderPoint.Z);
                if (leftHandIK.handOffsetTrans != null) leftHandIK.handOffsetTrans.LocalRotation = MathEx.Euler(body.leftHandNormalRotation);
            }
        }
        if (rightHandIK != null)
        {
            rightHandIK.SetFBIK(fbIK);
            if (body != null)
            {
                rightHandIK.shoulderExtendAmt = body.shoulderExtendAmt;
                SetShoulderZ(rightHandIK, body.shoulderPoint.Z);
            }
        }
    }

    private static void SetShoulderZ(ka.HandIK hand, float z)
    {
        if (hand.shoulderPoint == null) return;
        var p = hand.shoulderPoint.LocalPosition;
        hand.shoulderPoint.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public bool IsLocalUser() => competitor != null && competitor.IsLocalUser;

    public void SetPause(bool pause) => isPaused = pause;

    protected override void FrameUpdate()
    {
        if (isPaused) return;
        float dt = World.Time.DeltaTime;
        keepIKActiveTimer.Update(dt);
        enableIKTimer.Update(dt);
        UpdateHands(dt);
    }
}
