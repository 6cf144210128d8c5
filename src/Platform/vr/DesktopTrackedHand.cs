using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace RingCircuit.Platform.Vr;

/// <summary>
/// The desktop's stand-in for a tracked right hand: the controller rests at a hand's offset from
/// the head and turns with it; while the right mouse button is held the mouse moves it (sideways
/// and forward, so a flick is a swing), and it eases back to rest when let go. The left button is
/// the index trigger, so letting it go mid-flick is a motion throw's release, and the wheel rolls the
/// hand about its pointing direction (the hand's up, against which a throw's curve is read). The runtime measures
/// the hand's velocity and acceleration from these poses.
/// </summary>
public sealed class DesktopTrackedHand : IVrControllerSource
{
    private VrControllerState hand = VrControllerState.Idle;
    private Vector3 moved;
    private bool holdsMouse;

    /// <summary>Where the hand rests, in the head's view frame (right, up, forward).</summary>
    public Vector3 RestOffset { get; set; } = new(0.25f, -0.35f, 0.35f);
    public float MetresPerPixel { get; set; } = 0.002f;
    /// <summary>How far the mouse may take the hand from its rest.</summary>
    public float Reach { get; set; } = 0.6f;
    /// <summary>How quickly a let-go hand returns to rest, per second.</summary>
    public float ReturnRate { get; set; } = 6f;
    public float RollDegreesPerNotch { get; set; } = 15f;
    /// <summary>The hand's roll in degrees, its top turned to the right when positive; it stays where the wheel left it.</summary>
    public float Roll { get; private set; }

    public VrController Connected => VrController.RightTouch | VrController.HeadTouchpad;
    public VrController Active => VrController.RightTouch;
    public bool HoldsMouse => holdsMouse;

    public void Update(VrRuntime runtime, float deltaTime)
    {
        var devices = runtime.Input?.InputDevices;
        holdsMouse = devices != null && devices.IsMouseButtonDown(MouseButton.Right);
        if (holdsMouse)
        {
            var d = devices!.MouseDelta;
            // the mouse pushed away from the player (up the screen) moves the hand forward
            moved += new Vector3(d.X, 0f, -d.Y) * MetresPerPixel;
            if (moved.Length() > Reach) moved = Vector3.Normalize(moved) * Reach;
        }
        else moved *= 1f - MathEx.Clamp01(ReturnRate * deltaTime);
        // the wheel turned away from the player rolls the hand's top to the right
        if (devices != null) Roll = MathEx.WrapAngle(Roll + devices.MouseWheel * RollDegreesPerNotch);

        var view = runtime.HeadViewLocalRotation;
        hand.LocalPosition = runtime.HeadLocalPosition + Vector3.Transform(RestOffset + moved, view);
        hand.LocalRotation = Quaternion.Normalize(view * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Roll * MathEx.Deg2Rad));
        bool trigger = devices != null && devices.IsMouseButtonDown(MouseButton.Left);
        hand.Buttons = trigger ? VrButton.IndexTrigger : VrButton.None;
        hand.Touches = trigger ? VrTouch.IndexTrigger : VrTouch.None;
        hand.IndexTrigger = trigger ? 1f : 0f;
    }

    public VrControllerState Read(VrController controller) =>
        controller == VrController.RightTouch ? hand : VrControllerState.Idle;
}
