using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Input;

/// <summary>
/// The input-mapping layer: once per frame, in the devices phase, it polls the devices, lets the
/// game write its custom controllers (<see cref="InputSourcesUpdated"/>), then turns the bindings
/// table into player 0's action states. Other ids have no player.
/// </summary>
public sealed class InputSystem : IFrameService
{
    internal sealed class ActionState
    {
        public float Value, PreviousValue;
        public bool Held, WasHeld;
    }

    private readonly GameWorld world;
    private readonly Dictionary<string, ActionState> states = new(StringComparer.Ordinal);
    private readonly List<CustomController> controllers = new();
    private readonly InputPlayer player;
    private InputBindings bindings;
    private IInputDevices devices;

    // per row of the table, resolved once per rebuild
    private InputBinding[] rows = Array.Empty<InputBinding>();
    private ActionState[] rowStates = Array.Empty<ActionState>();
    private CustomController?[] rowControllers = Array.Empty<CustomController?>();
    private float[] mouseSticks = Array.Empty<float>();
    private int[] plainRows = Array.Empty<int>();
    private int[] conditionedRows = Array.Empty<int>();

    private string[] joystickNames = Array.Empty<string>();

    public InputSystem(GameWorld world, IInputDevices? devices = null, InputBindings? bindings = null)
    {
        this.world = world;
        this.devices = devices ?? NullInputDevices.Instance;
        this.bindings = bindings ?? InputBindings.Desktop();
        player = new InputPlayer(this, 0);
        Rebuild();
    }

    /// <summary>Adds the input system to the world, or gives the existing one these devices.</summary>
    public static InputSystem Install(GameWorld world, IInputDevices devices, InputBindings? bindings = null)
    {
        var existing = world.GetService<InputSystem>();
        if (existing != null)
        {
            existing.InputDevices = devices;
            if (bindings != null) existing.Bindings = bindings;
            return existing;
        }
        var s = new InputSystem(world, devices, bindings);
        world.AddService(s);
        return s;
    }

    /// <summary>The current world's input system; null where none is installed.</summary>
    public static InputSystem? Current => GameWorld.HasCurrent ? GameWorld.Current.GetService<InputSystem>() : null;

    public IInputDevices InputDevices
    {
        get => devices;
        set
        {
            devices = value ?? NullInputDevices.Instance;
            Array.Clear(mouseSticks);
        }
    }

    /// <summary>Replacing the table keeps custom controllers of the same tag (the game holds on to them).</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? throw new ArgumentNullException(nameof(value));
            Rebuild();
        }
    }

    /// <summary>Raised each input update after the devices are polled and before the action states are read.</summary>
    public event Action? InputSourcesUpdated;

    /// <summary>Input updates run so far.</summary>
    public int UpdateCount { get; private set; }

    public int JoystickCount => joystickNames.Length;
    public IReadOnlyList<string> JoystickNames => joystickNames;
    public IReadOnlyList<CustomController> CustomControllers => controllers;

    /// <summary>A mouse stick binding was engaged this update, so the mouse is not turning the head.</summary>
    public bool MouseDrivesStick { get; private set; }

    /// <summary>Mouse motion meant to turn the head: the delta while the cursor is captured and no mouse stick is engaged.</summary>
    public Vector2 MouseLookDelta { get; private set; }

    public Vector2 MousePosition => devices.MousePosition;
    /// <summary>Wheel notches turned since the last update, positive away from the player.</summary>
    public float MouseWheel => devices.MouseWheel;
    public Vector2 ScreenSize => devices.ScreenSize;

    public bool CursorCaptured
    {
        get => devices.CursorCaptured;
        set { if (devices.CursorCaptured != value) devices.CursorCaptured = value; }
    }

    /// <summary>Player 0; there are no others.</summary>
    public InputPlayer? GetPlayer(int id) => id == 0 ? player : null;
    public InputPlayer Player0 => player;

    internal ActionState? State(string action) => action != null && states.TryGetValue(action, out var s) ? s : null;

    void IFrameService.Devices() => Update(world.Time.UnscaledDeltaTime);

    public void Update(float deltaTime)
    {
        UpdateCount++;
        devices.Poll();
        RefreshJoysticks();
        RaiseSourcesUpdated();

        foreach (var s in states.Values)
        {
            s.PreviousValue = s.Value;
            s.WasHeld = s.Held;
            s.Value = 0;
            s.Held = false;
        }
        MouseDrivesStick = false;
        var delta = devices.MouseDelta;
        // rows conditioned on an action run last, so they see that action's other rows of this frame
        foreach (int i in plainRows) Evaluate(i, delta, deltaTime);
        foreach (int i in conditionedRows) Evaluate(i, delta, deltaTime);
        foreach (var s in states.Values) s.Value = Math.Clamp(s.Value, -1f, 1f);

        MouseLookDelta = devices.CursorCaptured && !MouseDrivesStick ? delta : Vector2.Zero;
    }

    private void RaiseSourcesUpdated()
    {
        var handlers = InputSourcesUpdated;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error($"Input: a custom controller update failed: {e}"); }
        }
    }

    private void RefreshJoysticks()
    {
        int n = Math.Max(0, devices.GamepadCount);
        if (n == joystickNames.Length) return;
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = devices.GetGamepadName(i) ?? "";
        joystickNames = names;
    }

    private void Evaluate(int i, Vector2 mouseDelta, float dt)
    {
        var row = rows[i];
        var src = row.Source;
        bool active = ConditionsHold(row);
        var state = rowStates[i];
        float value;
        bool held;
        if (src.Kind == InputSourceKind.MouseStick)
        {
            float v = mouseSticks[i];
            if (active)
            {
                v = Math.Clamp(v + (src.MouseY ? mouseDelta.Y : mouseDelta.X) * src.Scale, -1f, 1f);
                MouseDrivesStick = true;
            }
            else v = MathEx.MoveTowards(v, 0f, src.ReturnPerSecond * MathF.Max(0f, dt));
            mouseSticks[i] = v;
            value = v;
            held = MathF.Abs(v) >= src.Threshold;
        }
        else
        {
            if (!active) return;
            Read(i, src, out value, out held);
        }
        state.Value += value;
        state.Held |= held;
    }

    private bool ConditionsHold(InputBinding row)
    {
        if (row.WhileAnyHeld.Count > 0)
        {
            bool any = false;
            foreach (var s in row.WhileAnyHeld) if (IsHeld(s)) { any = true; break; }
            if (!any) return false;
        }
        foreach (var s in row.UnlessAnyHeld) if (IsHeld(s)) return false;
        return true;
    }

    private bool IsHeld(InputSource s)
    {
        if (s.Kind == InputSourceKind.Action) return State(s.Element)?.Held ?? false;
        if (s.Kind == InputSourceKind.MouseStick) return false;
        Read(-1, s, out _, out bool held);
        return held;
    }

    private void Read(int row, InputSource s, out float value, out bool held)
    {
        switch (s.Kind)
        {
            case InputSourceKind.Key: held = devices.IsKeyDown(s.Key); break;
            case InputSourceKind.MouseButton: held = devices.IsMouseButtonDown(s.MouseButton); break;
            case InputSourceKind.GamepadButton: held = devices.GamepadCount > 0 && devices.IsGamepadButtonDown(0, s.GamepadButton); break;
            case InputSourceKind.CustomButton: held = Controller(row, s)?.GetButton(s.Element) ?? false; break;
            case InputSourceKind.GamepadAxis:
                value = devices.GamepadCount > 0 ? ApplyDeadZone(devices.GetGamepadAxis(0, s.GamepadAxis), s.DeadZone) * s.Scale : 0f;
                held = MathF.Abs(value) >= s.Threshold;
                return;
            case InputSourceKind.CustomAxis:
                value = (Controller(row, s)?.GetAxis(s.Element) ?? 0f) * s.Scale;
                held = MathF.Abs(value) >= s.Threshold;
                return;
            default: held = false; break;
        }
        value = held ? s.Scale : 0f;
    }

    private CustomController? Controller(int row, InputSource s)
    {
        if (row >= 0) return rowControllers[row];
        foreach (var c in controllers) if (c.Tag == s.ControllerTag) return c;
        return null;
    }

    /// <summary>Below the dead zone reads zero; above it the remaining travel is rescaled to 0..1.</summary>
    public static float ApplyDeadZone(float raw, float deadZone)
    {
        if (float.IsNaN(raw)) return 0f;
        raw = Math.Clamp(raw, -1f, 1f);
        float m = MathF.Abs(raw);
        if (m <= deadZone) return 0f;
        if (deadZone <= 0f) return raw;
        return MathF.Sign(raw) * (m - deadZone) / (1f - deadZone);
    }

    private void Rebuild()
    {
        // custom controllers: keep the instances of tags that stay
        var kept = new List<CustomController>();
        foreach (var layout in bindings.Controllers)
        {
            var c = controllers.Find(x => x.Tag == layout.Tag);
            if (c != null) c.Relayout(layout);
            else c = new CustomController(layout);
            kept.Add(c);
        }
        controllers.Clear();
        controllers.AddRange(kept);

        var oldStates = new Dictionary<string, ActionState>(states, StringComparer.Ordinal);
        states.Clear();
        rows = bindings.Rows.ToArray();
        rowStates = new ActionState[rows.Length];
        rowControllers = new CustomController?[rows.Length];
        mouseSticks = new float[rows.Length];
        var plain = new List<int>();
        var conditioned = new List<int>();
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            if (!states.TryGetValue(r.Action, out var st))
                states[r.Action] = st = oldStates.GetValueOrDefault(r.Action) ?? new ActionState();
            rowStates[i] = st;
            if (r.Source.Kind is InputSourceKind.CustomButton or InputSourceKind.CustomAxis)
            {
                rowControllers[i] = controllers.Find(c => c.Tag == r.Source.ControllerTag);
                if (rowControllers[i] == null)
                    Log.Warning($"Input: '{r.Action}' is bound to {r.Source}, but no custom controller has that tag");
            }
            (r.HasActionCondition ? conditioned : plain).Add(i);
        }
        plainRows = plain.ToArray();
        conditionedRows = conditioned.ToArray();
    }
}
