/*
 * Bus messages and direct calls set triggers, flags and timers at any moment, while the continuous
 * work runs per frame. FrameUpdate turns velocity into blend parameters, binds the IK targets,
 * decides offsetBodyToHead and advances the two IK timers, whose callbacks write the weights.
 * LateUpdate then places the body from that decision. The animator, the IK and the puppet are
 * looked up on use until found, because the body can be made after this component; code here goes
 * through Anim and SetupIK and copes with neither being there yet.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Drives one competitor's body animation on every peer: locomotion from the body's velocity
/// relative to its facing, the action triggers, blocking and celebrating, the right arm's and
/// right foot's IK blends, pause, whether the hit layer lets the competitor act, and for the
/// local player in first person the body shifted under the head.
/// </summary>
public class PlayerAnimControl : Component
{
    private const float Diagonal = 0.70710677f;

    public MsgSys? msgSys;
    public Competitor? myComp;
    public CurveTimer blockingIKTimer = new() { duration = 0.2f };
    public CurveTimer kickingIKTimer = new() { duration = 0.1f };
    public Animator? animator;
    [NotCopied] public bool isPaused;
    [NotCopied] public float animatorSpeedBeforePause = 1f;
    [NotCopied] public FullBodyIK? fbIK;
    public CompetitorPuppet? competitorPuppet;
    [NotCopied] public Transform? headTransform;
    [NotCopied] public bool offsetBodyToHead = true;
    public Transform? footIKTarget;
    public bool includeCameraHeadOffset = true;
    public Transform? cameraHeadTrans;
    public Transform? blockingTarget3rdPerson;
    public AutoPivot? autoPivot;
    [NotCopied] public float horzInput, vertInput, horzSpeed, vertSpeed, diagSpeed;
    [NotCopied] public Vector3 rbVelocity, rbGroundVel, rbGroundVelDir;
    [NotCopied] public float rbGroundSpeed;
    [NotCopied] public Vector3 rbGroundVelRelative, rbGroundVelDirRelative;
    [NotCopied] public bool initiatingJump, doingJump, inAir;
    public string hitLayerName = "HitLayer";
    /// <summary>
    /// Holds -1 until Anim first finds an animator; read it only after going through Anim, as
    /// AllowAction does.
    /// </summary>
    [NotCopied] public int hitLayerIndex = -1;
    public readonly MsgProc msgProc = new("PlayerAnim");

    private bool started;

    // the routes of the per-frame reads on the competitor's bus, found once
    private readonly BusQuery<Vector3> bodyVelocity = new("PlayerMove", "GetRBVelocity");
    private readonly BusQuery<object?> puppetSystem = new("Puppet", "GetFullBodyIK");
    private readonly BusQuery<bool> firstPersonView = new("CameraMgr", "IsFirstPersonCameraView");
    private static readonly int HorzInputHash = Animator.NameToHash("horzInput");
    private static readonly int VertInputHash = Animator.NameToHash("vertInput");
    private static readonly int HorzSpeedHash = Animator.NameToHash("horzSpeed");
    private static readonly int VertSpeedHash = Animator.NameToHash("vertSpeed");
    private static readonly int DiagSpeedHash = Animator.NameToHash("diagSpeed");

    public PlayerAnimControl()
    {
        msgProc.AddActionDesc("SetAnimTrigger", (ref object? d) =>
        {
            if (d is string trigger) Anim?.SetTrigger(trigger);
            else ka.D.AssertPrint1(false, "PlayerAnim: SetAnimTrigger wants a trigger name, not {0}", d);
            return true;
        });
        msgProc.AddQuery("AllowAction", (ref bool d) => { d = AllowAction(); return true; });
        msgProc.AddActionDescBool("AllowAction", (ref bool b) => { b = AllowAction(); return true; });
        msgProc.ListenFor("Landed", (ref object? _) => { Landed(); return true; });
        msgProc.ListenFor("jump initiated", (ref object? _) => { InitiateJump(); return true; });
        msgProc.ListenFor("in the air", (ref object? _) => { InTheAir(); return true; });
        msgProc.ListenFor("GamePaused", (ref object? d) => { SetPause(d is true); return true; });
    }

    protected override void OnCreated()
    {
        myComp ??= GetComponent<Competitor>();
        msgSys ??= myComp?.msgSys;
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>
    /// The body's animator. The body is made when the competitor attaches, so an animator not set
    /// in the template is looked for on this object and then on the body.
    /// </summary>
    public Animator? Anim
    {
        get
        {
            // The search repeats on each access until it succeeds, so a body attached late is
            // picked up without a message. The started flag keeps the layer lookup to one run.
            if (animator == null) animator = GetComponent<Animator>() ?? myComp?.puppet?.GetComponent<Animator>();
            if (animator != null && !started) SetupAnimatorOnce();
            return animator;
        }
    }

    protected override void Start()
    {
        // Both timers only produce a value; these callbacks carry it to the arm and foot weights
        // when FrameUpdate advances them.
        blockingIKTimer.Set(UpdateIK_RH, null);
        kickingIKTimer.Set(UpdateIK_RF, null);
        // a body made later (at the competitor's attach) brings its animator then
        ka.D.AssertPrint(Anim != null || myComp != null, "PlayerAnim: no animator and no competitor whose body could bring one");
    }

    private void SetupAnimatorOnce()
    {
        started = true;
        hitLayerIndex = animator!.GetLayerIndex(hitLayerName);
    }

    // ---- triggers and states ------------------------------------------------------------------

    public void InitiateThrow() => Anim?.SetTrigger("Throw");

    public void InitiateKick() => Anim?.SetTrigger("Kick");

    public void InitiateJump()
    {
        var a = Anim;
        a?.SetTrigger("Jump");
        // A Land trigger still pending from an earlier touchdown could end the new jump at once,
        // so it is cleared here.
        a?.ResetTrigger("Land");
        initiatingJump = doingJump = true;
    }

    public void InTheAir()
    {
        inAir = true;
        initiatingJump = false;
    }

    public void Landed()
    {
        Anim?.SetTrigger("Land");
        doingJump = inAir = false;
    }

    public void SetBlocking(bool blocking)
    {
        Anim?.SetBool("Blocking", blocking);
        // One timer serves both directions: forward brings the arm into the block pose, reverse
        // takes it out again.
        blockingIKTimer.reverse = !blocking;
        blockingIKTimer.Start();
        if (autoPivot != null) autoPivot.forcePivotOn = blocking;
    }

    public void StartKickIK(float seconds)
    {
        // The caller's time replaces the default duration, and EndKickIK sets its own, so the foot
        // can blend in and out at different rates.
        kickingIKTimer.duration = seconds;
        kickingIKTimer.reverse = false;
        kickingIKTimer.Start();
    }

    public void EndKickIK(float seconds)
    {
        kickingIKTimer.duration = seconds;
        kickingIKTimer.reverse = true;
        kickingIKTimer.Start();
    }

    public void TerminateKickIK()
    {
        // The weight is written directly so the foot is released at once instead of along the
        // fade; killing the timer keeps later updates from raising it again.
        UpdateIK_RF(0f);
        kickingIKTimer.Kill();
    }

    /// <summary>Actions wait while a hit reaction holds the hit layer.</summary>
    public bool AllowAction()
    {
        var a = Anim;
        // Without an animator no hit reaction can be playing, so a competitor whose body is not
        // there yet may act.
        if (a == null) return true;
        // The comparison is strict: a layer weight of 0.09 allows the action, 0.1 refuses it.
        return a.GetLayerWeight(hitLayerIndex) < 0.1f;
    }

    public void Celebrate()
    {
        if (autoPivot != null) autoPivot.celebrating = true;
        var a = Anim;
        if (a == null) return;
        a.SetLayerWeight(a.GetLayerIndex("CelebrationLayer"), 1f);
        // Root motion lets the celebration clip carry the animator's transform away from its
        // parent; StopCelebrating undoes that by switching it off and zeroing the local position.
        a.ApplyRootMotion = true;
        a.SetBool("Celebrating", true);
    }

    public void StopCelebrating()
    {
        if (autoPivot != null) autoPivot.celebrating = false;
        var a = Anim;
        if (a == null) return;
        a.ApplyRootMotion = false;
        a.SetBool("Celebrating", false);
        a.Transform.LocalPosition = Vector3.Zero;
    }

    public void SetPause(bool pause)
    {
        // A repeated pause must stop here: it would save the speed of 0 set by the first one, and
        // the animation would stay frozen after resuming.
        if (pause == isPaused) return;
        var a = Anim;
        if (pause)
        {
            animatorSpeedBeforePause = a?.Speed ?? 1f;
            if (a != null) a.Speed = 0f;
        }
        else if (a != null) a.Speed = animatorSpeedBeforePause;
        isPaused = pause;
    }

    public void PlayerWasHit() { }

    public bool SetupAnimator() => true;

    // ---- IK -----------------------------------------------------------------------------------

    public bool SetupIK()
    {
        // The route is checked before the object is requested, so nothing is asked of the bus
        // until the puppet answers there. Once found, the IK is kept and the bus is not asked
        // again.
        if (fbIK == null && msgSys != null && puppetSystem.On(msgSys))
            fbIK = msgSys.getObject("Puppet", "GetFullBodyIK") as FullBodyIK;
        return fbIK != null;
    }

    /// <summary>The right hand's IK target: where a competitor without motion control holds its block.</summary>
    public Transform? GetBlockingTarget() => SetupIK() ? fbIK!.rightHandTarget : null;

    public bool SetupHeadBodyOffset()
    {
        // The puppet is reached through fbIK, so SetupIK has to succeed first; FrameUpdate calls
        // it just before this.
        if (competitorPuppet == null && fbIK != null) competitorPuppet = fbIK.GetComponent<CompetitorPuppet>();
        return competitorPuppet != null;
    }

    /// <summary>The arm follows the block pose only without motion control; with it the arm IK owns the weight.</summary>
    public void UpdateIK_RH(float value)
    {
        // A missing State counts as input type 0, so the block pose works before any state is
        // there.
        if (SetupIK() && (myComp?.State?.InputType ?? 0) == 0) fbIK!.rightArmMappingWeight = value;
    }

    public void UpdateIK_RF(float value)
    {
        if (SetupIK()) fbIK!.rightFootPositionWeight = value;
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        // Pausing holds the IK blends and animator parameters where they are. LateUpdate has no
        // such check and goes on placing the body with the last offsetBodyToHead.
        if (isPaused) return;
        var a = Anim;
        rbVelocity = BodyVelocity();
        rbGroundVel = new Vector3(rbVelocity.X, 0f, rbVelocity.Z);
        rbGroundSpeed = rbGroundVel.Length();
        rbGroundVelDir = MathEx.SafeNormalize(rbGroundVel);

        var facing = Transform.Forward;
        facing.Y = 0f;
        facing = MathEx.SafeNormalize(facing);
        // The inverse of the facing turns world velocity into body-relative velocity: moving
        // straight along the facing gives horzSpeed 0 and vertSpeed the full ground speed. Looking
        // straight up or down leaves no horizontal facing, and identity stands in for it.
        var toBody = Quaternion.Inverse(facing == Vector3.Zero ? Quaternion.Identity : MathEx.LookRotation(facing, Vector3.UnitY));
        rbGroundVelRelative = Vector3.Transform(rbGroundVel, toBody);
        rbGroundVelDirRelative = Vector3.Transform(rbGroundVelDir, toBody);
        horzSpeed = MathF.Abs(rbGroundVelRelative.X);
        vertSpeed = MathF.Abs(rbGroundVelRelative.Z);
        // Projects the two speeds onto the 45 degree diagonal: 3 sideways and 4 forward give about
        // 4.95.
        diagSpeed = Diagonal * horzSpeed + Diagonal * vertSpeed;
        // The inputs come from the normalized direction, so they keep their sign and stay within
        // -1 to 1 at any speed; the speeds above are unsigned magnitudes.
        horzInput = rbGroundVelDirRelative.X;
        vertInput = rbGroundVelDirRelative.Z;
        if (a != null)
        {
            a.SetFloat(HorzInputHash, horzInput);
            a.SetFloat(VertInputHash, vertInput);
            a.SetFloat(HorzSpeedHash, horzSpeed);
            a.SetFloat(VertSpeedHash, vertSpeed);
            a.SetFloat(DiagSpeedHash, diagSpeed);
        }

        if (SetupIK())
        {
            // Only empty targets are filled, so one assigned elsewhere is kept. This comes before
            // the timers advance, so a weight is not raised towards a target that could have been
            // bound this frame.
            fbIK!.rightHandTarget ??= blockingTarget3rdPerson;
            fbIK.rightFootTarget ??= footIKTarget;
        }

        offsetBodyToHead = false;
        if (SetupHeadBodyOffset() && myComp != null && myComp.IsLocalUser)
            offsetBodyToHead = msgSys != null && firstPersonView.On(msgSys) && msgSys.getBool(firstPersonView);

        float dt = World.Time.DeltaTime;
        blockingIKTimer.Update(dt);
        kickingIKTimer.Update(dt);
    }

    /// <summary>The move controller's body velocity; before it is on the bus, the competitor's rigid body.</summary>
    private Vector3 BodyVelocity()
    {
        if (msgSys != null && bodyVelocity.On(msgSys)) return msgSys.getVector3(bodyVelocity);
        return myComp?.rb?.Velocity ?? Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        var body = competitorPuppet?.Transform;
        if (!offsetBodyToHead)
        {
            // Without this reset the shift from the last first-person frame would remain after the
            // camera changes view.
            if (body != null) body.LocalPosition = Vector3.Zero;
            return;
        }
        headTransform = competitorPuppet!.headNode;
        if (body == null || headTransform == null) return;
        var s = body.LossyScale;
        // Divides by the body's world scale: at scale 2 an offset of 0.4 becomes 0.2. An axis
        // scaled to zero yields 0 instead of infinity.
        var inv = new Vector3(s.X != 0 ? 1f / s.X : 0f, s.Y != 0 ? 1f / s.Y : 0f, s.Z != 0 ? 1f / s.Z : 0f);
        // Points from the head back to the body, so a head 0.1 in front of the root moves the body
        // 0.1 backwards. Body and head shift together, so the difference does not build up from
        // frame to frame. Height is dropped to leave the body on its level.
        var offset = body.Position - headTransform.Position;
        offset.Y = 0f;
        offset *= inv;
        if (includeCameraHeadOffset && cameraHeadTrans != null)
        {
            var cam = cameraHeadTrans.Position - headTransform.Position;
            cam.Y = 0f;
            offset += cam * inv;
        }
        var pivot = autoPivot != null ? autoPivot.autoPivotRotationTarget : Quaternion.Identity;
        // Inverting an all-zero quaternion divides by zero and would put NaN into the body's
        // position.
        if (MathEx.IsZero(pivot)) pivot = Quaternion.Identity;
        // The offset was measured along world axes; undoing the pivot's turn expresses it in the
        // pivoted frame that LocalPosition is set in.
        body.LocalPosition = Vector3.Transform(offset, Quaternion.Inverse(pivot));
    }
}
