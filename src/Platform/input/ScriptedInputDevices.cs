using System.Numerics;

namespace RingCircuit.Platform.Input;

/// <summary>
/// Devices driven by a test: keys, buttons and sticks stay as set until changed; mouse motion
/// applies to the next poll only. Changes can be scheduled for a given poll (frame) number.
/// </summary>
public sealed class ScriptedInputDevices : IInputDevices
{
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<MouseButton> mouseButtons = new();
    private readonly List<Pad> pads = new();
    private readonly SortedDictionary<int, List<Action<ScriptedInputDevices>>> schedule = new();
    private Vector2 pendingDelta;
    private float pendingWheel;

    private sealed class Pad
    {
        public string Name = "";
        public readonly HashSet<GamepadButton> Buttons = new();
        public readonly float[] Axes = new float[Enum.GetValues<GamepadAxis>().Length];
    }

    /// <summary>Polls done so far; the next poll is frame number <see cref="Frame"/>.</summary>
    public int Frame { get; private set; }

    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public Vector2 MousePosition { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool CursorCaptured { get; set; }

    /// <summary>Runs the change just before the given poll (0 is the first poll) reads the devices.</summary>
    public ScriptedInputDevices At(int frame, Action<ScriptedInputDevices> change)
    {
        if (!schedule.TryGetValue(frame, out var list)) schedule[frame] = list = new();
        list.Add(change);
        return this;
    }

    public void Poll()
    {
        if (schedule.Remove(Frame, out var changes))
            foreach (var c in changes) c(this);
        // earlier frames that were scheduled after they passed still run, late rather than never
        while (schedule.Count > 0 && schedule.Keys.First() < Frame)
        {
            int f = schedule.Keys.First();
            schedule.Remove(f, out var late);
            foreach (var c in late!) c(this);
        }
        MouseDelta = pendingDelta;
        pendingDelta = Vector2.Zero;
        MouseWheel = pendingWheel;
        pendingWheel = 0f;
        Frame++;
    }

    public void Press(Key key) => keys.Add(key);
    public void Release(Key key) => keys.Remove(key);
    public void Press(MouseButton button) => mouseButtons.Add(button);
    public void Release(MouseButton button) => mouseButtons.Remove(button);

    /// <summary>Moves the mouse by this many pixels before the next poll (+Y down the screen).</summary>
    public void MoveMouse(Vector2 pixels)
    {
        pendingDelta += pixels;
        MousePosition += pixels;
    }

    /// <summary>Turns the wheel by this many notches before the next poll (positive away from the player).</summary>
    public void TurnWheel(float notches) => pendingWheel += notches;

    /// <summary>Plugs in a pad and answers its index.</summary>
    public int ConnectGamepad(string name = "Xbox Controller")
    {
        pads.Add(new Pad { Name = name });
        return pads.Count - 1;
    }

    public void DisconnectGamepad(int pad)
    {
        if ((uint)pad < (uint)pads.Count) pads.RemoveAt(pad);
    }

    public void Press(GamepadButton button, int pad = 0) => PadAt(pad).Buttons.Add(button);
    public void Release(GamepadButton button, int pad = 0) => PadAt(pad).Buttons.Remove(button);
    public void SetAxis(GamepadAxis axis, float value, int pad = 0) => PadAt(pad).Axes[(int)axis] = value;

    public void SetLeftStick(Vector2 v, int pad = 0)
    {
        SetAxis(GamepadAxis.LeftX, v.X, pad);
        SetAxis(GamepadAxis.LeftY, v.Y, pad);
    }

    public void SetRightStick(Vector2 v, int pad = 0)
    {
        SetAxis(GamepadAxis.RightX, v.X, pad);
        SetAxis(GamepadAxis.RightY, v.Y, pad);
    }

    private Pad PadAt(int pad)
    {
        if ((uint)pad >= (uint)pads.Count) throw new ArgumentOutOfRangeException(nameof(pad), "connect the gamepad first");
        return pads[pad];
    }

    public bool IsKeyDown(Key key) => keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => mouseButtons.Contains(button);
    public int GamepadCount => pads.Count;
    public string GetGamepadName(int pad) => (uint)pad < (uint)pads.Count ? pads[pad].Name : "";
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => (uint)pad < (uint)pads.Count && pads[pad].Buttons.Contains(button);
    public float GetGamepadAxis(int pad, GamepadAxis axis) => (uint)pad < (uint)pads.Count ? pads[pad].Axes[(int)axis] : 0;
}
