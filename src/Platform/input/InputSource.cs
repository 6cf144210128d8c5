namespace RingCircuit.Platform.Input;

public enum InputSourceKind
{
    Key,
    MouseButton,
    GamepadButton,
    GamepadAxis,
    /// <summary>One axis of a stick made from mouse motion; it springs back to centre when released.</summary>
    MouseStick,
    CustomButton,
    CustomAxis,
    /// <summary>Another action's held state; only as a condition of a binding.</summary>
    Action,
}

/// <summary>
/// One physical (or custom-controller) control a binding reads. A source gives a value and
/// whether it counts as held: a button gives <see cref="Scale"/> while down; an analog source
/// gives its value times <see cref="Scale"/> and counts as held from <see cref="Threshold"/> on.
/// </summary>
public sealed record InputSource
{
    public InputSourceKind Kind { get; init; }
    public Key Key { get; init; }
    public MouseButton MouseButton { get; init; }
    public GamepadButton GamepadButton { get; init; }
    public GamepadAxis GamepadAxis { get; init; }
    /// <summary>Mouse stick: which screen axis (false = X, true = Y).</summary>
    public bool MouseY { get; init; }
    public string ControllerTag { get; init; } = "";
    /// <summary>Custom controller element, or the action of an Action source.</summary>
    public string Element { get; init; } = "";

    /// <summary>Value at full deflection; negative for the opposite direction (A on "MoveStickX").</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>Magnitude from which an analog source counts as held (a trigger as a button).</summary>
    public float Threshold { get; init; } = 0.5f;
    /// <summary>Gamepad axes below this magnitude read zero; the rest is rescaled to 0..1.</summary>
    public float DeadZone { get; init; } = 0.15f;
    /// <summary>Mouse stick: how far (units of deflection) it returns toward centre per second when released.</summary>
    public float ReturnPerSecond { get; init; } = 8f;

    public static InputSource Of(Key key, float scale = 1f) => new() { Kind = InputSourceKind.Key, Key = key, Scale = scale };
    public static InputSource Of(MouseButton b, float scale = 1f) => new() { Kind = InputSourceKind.MouseButton, MouseButton = b, Scale = scale };
    public static InputSource Of(GamepadButton b, float scale = 1f) => new() { Kind = InputSourceKind.GamepadButton, GamepadButton = b, Scale = scale };
    public static InputSource Of(GamepadAxis a, float scale = 1f, float threshold = 0.5f) =>
        new() { Kind = InputSourceKind.GamepadAxis, GamepadAxis = a, Scale = scale, Threshold = threshold };

    /// <summary>A mouse stick axis reaching full deflection after this many pixels of motion.</summary>
    public static InputSource MouseStick(bool y, float pixelsForFullDeflection = 200f) =>
        new()
        {
            Kind = InputSourceKind.MouseStick,
            MouseY = y,
            // screen Y grows downward, stick Y grows upward
            Scale = (y ? -1f : 1f) / MathF.Max(1f, pixelsForFullDeflection),
        };

    public static InputSource CustomButton(string tag, string element) => new() { Kind = InputSourceKind.CustomButton, ControllerTag = tag, Element = element };
    public static InputSource CustomAxis(string tag, string element, float scale = 1f) => new() { Kind = InputSourceKind.CustomAxis, ControllerTag = tag, Element = element, Scale = scale };
    public static InputSource ActionHeld(string action) => new() { Kind = InputSourceKind.Action, Element = action };

    public override string ToString() => Kind switch
    {
        InputSourceKind.Key => $"key {Key}",
        InputSourceKind.MouseButton => $"mouse {MouseButton}",
        InputSourceKind.GamepadButton => $"pad {GamepadButton}",
        InputSourceKind.GamepadAxis => $"pad axis {GamepadAxis}",
        InputSourceKind.MouseStick => MouseY ? "mouse stick Y" : "mouse stick X",
        InputSourceKind.CustomButton or InputSourceKind.CustomAxis => $"{ControllerTag}.{Element}",
        _ => $"action {Element}",
    };
}
