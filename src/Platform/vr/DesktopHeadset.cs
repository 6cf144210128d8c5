using RingCircuit.Platform.Input;

namespace RingCircuit.Platform.Vr;

/// <summary>
/// The desktop's stand-in for the headset's controllers: no hand controllers, and the headset's
/// own touchpad, which the headset-only profile touches with the left mouse button. The mouse is
/// the gaze; while the touchpad is held it turns the head more slowly, since a held throw or block
/// is shaped by a turn of a few degrees.
/// </summary>
public sealed class DesktopHeadset : IVrControllerSource
{
    private VrControllerState touchpad = VrControllerState.Idle;

    /// <summary>The headset-only profile: the left mouse button touches and clicks the headset's touchpad.</summary>
    public bool TouchpadOnLeftMouse { get; set; }

    /// <summary>
    /// The share of the mouse's motion that turns the head while the touchpad is held: a throw's
    /// curve comes to full at a turn of about 3.6 degrees, a block's height at about 14.5, so a
    /// quarter of the usual turn gives each some hundred pixels or more of travel.
    /// </summary>
    public float HeldLookScale { get; set; } = 0.25f;

    private bool held;

    public VrController Connected => VrController.HeadTouchpad;
    public VrController Active => VrController.HeadTouchpad;

    public void Update(VrRuntime runtime, float deltaTime)
    {
        var devices = runtime.Input?.InputDevices;
        bool down = TouchpadOnLeftMouse && devices != null && devices.IsMouseButtonDown(MouseButton.Left);
        held = down;
        touchpad.Touches = down ? VrTouch.Touchpad : VrTouch.None;
        touchpad.Buttons = down ? VrButton.TouchpadButton : VrButton.None;
    }

    public float MouseLookScale => held ? HeldLookScale : 1f;

    public VrControllerState Read(VrController controller) =>
        controller == VrController.HeadTouchpad ? touchpad : VrControllerState.Idle;
}
