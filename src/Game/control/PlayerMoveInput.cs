/*
 * Moves a competitor by force in PhysicsStep, and runs jump timing and the right-stick camera look
 * in FrameUpdate. FrameUpdate also refreshes isPlayingGame and looks up moveController if it is
 * unset; until play is reported, the physics step works with a zero stick. A jump goes from
 * TryJump through InitiateJump and a delay to ExecuteJump, and a ground contact ends it in
 * LandOnGround. Both loops share the timers and touchedGround, which decide the force scale and
 * whether a jump may begin.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Control;

/// <summary>
/// Turns the competitor's replayed move stick into forces on its mover's body every physics step,
/// with the power step after a double tap, the landing slow-down, braking at rest and the
/// right-stick look of the camera base. The system "PlayerMove" on the competitor's bus.
/// </summary>
public class PlayerMoveInput : Component, ICollisionListener
{
    public bool dontMove;
    public float timeScale = 1f;
    [NotCopied] public bool isPlayingGame;
    public MsgSys? msgSys;
    public ka.MoveController? moveController;
    public Vector2 stickLookSensitivity = new(1f, 1f);
    public float moveForceScale = 30000f;
    public float jumpingMoveForceScale = 40000f;
    public float groundResistance = 0.5f;
    public float drag = 1f;
    /// <summary>
    /// X and Y hold the stick before the facing is applied, Z its length; DoubleTap reads the
    /// length from here.
    /// </summary>
    [NotCopied] public Vector3 inputAxisHorizVertAndMag;
    public bool powerStepEnabled = true;
    public AnimationCurve? powerStepCurve;
    public float powerStepMultiplier = 1f;
    public float powerStepDuration = 1f;
    /// <summary>
    /// Seconds left of the power step, counted down in PhysicsStep; above zero means it is running.
    /// </summary>
    [NotCopied] public float powerStepTimer;
    public float doubleTapDuration = 0.3f;
    [NotCopied] public float doubleTapTimer;
    public float doubleTapCooldownDuration = 0.5f;
    [NotCopied] public float doubleTapCooldownTimer;
    public float doubleTapInputThreshold = 0.8f;
    [NotCopied] public Vector3 doubleTapDirection;
    /// <summary>
    /// True when the last physics step saw the stick at or below the threshold, so a held stick
    /// counts as one tap only.
    /// </summary>
    [NotCopied] public bool doubleTapBelowThreshold;
    public float jumpDelayDuration = 0.2f;
    [NotCopied] public float jumpDelayTimer;
    public float jumpPowerTime = 1f;
    [NotCopied] public float jumpTimer;
    public float jumpCooldownDuration = 0.3f;
    [NotCopied] public float jumpCooldownTimer;
    [NotCopied] public float jumpButtonBufferTimer;
    [NotCopied] public bool touchedGround = true;
    [NotCopied] public Vector3 vel;
    [NotCopied] public SceneObject? lastWallJumped;
    [NotCopied] public SceneObject? currentWallTouching;
    [NotCopied] public bool touchingJumpableWall;
    public string environmentLayerName = "Environment";
    public readonly MsgProc msgProc = new("PlayerMove");

    /// <summary>
    /// While negative, OnCollisionEnter ignores every contact, so neither landing nor wall touches
    /// register.
    /// </summary>
    private int environmentLayer = -1;
    private bool joined;

    public PlayerMoveInput()
    {
        // Answers null when the mover is missing or destroyed, but still counts as handled.
        msgProc.AddActionDesc("GetPlayerGroundTransform", (ref object? o) => { o = moveController?.mover is { } m && !m.IsDestroyed ? m.Transform : null; return true; });
        msgProc.AddQuery("GetRBVelocity", (ref Vector3 o) =>
        {
            var m = moveController?.mover;
            o = m != null && !m.IsDestroyed && m.myRigidbody != null ? m.myVelocity : Vector3.Zero;
            return true;
        });
        msgProc.ListenFor("PlayerIsDead", (ref object? _) => { dontMove = true; return true; });
        msgProc.ListenFor("PlayerIsAlive", (ref object? _) => { dontMove = false; return true; });
        msgProc.ListenFor("SetTimeScale", (ref object? d) => { if (d is float f) timeScale = f; return true; });
        msgProc.ListenFor("GamePaused", (ref object? d) => { timeScale = d is bool b && b ? 0f : 1f; return true; });
    }

    protected override void OnCreated()
    {
        environmentLayer = Layers.NameToLayer(environmentLayerName);
        if (msgSys != null) RegisterMsgSys(msgSys);
    }

    /// <summary>Joins the competitor's bus as "PlayerMove" (once).</summary>
    public void RegisterMsgSys(MsgSys bus)
    {
        msgSys = bus;
        if (joined) return;
        msgProc.Register(bus);
        joined = true;
    }

    // the routes of the per-step and per-frame queries on the competitor's bus, found once
    private readonly BusQuery<bool> animAllowsAction = new("PlayerAnim", "AllowAction");
    private readonly BusQuery<Vector2> axisSmooth = new("MoveInput", "Get2DAxisSmooth");
    private readonly BusQuery<bool> rightStickLook = new("MoveInput", "IsRightStickLookEnabled");
    private readonly BusOptional<Quaternion> facingQuat = new("GetFacingQuat");
    private readonly BusQuery<bool> playingGame = new("Competitor", "IsPlayingGame");

    public bool ActionAllowed()
    {
        if (!isPlayingGame || dontMove || timeScale <= 0.0001f) return false;
        var bus = msgSys;
        // without an animation control on the bus nothing forbids the move
        return bus == null || !animAllowsAction.On(bus) || bus.getBool(animAllowsAction);
    }

    /// <summary>
    /// With the default 30000, a power step at curve value 0.6 and multiplier 1 gives 30000 * 1.6 =
    /// 48000, and a running landing cooldown halves that to 24000. Without a curve the value counts
    /// as 1, which doubles the force.
    /// </summary>
    public float CalcMoveForceScale(Vector3 move)
    {
        float scale = moveForceScale;
        if (!powerStepEnabled) return scale;
        if (powerStepTimer > 0f)
        {
            // Runs from 0 to 1 as the timer falls: with a duration of 1 and 0.75 left it is 0.25.
            // The check avoids dividing by a zero duration.
            float frac = powerStepDuration > 0f ? (powerStepDuration - powerStepTimer) / powerStepDuration : 1f;
            scale *= 1f + powerStepMultiplier * (powerStepCurve?.Evaluate(frac) ?? 1f);
        }
        if (jumpCooldownTimer > 0f) scale *= 0.5f;
        return scale;
    }

    protected override void PhysicsStep()
    {
        float dt = World.Time.FixedDeltaTime * timeScale;
        var bus = msgSys;
        Vector2 stick = Vector2.Zero;
        bool allowed = ActionAllowed();
        // When moving is not allowed the stick stays zero but the step goes on, so braking and the
        // timers still run.
        if (allowed && bus != null && axisSmooth.On(bus)) stick = bus.getVector2(axisSmooth, "MoveStick");
        float mag = stick.Length();
        inputAxisHorizVertAndMag = new Vector3(stick.X, stick.Y, mag);

        // the facing turns the stick into the world; an unanswered facing (all zero) is no turn
        var facing = bus?.getQuaternionOptional(facingQuat) ?? MsgSys.ZeroQuaternion;
        var move = new Vector3(stick.X, 0f, stick.Y);
        if (NetMoveInputHandler.IsUsableRotation(facing)) move = Vector3.Transform(move, Quaternion.Normalize(facing));
        // A tilted facing puts part of the move into Y; dropping that shortens the vector, so the
        // next line restores the stick's length.
        move.Y = 0f;
        move = MathEx.SafeNormalize(move) * mag;

        // Runs before the scale is chosen, so a power step begun now already counts in this step's
        // force.
        DoubleTap(move, dt);

        // In the air a flat scale applies, without power step or landing slow-down.
        float scale = touchedGround ? CalcMoveForceScale(move) : jumpingMoveForceScale;
        // A full stick over a 0.02 s step at scale 30000 gives 600.
        var accel = move * dt * scale;
        var rb = moveController?.GetRigidbody();
        if (rb != null && !rb.IsDestroyed)
        {
            vel = rb.Velocity;
            var force = ka.Physics.ApplyGroundTerminalVelocity(accel, vel, groundResistance);
            moveController!.AddForce(force, ForceMode.Acceleration);
            // The limit is a squared length, so it means a stick shorter than about 0.032. With
            // drag 1 and a 0.02 s step, 2% of the velocity is removed on all axes.
            if (stick.LengthSquared() < 0.001f) rb.Velocity -= drag * vel * dt;
        }

        if (powerStepTimer > 0f)
        {
            powerStepTimer -= dt;
            // The cooldown begins when the power step ends, not when it starts.
            if (powerStepTimer <= 0f) doubleTapCooldownTimer = doubleTapCooldownDuration;
        }
        if (jumpTimer > 0f) jumpTimer -= dt;
    }

    /// <summary>
    /// The first push past the threshold opens a window and stores its direction; a second push
    /// inside the window in a similar direction starts the power step. Pushing (0, 0, 1), letting
    /// go and pushing (0, 0, 0.9) gives a dot of 0.9 and starts it; a sideways second push gives 0
    /// and only restarts the window.
    /// </summary>
    private void DoubleTap(Vector3 move, float dt)
    {
        float m = inputAxisHorizVertAndMag.Z;
        // Taken before anything changes, so a window opened from closed in this step is not also
        // shortened by it.
        bool windowRan = doubleTapTimer > 0f;
        bool coolingDown = doubleTapCooldownTimer > 0f;
        bool wasBelow = doubleTapBelowThreshold;
        // Compares with the earlier push, so it must precede the update of doubleTapDirection.
        // Lengths count too: two full pushes may differ by almost 60 degrees, two at 0.8 by only
        // about 38.
        float d = Vector3.Dot(move, doubleTapDirection);
        if (m > doubleTapInputThreshold && wasBelow)
        {
            if (!coolingDown)
            {
                if (d > 0.5f && windowRan) StartPowerStep();
                else doubleTapTimer = doubleTapDuration;
            }
            // The direction is frozen during a power step, including the step that starts it.
            if (!inPowerStep()) doubleTapDirection = move;
        }
        doubleTapBelowThreshold = !(m > doubleTapInputThreshold);
        if (windowRan)
        {
            doubleTapTimer -= dt;
            if (doubleTapTimer <= 0f) ResetDoubleTapInfo();
        }
        if (doubleTapCooldownTimer > 0f) doubleTapCooldownTimer -= dt;
    }

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime * timeScale;
        var bus = msgSys;
        if (bus == null) return;
        isPlayingGame = playingGame.On(bus) && bus.getBool(playingGame);
        if (moveController == null && playingGame.On(bus) && bus.getCompetitor("Competitor", "GetCompetitor") is { } comp)
            moveController = comp.moveController;

        if (!ActionAllowed()) jumpButtonBufferTimer = 0f;
        else if (jumpButtonBufferTimer > 0f)
        {
            jumpButtonBufferTimer -= dt;
            if (TryJump(true)) jumpButtonBufferTimer = 0f;
        }
        // Not tied to ActionAllowed: a jump already initiated leaves the ground even if actions
        // are forbidden meanwhile.
        if (jumpDelayTimer > 0f)
        {
            jumpDelayTimer -= dt;
            if (jumpDelayTimer <= 0f) ExecuteJump();
        }
        if (jumpCooldownTimer > 0f) jumpCooldownTimer -= dt;

        if (rightStickLook.On(bus) && bus.getBool(rightStickLook)
            && bus.HasSystem("CameraMgr") && bus.getTransform("CameraMgr", "GetCameraBaseTransform") is { } camBase)
        {
            var r = bus.getVector2(axisSmooth, "RightStick");
            var turned = camBase.LocalRotation * MathEx.Euler(-dt * r.Y * stickLookSensitivity.Y, dt * r.X * stickLookSensitivity.X, 0f);
            // Combined pitch and yaw turns build up roll, so the rotation is rebuilt with zero
            // roll to keep the view level.
            var e = MathEx.ToEuler(turned);
            camBase.LocalRotation = MathEx.Euler(e.X, e.Y, 0f);
        }
    }

    /// <summary>
    /// Returns true only if a jump was begun. On the ground a cooldown or a pending delay refuses
    /// it; off the ground a jumpable wall must be touched.
    /// </summary>
    public bool TryJump(bool allowDoubleJump)
    {
        if (touchedGround)
        {
            if (jumpCooldownTimer > 0f || jumpDelayTimer > 0f) return false;
            InitiateJump(false);
            return true;
        }
        if (!touchingJumpableWall) return false;
        lastWallJumped = currentWallTouching;
        InitiateJump(true);
        return true;
    }

    public void InitiateJump(bool quickJump)
    {
        // Must be above zero, because FrameUpdate fires ExecuteJump only when a positive delay
        // runs out; 0.01 s is used up by a single 0.016 s frame.
        jumpDelayTimer = quickJump ? 0.01f : jumpDelayDuration;
        msgProc.NotifyAll("jump initiated", true);
    }

    /// <summary>
    /// Only switches the state and tells the listeners; no force is applied here.
    /// </summary>
    public void ExecuteJump()
    {
        jumpTimer = jumpPowerTime;
        touchedGround = false;
        msgProc.NotifyAll("in the air", true);
    }

    public void LandOnGround()
    {
        jumpTimer = 0f;
        touchedGround = true;
        // Forgetting the wall lets the same one be jumped again after landing; in the air
        // okToWallJump refuses it.
        lastWallJumped = null;
        jumpCooldownTimer = jumpCooldownDuration;
        msgProc.NotifyAll("Landed", true);
    }

    public bool okToWallJump(SceneObject? wall) => !touchedGround && wall != lastWallJumped;
    public bool isInAir() => !touchedGround;
    public bool isJumping() => jumpTimer > 0f;
    public bool JumpInitiated() => jumpDelayTimer > 0f;
    public bool isJumpCoolingDown() => jumpCooldownTimer > 0f;
    public bool inPowerStep() => powerStepTimer > 0f;
    public void StartPowerStep() => powerStepTimer = powerStepDuration;

    public void ResetDoubleTapInfo()
    {
        doubleTapCooldownTimer = 0f;
        doubleTapTimer = 0f;
        doubleTapBelowThreshold = false;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (environmentLayer < 0 || other.Layer != environmentLayer) return;
        // The dot of the two up directions sorts the contact by the other object's orientation,
        // not by the contact normal: above 0.5 (under 60 degrees apart) is ground, down to -0.5
        // (120 degrees) is a wall, and anything beyond is ignored.
        float dot = Vector3.Dot(other.Transform.Up, Transform.Up);
        if (dot > 0.5f) LandOnGround();
        else if (dot > -0.5f && okToWallJump(other))
        {
            currentWallTouching = other;
            touchingJumpableWall = true;
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        // Leaving some other object must not end the contact with the remembered wall.
        if (collision.Object == currentWallTouching) touchingJumpableWall = false;
    }

    protected override void OnDestroyed() => msgProc.Dispose();
}
