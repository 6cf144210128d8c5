namespace RingCircuit.Platform.Input;

/// <summary>
/// A player of the input system: its actions by name (down this frame, up this frame, held,
/// axis value) and its custom controllers. Every query answers the state of the last input
/// update, so all callers in a frame (any number of physics steps included) agree.
/// </summary>
public sealed class InputPlayer
{
    private readonly InputSystem system;

    internal InputPlayer(InputSystem system, int id)
    {
        this.system = system;
        Id = id;
    }

    public int Id { get; }

    public bool GetButton(string action) => system.State(action) is { } s && s.Held;
    public bool GetButtonDown(string action) => system.State(action) is { } s && s.Held && !s.WasHeld;
    public bool GetButtonUp(string action) => system.State(action) is { } s && !s.Held && s.WasHeld;
    /// <summary>-1..1; zero for an unknown action.</summary>
    public float GetAxis(string action) => system.State(action)?.Value ?? 0f;
    public float GetAxisPrevious(string action) => system.State(action)?.PreviousValue ?? 0f;

    /// <summary>Gamepads connected to this machine (all of them belong to player 0).</summary>
    public int JoystickCount => system.JoystickCount;
    public bool HasJoystick => system.JoystickCount > 0;

    public IReadOnlyList<CustomController> CustomControllers => system.CustomControllers;

    public CustomController? GetCustomControllerWithTag(string tag)
    {
        foreach (var c in system.CustomControllers) if (c.Tag == tag) return c;
        return null;
    }
}
