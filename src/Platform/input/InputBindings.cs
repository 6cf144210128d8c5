using static RingCircuit.Platform.Input.InputActions;

namespace RingCircuit.Platform.Input;

/// <summary>
/// The one table of bindings: every row maps a keyboard, mouse, gamepad or custom-controller
/// source to an action name of player 0, plus the layouts of the custom controllers.
/// An action's value is the sum of its active rows, clamped to -1..1; it is held while any
/// active row counts as held.
/// </summary>
public sealed class InputBindings
{
    private readonly List<InputBinding> rows = new();
    private readonly List<CustomControllerLayout> controllers = new();

    public IReadOnlyList<InputBinding> Rows => rows;
    public IReadOnlyList<CustomControllerLayout> Controllers => controllers;

    public InputBindings Add(InputBinding row)
    {
        if (string.IsNullOrEmpty(row.Action)) throw new ArgumentException("a binding needs an action name", nameof(row));
        if (row.Source.Kind == InputSourceKind.Action)
            throw new ArgumentException($"'{row.Action}': an action can be a condition of a binding, not its source", nameof(row));
        rows.Add(row);
        return this;
    }

    public InputBindings Add(string action, InputSource source) => Add(new InputBinding(action, source));

    /// <summary>Adds a row and sets its conditions in one go.</summary>
    public InputBindings Add(string action, InputSource source, InputSource[]? whileAnyHeld = null, InputSource[]? unlessAnyHeld = null) =>
        Add(new InputBinding(action, source)
        {
            WhileAnyHeld = whileAnyHeld ?? Array.Empty<InputSource>(),
            UnlessAnyHeld = unlessAnyHeld ?? Array.Empty<InputSource>(),
        });

    public InputBindings AddController(CustomControllerLayout layout)
    {
        if (controllers.Any(c => c.Tag == layout.Tag)) throw new ArgumentException($"custom controller '{layout.Tag}' is defined twice", nameof(layout));
        controllers.Add(layout);
        return this;
    }

    /// <summary>Rows of one action, in table order.</summary>
    public IEnumerable<InputBinding> For(string action) => rows.Where(r => r.Action == action);

    /// <summary>Every action name in the table, in the order of first appearance.</summary>
    public IReadOnlyList<string> Actions
    {
        get
        {
            var seen = new List<string>();
            foreach (var r in rows) if (!seen.Contains(r.Action)) seen.Add(r.Action);
            return seen;
        }
    }

    public bool Remove(Predicate<InputBinding> match) => rows.RemoveAll(match) > 0;

    public static CustomControllerLayout OculusTouchLayout { get; } =
        new(OculusTouchTag, new[] { HeadTouchpad, BackButton, Trigger, TouchpadButton }, new[] { TouchpadX, TouchpadY });

    /// <summary>
    /// The desktop stand-ins for the headset: mouse and keyboard, or a pad, plus the hand
    /// controller's custom controller for when a real or virtual tracked controller is present.
    /// </summary>
    public static InputBindings Desktop()
    {
        var b = new InputBindings();
        var shoulders = new[] { InputSource.Of(GamepadButton.LeftShoulder), InputSource.Of(GamepadButton.RightShoulder) };
        var stickWithMouse = new[] { InputSource.Of(Key.LeftShift), InputSource.Of(Key.RightShift), InputSource.ActionHeld(Block) };

        b.Add(Throw, InputSource.Of(MouseButton.Left))
         .Add(Throw, InputSource.Of(GamepadAxis.RightTrigger))
         .Add(Block, InputSource.Of(MouseButton.Right))
         .Add(Block, InputSource.Of(GamepadAxis.LeftTrigger))
         .Add(Kick, InputSource.Of(Key.F))
         .Add(Kick, InputSource.Of(GamepadButton.B))
         .Add(Jump, InputSource.Of(Key.Space))
         .Add(Jump, InputSource.Of(GamepadButton.X))
         .Add(CameraChange, InputSource.Of(Key.C))
         .Add(CameraChange, InputSource.Of(GamepadButton.Y))
         .Add(ContextSelect, InputSource.Of(Key.E))
         .Add(ContextSelect, InputSource.Of(GamepadButton.A))
         .Add(OculusBack, InputSource.Of(Key.Escape))
         .Add(OculusBack, InputSource.Of(GamepadButton.Back))
         .Add(Pause, InputSource.Of(Key.P))
         .Add(Pause, InputSource.Of(GamepadButton.Start))

         .Add(MoveStickX, InputSource.Of(Key.D))
         .Add(MoveStickX, InputSource.Of(Key.A, -1f))
         .Add(MoveStickY, InputSource.Of(Key.W))
         .Add(MoveStickY, InputSource.Of(Key.S, -1f))
         .Add(MoveStickX, InputSource.Of(GamepadAxis.LeftX))
         .Add(MoveStickY, InputSource.Of(GamepadAxis.LeftY))

         // the right stick shapes throws and blocks; without a shoulder held it turns the head
         .Add(RightStickX, InputSource.Of(GamepadAxis.RightX), whileAnyHeld: shoulders)
         .Add(RightStickY, InputSource.Of(GamepadAxis.RightY), whileAnyHeld: shoulders)
         .Add(RightStickX, InputSource.MouseStick(y: false), whileAnyHeld: stickWithMouse)
         .Add(RightStickY, InputSource.MouseStick(y: true), whileAnyHeld: stickWithMouse)
         .Add(LookX, InputSource.Of(GamepadAxis.RightX), unlessAnyHeld: shoulders)
         .Add(LookY, InputSource.Of(GamepadAxis.RightY), unlessAnyHeld: shoulders)

         .Add(Horizontal, InputSource.Of(Key.Right))
         .Add(Horizontal, InputSource.Of(Key.Left, -1f))
         .Add(Horizontal, InputSource.Of(Key.D))
         .Add(Horizontal, InputSource.Of(Key.A, -1f))
         .Add(Horizontal, InputSource.Of(GamepadAxis.LeftX))
         .Add(Vertical, InputSource.Of(Key.Up))
         .Add(Vertical, InputSource.Of(Key.Down, -1f))
         .Add(Vertical, InputSource.Of(Key.W))
         .Add(Vertical, InputSource.Of(Key.S, -1f))
         .Add(Vertical, InputSource.Of(GamepadAxis.LeftY))
         // the menus move with the cross too
         .Add(Horizontal, InputSource.Of(GamepadButton.DPadRight))
         .Add(Horizontal, InputSource.Of(GamepadButton.DPadLeft, -1f))
         .Add(Vertical, InputSource.Of(GamepadButton.DPadUp))
         .Add(Vertical, InputSource.Of(GamepadButton.DPadDown, -1f))
         .Add(Submit, InputSource.Of(Key.Enter))
         .Add(Submit, InputSource.Of(Key.E))
         .Add(Submit, InputSource.Of(GamepadButton.A))
         .Add(GoBack, InputSource.Of(Key.Backspace))
         .Add(GoBack, InputSource.Of(GamepadButton.B))
         .Add(Fire1, InputSource.Of(MouseButton.Left))
         .Add(Fire1, InputSource.Of(Key.LeftControl));

        AddHandController(b);
        return b;
    }

    /// <summary>
    /// The desktop's tracked hand: as <see cref="Desktop"/>, but the mouse buttons are the hand's
    /// (the right one swings it, the left one is its trigger), so they throw and block only through
    /// the hand controller.
    /// </summary>
    public static InputBindings Tracked()
    {
        var b = Desktop();
        b.Remove(r => r.Action is Throw or Block && r.Source.Kind == InputSourceKind.MouseButton);
        return b;
    }

    /// <summary>
    /// A player with the headset alone: the gaze aims, the headset's touchpad (the left mouse
    /// button on the desktop, written by the bridge into "HeadTouchpad") selects the context action.
    /// </summary>
    public static InputBindings HeadsetOnly()
    {
        var b = new InputBindings();
        b.Add(OculusBack, InputSource.Of(Key.Escape))
         .Add(Pause, InputSource.Of(Key.P));
        AddHandController(b);
        // the touchpad is the left button, which the menus' pointer already clicks with: a second
        // press through "Submit" would choose twice; the 3D menu's items take it as their "Fire1"
        b.Remove(r => r.Action == Submit && r.Source.Kind == InputSourceKind.CustomButton);
        b.Add(Fire1, InputSource.CustomButton(OculusTouchTag, HeadTouchpad));
        return b;
    }

    private static void AddHandController(InputBindings b)
    {
        b.AddController(OculusTouchLayout)
         .Add(ContextSelect, InputSource.CustomButton(OculusTouchTag, HeadTouchpad))
         .Add(Submit, InputSource.CustomButton(OculusTouchTag, HeadTouchpad))
         .Add(OculusBack, InputSource.CustomButton(OculusTouchTag, BackButton))
         .Add(Throw, InputSource.CustomButton(OculusTouchTag, Trigger))
         .Add(Block, InputSource.CustomButton(OculusTouchTag, TouchpadButton))
         .Add(RightStickX, InputSource.CustomAxis(OculusTouchTag, TouchpadX))
         .Add(RightStickY, InputSource.CustomAxis(OculusTouchTag, TouchpadY));
    }
}
