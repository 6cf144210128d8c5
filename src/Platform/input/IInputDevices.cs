using System.Numerics;

namespace RingCircuit.Platform.Input;

/// <summary>
/// The raw state of this machine's input devices. The input system polls it once per frame,
/// then reads it; every query answers the state captured by the last poll.
/// </summary>
public interface IInputDevices
{
    /// <summary>Captures this frame's state (mouse delta since the previous poll, connected pads).</summary>
    void Poll();

    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Pixels the mouse moved since the previous poll; +X right, +Y down the screen.</summary>
    Vector2 MouseDelta { get; }
    /// <summary>Cursor position in pixels from the top left of the window.</summary>
    Vector2 MousePosition { get; }
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Wheel notches turned since the previous poll, positive away from the player; none without a wheel.</summary>
    float MouseWheel => 0f;

    /// <summary>A captured cursor is hidden and held in the window, so the mouse turns the view without limit.</summary>
    bool CursorCaptured { get; set; }

    /// <summary>Connected gamepads; pad 0 is the first of them.</summary>
    int GamepadCount { get; }
    string GetGamepadName(int pad);
    bool IsGamepadButtonDown(int pad, GamepadButton button);
    float GetGamepadAxis(int pad, GamepadAxis axis);
}

/// <summary>No devices at all: the headless host and peers without a window.</summary>
public sealed class NullInputDevices : IInputDevices
{
    public static readonly NullInputDevices Instance = new();

    public void Poll() { }
    public bool IsKeyDown(Key key) => false;
    public bool IsMouseButtonDown(MouseButton button) => false;
    public Vector2 MouseDelta => Vector2.Zero;
    public Vector2 MousePosition => Vector2.Zero;
    public Vector2 ScreenSize => new(1280, 720);
    public bool CursorCaptured { get => false; set { } }
    public int GamepadCount => 0;
    public string GetGamepadName(int pad) => "";
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => false;
    public float GetGamepadAxis(int pad, GamepadAxis axis) => 0;
}
