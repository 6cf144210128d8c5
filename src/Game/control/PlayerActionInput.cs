/*
 * Drives one competitor's throws, blocks and kicks from the input its message bus replays. The
 * constructor fills msgProc with handlers, and OnCreated then finds the components, joins the bus,
 * hands the competitor its hit, death and resurrect callbacks and wires the life timers. Each
 * FrameUpdate runs the action steps in a fixed order on scaled time, and LateUpdate carries out a
 * release flagged by throwReleaseHit. Handlers and steps share timeScale, dontAct and
 * isPlayingGame, which ActionAllowed combines into one gate.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Control;

/// <summary>
/// The competitor's action controller ("PlayerAction"), on every peer: it reads only the competitor's
/// replayed input and turns it into throws, blocks and kicks, plays death and revival (colour fade
/// and collider switch), passes on stuns, celebrations, pause and time scale.
/// </summary>
public partial class PlayerActionInput : Component
{
    public const float FramesPerSecond = 60f;

    [NotCopied] public bool dontAct;
    /// <summary>
    /// Multiplies the frame time, so 0.5 turns a 0.02 s frame into 0.01 s; below 0.0001 FrameUpdate
    /// does nothing at all.
    /// </summary>
    [NotCopied] public float timeScale = 1f;
    /// <summary>
    /// Refreshed from the "Competitor" system by each FrameUpdate that is not paused, and false
    /// while there is no bus or no such system.
    /// </summary>
    [NotCopied] public bool isPlayingGame;
    public MsgSys? msgSys;
    public Competitor? competitor;
    public PlayerAnimControl? playerAnimControl;
    public AutoPivot? bodyPivot;
    public IKControl? ikControl;
    [NotCopied] public Transform? targetTransform;
    [NotCopied] public Vector3 lastGoodTargetPosition;
    [NotCopied] public RigidBody? rb;

    public readonly MsgProc msgProc = new("PlayerAction");

    // the routes of the per-frame reads on the competitor's bus, found once
    private readonly BusBool actionStart = new("INPUT", "GetActionStart");
    private readonly BusBool actionActive = new("INPUT", "GetActionActive");
    private readonly BusBool actionEnd = new("INPUT", "GetActionEnd");
    private readonly BusQuery<Vector2> axisSmooth = new("MoveInput", "Get2DAxisSmooth");
    private readonly BusQuery<bool> playingGame = new("Competitor", "IsPlayingGame");
    private readonly BusQuery<object?> discPath = new("DiscPath", "ShowPath");
    private readonly BusQuery<object?> ikControlSystem = new("IKControl", "EnableFor");
    private readonly BusOptional<object?> targetTransformQuery = new("GetTargetTransform");
    private readonly BusOptional<Quaternion> facingQuat = new("GetFacingQuat");
    private readonly BusBroadcast playerIsBlocking = new("PlayerIsBlocking");
    private readonly BusBroadcast shouldShowCrosshair = new("ShouldShowCrosshair");
    private readonly FloatBox blockingIKTime = new();
    private readonly FloatBox kickingIKTime = new();

    public PlayerActionInput()
    {
        msgProc.AddActionDesc("GetBlockingTarget", (ref object? d) => { d = blockingTarget; return true; });
        // A payload of another type is ignored, yet the handler still returns true; the other
        // typed handlers below do the same.
        msgProc.AddActionDesc("ProcessThrowDiscEvent", (ref object? d) => { if (d is ThrowDiscEvent e) ProcessThrowDiscEvent(e); return true; });
        msgProc.AddActionDesc("ProcessActionEvent", (ref object? d) => { if (d is CompActionEvent e) ProcessActionEvent(e); return true; });
        msgProc.AddActionDesc("IsReadyToThrow", (ref object? d) => { d = IsReadyToThrow(); return true; });
        // The same answer under a second signature, so a bool caller gets it without boxing; keep
        // it in step with the object version above.
        msgProc.AddActionDescBool("IsReadyToThrow", (ref bool b) => { b = IsReadyToThrow(); return true; });
        msgProc.ListenFor("PlayerIsDead", (ref object? _) => { OnPlayerIsDead(); return true; });
        msgProc.ListenFor("PlayerIsAlive", (ref object? _) => { OnPlayerIsAlive(); return true; });
        // A null payload cannot clear the target here; only the query at the end of FrameUpdate
        // can, and it overwrites this value.
        msgProc.ListenFor("TargetTransformSet", (ref object? d) => { if (d is Transform t) targetTransform = t; return true; });
        msgProc.ListenFor("AWinnerIsYou", (ref object? _) =>
        {
            if (msgSys != null && msgSys.HasSystem("Competitor") && msgSys.getBool("Competitor", "IsAlive")) playerAnimControl?.Celebrate();
            return true;
        });
        msgProc.ListenFor("StopCelebrating", (ref object? _) => { playerAnimControl?.StopCelebrating(); return true; });
        msgProc.ListenFor("SetTimeScale", (ref object? d) => { if (d is float f) timeScale = f; return true; });
        // Only a boxed true pauses; false or null sets full speed, replacing whatever SetTimeScale
        // had set.
        msgProc.ListenFor("GamePaused", (ref object? d) => { timeScale = d is true ? 0f : 1f; return true; });
    }

    protected override void OnCreated()
    {
        competitor ??= GetComponent<Competitor>();
        // Needs competitor resolved first, because the bus is taken from it unless one was already
        // assigned.
        msgSys ??= competitor?.msgSys;
        if (msgSys != null) msgProc.Register(msgSys);
        rb = GetComponent<RigidBody>();
        playerAnimControl ??= GetComponent<PlayerAnimControl>();
        ka.D.AssertPrint(playerAnimControl != null, "Player Animation Controller not setup. Can't do animation for actions!");
        if (competitor != null)
        {
            competitor.hitFunc = TakeHit;
            competitor.deathFunc = Die;
            competitor.resurrectFunc = Resurrect;
        }
        dieTimer.Set(FadeAway, null);
        dieTimerCollision.Set(null, DisableGameplayCollision);
        resurrectTimer.Set(FadeIn, null);
        resurrectTimerCollision.Set(null, EnableGameplayCollision);
        throwEvent = CompActionEvent.Create();
        releaseEvent = ThrowDiscEvent.Create();
    }

    protected override void OnDestroyed() => msgProc.Dispose();


    private float Scaled(float dt) => dt * timeScale;

    private bool HasInput => msgSys != null && actionStart.On(msgSys);

    private bool InputStart(string action) => HasInput && msgSys!.getBoolT(actionStart, action);

    /// <summary>
    /// Reads msgSys without a null check, so call it only once the bus is known to exist, for
    /// instance behind HasInput.
    /// </summary>
    private Vector2 RightStick() => msgSys!.getVector2(axisSmooth, "RightStick");

    private bool HasDiscPath => msgSys != null && discPath.On(msgSys);

    /// <summary>
    /// All conditions must hold together; a missing animation control counts as consent, not
    /// refusal.
    /// </summary>
    public bool ActionAllowed() =>
        isPlayingGame && !dontAct && (playerAnimControl == null || playerAnimControl.AllowAction()) && timeScale > 0.0001f;
    public void SetPivot(bool pivotOn)
    {
        if (bodyPivot != null) bodyPivot.SetContinuousPivot(pivotOn);
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        if (timeScale < 0.0001f) return;
        float dt = Scaled(World.Time.DeltaTime);
        msgProc.Update();
        LifeTimersStep(dt);
        // Must come before the steps below, because ActionAllowed reads it and would otherwise
        // judge by the previous frame.
        isPlayingGame = msgSys != null && playingGame.On(msgSys) && msgSys.getBool(playingGame);
        PutHolsterInHand();
        UpdateAimAssist(dt);
        // Ends a targeting kick as soon as actions are forbidden, for example when play stops in
        // the middle of it.
        if (kickIKTargeting && !ActionAllowed()) TerminateKick();
        ThrowStep(dt);
        BlockStep();
        CrosshairAndCooldown(dt);
        // Starts from home every frame, so no earlier offset carries over and the home position
        // stands when there is no input.
        blockingCurrentPos = blockingHomePos;
        if (HasInput)
        {
            KickStep();
            BlockPose(dt);
        }
        // Queried after the steps, so they work with the target known before this point. A null
        // answer clears targetTransform, while lastGoodTargetPosition keeps the last position
        // seen.
        targetTransform = msgSys?.getTransformOptional(targetTransformQuery);
        if (targetTransform != null) lastGoodTargetPosition = targetTransform.Position;
    }

    protected override void LateUpdate()
    {
        if (!throwReleaseHit) return;
        // Cleared before the call, so a flag raised during Release survives to the next
        // LateUpdate.
        throwReleaseHit = false;
        Release();
    }
}
