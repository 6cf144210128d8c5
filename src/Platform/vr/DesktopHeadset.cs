using RingCircuit.Platform.Input;

namespace RingCircuit.Platform.Vr;

/// <summary>
/// The desktop's stand-in for the headset's controllers: no hand controllers, and the headset's
/// own touchpad, which the headset-only profile touches with the left mouse button.
/// </summary>
public sealed class DesktopHeadset : IVrControllerSource
{
    private VrControllerState touchpad = VrControllerState.Idle;

    /// <summary>The headset-only profile: the left mouse button touches and clicks the headset's touchpad.</summary>
    public bool TouchpadOnLeftMouse { get; set; }

    public VrController Connected => VrController.HeadTouchpad;
    public VrController Active => VrController.HeadTouchpad;

    public void Update(VrRuntime runtime, float deltaTime)
    {
        var devices = runtime.Input?.InputDevices;
        bool down = TouchpadOnLeftMouse && devices != null && devices.IsMouseButtonDown(MouseButton.Left);
        touchpad.Touches = down ? VrTouch.Touchpad : VrTouch.None;
        touchpad.Buttons = down ? VrButton.TouchpadButton : VrButton.None;
    }

    public VrControllerState Read(VrController controller) =>
        controller == VrController.HeadTouchpad ? touchpad : VrControllerState.Idle;
}
