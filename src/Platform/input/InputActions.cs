namespace RingCircuit.Platform.Input;

/// <summary>Action and element names of the default bindings.</summary>
public static class InputActions
{
    public const string Throw = "Throw";
    public const string Block = "Block";
    public const string Kick = "Kick";
    public const string Jump = "Jump";
    public const string CameraChange = "CameraChange";
    public const string ContextSelect = "ContextSelect";
    public const string OculusBack = "OculusBack";
    public const string Pause = "Pause";
    public const string MoveStickX = "MoveStickX";
    public const string MoveStickY = "MoveStickY";
    public const string RightStickX = "RightStickX";
    public const string RightStickY = "RightStickY";
    /// <summary>Head turn rate from the pad's right stick while no shoulder is held (the mouse turns the head directly).</summary>
    public const string LookX = "LookX";
    public const string LookY = "LookY";
    /// <summary>Presses the selected menu button: Enter, E, the pad's A (the headset's touchpad).</summary>
    public const string Submit = "Submit";
    /// <summary>A step back in the menus: Backspace, the pad's B.</summary>
    public const string GoBack = "GoBack";
    /// <summary>Chooses the menu item under the crosshair (with "Jump"): the left mouse button or left Ctrl.</summary>
    public const string Fire1 = "Fire1";
    /// <summary>The plain left-right and forward-back axes of the input settings (arrows, A/D and W/S, the pad's left stick).</summary>
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    /// <summary>The custom controller the hand-controller bridge writes.</summary>
    public const string OculusTouchTag = "OculusTouch";
    public const string HeadTouchpad = "HeadTouchpad";
    public const string BackButton = "BackButton";
    public const string Trigger = "Trigger";
    public const string TouchpadButton = "TouchpadButton";
    public const string TouchpadX = "TouchpadX";
    public const string TouchpadY = "TouchpadY";
}
