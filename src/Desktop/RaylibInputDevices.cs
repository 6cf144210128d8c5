using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Input;
using Key = RingCircuit.Platform.Input.Key;
using MouseButton = RingCircuit.Platform.Input.MouseButton;
using PadButton = RingCircuit.Platform.Input.GamepadButton;
using PadAxis = RingCircuit.Platform.Input.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace RingCircuit.Desktop;

/// <summary>
/// Keyboard, mouse and gamepads of the window. Raylib gathers events when a frame is shown, so
/// the state read in the next frame's devices phase is that frame's. Pads keep the order Raylib
/// gives them; pad 0 is the first one connected.
/// </summary>
public sealed class RaylibInputDevices : IInputDevices
{
    private const int MaxPads = 4;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private readonly int[] padIds = new int[MaxPads];
    private readonly HashSet<KeyboardKey> tapped = new();
    private bool wantCapture;
    private bool captured;

    public int GamepadCount { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The cursor is held only while the window has the focus; it is taken again when the focus returns.</summary>
    public bool CursorCaptured
    {
        get => wantCapture;
        set => wantCapture = value;
    }

    internal static KeyboardKey[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (var k in keys)
            map[(int)k] = k != Key.None && Enum.TryParse<KeyboardKey>(k.ToString(), out var rk) ? rk : KeyboardKey.Null;
        return map;
    }

    public void Poll()
    {
        bool take = wantCapture && Raylib.IsWindowFocused();
        bool changed = take != captured;
        if (changed)
        {
            if (take) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            captured = take;
        }
        // the jump of the cursor when it is taken or let go is not motion
        MouseDelta = changed ? Vector2.Zero : Raylib.GetMouseDelta();
        MousePosition = Raylib.GetMousePosition();
        MouseWheel = Raylib.GetMouseWheelMove();
        // a key pressed and let go between two frames leaves no held state, only its place in the
        // queue of presses: it counts as held for this one frame
        tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        int n = 0;
        for (int id = 0; id < MaxPads; id++)
            if (Raylib.IsGamepadAvailable(id)) padIds[n++] = id;
        GamepadCount = n;
    }

    public bool IsKeyDown(Key key)
    {
        var rk = (uint)key < (uint)KeyMap.Length ? KeyMap[(int)key] : KeyboardKey.Null;
        return rk != KeyboardKey.Null && (Raylib.IsKeyDown(rk) || tapped.Contains(rk));
    }

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button switch
    {
        MouseButton.Left => Raylib_cs.MouseButton.Left,
        MouseButton.Right => Raylib_cs.MouseButton.Right,
        _ => Raylib_cs.MouseButton.Middle,
    });

    public string GetGamepadName(int pad) => (uint)pad < (uint)GamepadCount ? Raylib.GetGamepadName_(padIds[pad]) ?? "" : "";

    public bool IsGamepadButtonDown(int pad, PadButton button)
    {
        if ((uint)pad >= (uint)GamepadCount) return false;
        return Raylib.IsGamepadButtonDown(padIds[pad], ToRl(button));
    }

    public float GetGamepadAxis(int pad, PadAxis axis)
    {
        if ((uint)pad >= (uint)GamepadCount) return 0f;
        float v = Raylib.GetGamepadAxisMovement(padIds[pad], ToRl(axis));
        if (float.IsNaN(v)) return 0f;
        return axis switch
        {
            // Raylib's stick Y grows toward the player; ours grows away
            PadAxis.LeftY or PadAxis.RightY => -v,
            // triggers rest at -1 and read 1 fully pressed
            PadAxis.LeftTrigger or PadAxis.RightTrigger => Math.Clamp((v + 1f) * 0.5f, 0f, 1f),
            _ => v,
        };
    }

    internal static RlButton ToRl(PadButton b) => b switch
    {
        PadButton.A => RlButton.RightFaceDown,
        PadButton.B => RlButton.RightFaceRight,
        PadButton.X => RlButton.RightFaceLeft,
        PadButton.Y => RlButton.RightFaceUp,
        PadButton.LeftShoulder => RlButton.LeftTrigger1,
        PadButton.RightShoulder => RlButton.RightTrigger1,
        PadButton.Back => RlButton.MiddleLeft,
        PadButton.Start => RlButton.MiddleRight,
        PadButton.Guide => RlButton.Middle,
        PadButton.LeftStick => RlButton.LeftThumb,
        PadButton.RightStick => RlButton.RightThumb,
        PadButton.DPadUp => RlButton.LeftFaceUp,
        PadButton.DPadDown => RlButton.LeftFaceDown,
        PadButton.DPadLeft => RlButton.LeftFaceLeft,
        PadButton.DPadRight => RlButton.LeftFaceRight,
        _ => RlButton.Unknown,
    };

    private static RlAxis ToRl(PadAxis a) => a switch
    {
        PadAxis.LeftX => RlAxis.LeftX,
        PadAxis.LeftY => RlAxis.LeftY,
        PadAxis.RightX => RlAxis.RightX,
        PadAxis.RightY => RlAxis.RightY,
        PadAxis.LeftTrigger => RlAxis.LeftTrigger,
        _ => RlAxis.RightTrigger,
    };

    /// <summary>Lets the cursor go (the window is closing).</summary>
    public void Release()
    {
        if (captured) Raylib.EnableCursor();
        captured = wantCapture = false;
    }
}
