namespace RingCircuit.Platform.Input;

/// <summary>
/// One row of the bindings table: a source that drives an action, optionally only while one of
/// <see cref="WhileAnyHeld"/> is held and none of <see cref="UnlessAnyHeld"/> is.
/// </summary>
public sealed record InputBinding(string Action, InputSource Source)
{
    public IReadOnlyList<InputSource> WhileAnyHeld { get; init; } = Array.Empty<InputSource>();
    public IReadOnlyList<InputSource> UnlessAnyHeld { get; init; } = Array.Empty<InputSource>();

    public InputBinding While(params InputSource[] any) => this with { WhileAnyHeld = any };
    public InputBinding Unless(params InputSource[] any) => this with { UnlessAnyHeld = any };

    internal bool HasActionCondition
    {
        get
        {
            foreach (var s in WhileAnyHeld) if (s.Kind == InputSourceKind.Action) return true;
            foreach (var s in UnlessAnyHeld) if (s.Kind == InputSourceKind.Action) return true;
            return false;
        }
    }
}

/// <summary>The elements of a custom controller the game writes (buttons and axes by name).</summary>
public sealed record CustomControllerLayout(string Tag, IReadOnlyList<string> Buttons, IReadOnlyList<string> Axes);
