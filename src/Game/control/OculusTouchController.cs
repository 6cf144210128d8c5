using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Control;

/// <summary>
/// The one component that talks to the VR runtime about hand controllers and the headset's
/// touchpad: at each input refresh it writes their buttons and touchpad into the "OculusTouch"
/// custom controller (so the bindings make actions of them), measures the pointing hand's speed
/// and acceleration for motion throws, and carries the pointer that follows the hand.
/// </summary>
public class OculusTouchController : Component
{
    [NotCopied] public CustomController? touchController;
    public bool allowMotionControls = true;
    public bool forceKillTrackingLeft;
    public bool forceKillTrackingRight;
    public bool usePointer;
    public Transform? pointerTrans;
    public bool useAimAssist = true;
    public float aimAssistMinCosTheta = -0.99608785f;
    public bool useAimAssistThrowCurve = true;
    public AnimationCurve? aimAssistThrowCurve;
    [NotCopied] public Vector3 handAccel, handVel;
    [NotCopied] public float handAccelMag, handVelMag;
    public ka.SmoothFloat handAccelMagSmooth = new();
    public ka.SmoothFloat handVelMagSmooth = new();
    [NotCopied] public float lastFrameTime;
    [NotCopied] public float currentDeltaTime;
    [NotCopied] public InputPlayer? playerInput;
    [NotCopied] public bool havePlayer;
    [NotCopied] public bool haveController;
    public VrController anyTouchController = VrController.AnyHand;
    public VrController anyTrackedController = VrController.TrackedRemote;
    public VrController anyRiftController = VrController.Touch;
    [NotCopied] public VrController myCont;
    public float blockingDeadZone = 0.2f;

    // our own world's runtime and input system, not whichever world is current
    private VrRuntime? Vr => World.GetService<VrRuntime>();

    /// <summary>Input refreshes seen; the hand values are measured ones only after the first.</summary>
    [NotCopied] public int refreshCount;

    protected override void Start() => lastFrameTime = World.Time.TimeSinceStart;

    protected override void OnDestroyed()
    {
        var input = World.GetService<InputSystem>();
        if (havePlayer && input != null) input.InputSourcesUpdated -= InputRefresh;
    }

    public bool UsingRift() => Vr?.IsControllerConnected(anyRiftController) ?? false;

    public VrController GetController(bool rightHand) => UsingRift()
        ? (rightHand ? VrController.RightTouch : VrController.LeftTouch)
        : (rightHand ? VrController.RightTrackedRemote : VrController.LeftTrackedRemote);

    public bool IsTrackingAllowed(bool rightHand) => rightHand ? !forceKillTrackingRight : !forceKillTrackingLeft;

    public bool IsHandTracking(bool rightHand) =>
        (Vr?.IsControllerConnected(GetController(rightHand)) ?? false) && IsTrackingAllowed(rightHand);

    /// <summary>With both hands tracked the left one wins.</summary>
    public bool IsLeftHanded() => IsHandTracking(false);
    public bool IsRightHanded() => !IsLeftHanded();

    public VrController GetPointerController() => GetController(!IsLeftHanded());
    public VrController GetTouchCont() => GetPointerController();

    public bool ShouldHandBePinned(bool rightHand) => !IsHandTracking(rightHand) && IsHandTracking(!rightHand);

    public bool HaveController()
    {
        haveController = allowMotionControls && (Vr?.IsControllerConnected(anyTouchController) ?? false);
        return haveController;
    }

    public bool ActiveContIsHeadTouchpad() => Vr?.ActiveController == VrController.HeadTouchpad;

    protected override void FrameUpdate()
    {
        // the runtime's input update runs in the devices phase, once a frame, before this
        myCont = GetPointerController();
        if (havePlayer) return;
        var input = World.GetService<InputSystem>();
        playerInput = input?.GetPlayer(0);
        if (input == null || playerInput == null) return;
        havePlayer = true;
        input.InputSourcesUpdated += InputRefresh;
        touchController = playerInput.GetCustomControllerWithTag(InputActions.OculusTouchTag);
    }

    /// <summary>Runs at each input update of the world's input system.</summary>
    public void InputRefresh()
    {
        var vr = Vr;
        if (vr == null) return;
        // the input system refreshes before the runtime's own turn in the frame: without this the
        // touchpad and buttons written here would be the frame before's
        vr.InputUpdate();
        float now = World.Time.TimeSinceStart;
        var c = touchController;
        c?.SetButton(InputActions.HeadTouchpad, vr.GetTouch(VrTouch.Touchpad, VrController.HeadTouchpad));
        bool back = vr.GetButton(VrButton.Back, anyTrackedController) || vr.GetButton(VrButton.Two, VrController.HeadTouchpad);
        c?.SetButton(InputActions.BackButton, back);
        if (HaveController())
        {
            bool rift = UsingRift();
            bool pressed = vr.GetButton(VrButton.TouchpadButton, anyTrackedController)
                || (rift && vr.GetButton(VrButton.HandTrigger, anyRiftController));
            // the release edge: a throw lets go of the trigger
            c?.SetButton(InputActions.Trigger, vr.GetButtonUp(VrButton.IndexTrigger, VrController.Active));
            c?.SetButton(InputActions.TouchpadButton, pressed);
            var stick = vr.GetAxis2D(rift ? VrAxis2D.Thumbstick : VrAxis2D.Touchpad, VrController.Active);
            if (pressed && stick.Length() < blockingDeadZone) stick = Vector2.Zero;
            c?.SetAxis(InputActions.TouchpadX, stick.X);
            c?.SetAxis(InputActions.TouchpadY, stick.Y);

            var hand = GetPointerController();
            handAccel = vr.GetLocalControllerAcceleration(hand);
            handVel = vr.GetLocalControllerVelocity(hand);
            handAccelMag = handAccel.Length();
            handVelMag = handVel.Length();
            float step = MathF.Max(0f, now - lastFrameTime);
            handAccelMagSmooth.Update(handAccelMag, step);
            handVelMagSmooth.Update(handVelMag, step);
            refreshCount++;

            var space = vr.TrackingSpace;
            if (space != null)
            {
                Transform.SetPositionAndRotation(space.Position, space.Rotation);
                Transform.LocalScale = space.LossyScale;
                if (usePointer && pointerTrans != null)
                {
                    pointerTrans.LocalPosition = vr.GetLocalControllerPosition(hand);
                    pointerTrans.LocalRotation = vr.GetLocalControllerRotation(hand);
                }
            }
        }
        lastFrameTime = now;
    }
}
