namespace RingCircuit.Platform.Fsm;

/// <summary>A per-frame check: when the condition holds, the event is sent (every frame it holds).</summary>
public sealed record FsmCheck(FsmCondition Condition, string Event);

/// <summary>After this many seconds in the state (counted only while the machine runs), the event is sent once.</summary>
public sealed record FsmWait(float Seconds, string Event, bool Unscaled);

/// <summary>One state: what it does on entry, every frame and on exit, and where its events lead.</summary>
public sealed class FsmState
{
    internal FsmState(string name, IReadOnlyList<FsmAction> onEnter, IReadOnlyList<FsmAction> everyFrame,
        IReadOnlyList<FsmAction> onExit, IReadOnlyList<FsmCheck> checks, IReadOnlyList<FsmWait> waits,
        IReadOnlyDictionary<string, string> transitions)
    {
        Name = name;
        OnEnter = onEnter;
        EveryFrame = everyFrame;
        OnExit = onExit;
        Checks = checks;
        Waits = waits;
        Transitions = transitions;
    }

    public string Name { get; }
    public IReadOnlyList<FsmAction> OnEnter { get; }
    public IReadOnlyList<FsmAction> EveryFrame { get; }
    public IReadOnlyList<FsmAction> OnExit { get; }
    public IReadOnlyList<FsmCheck> Checks { get; }
    public IReadOnlyList<FsmWait> Waits { get; }
    /// <summary>Event name to target state name.</summary>
    public IReadOnlyDictionary<string, string> Transitions { get; }

    public override string ToString() => Name;
}

/// <summary>
/// A state machine's definition, written in code with <see cref="StateMachineBuilder"/>.
/// It is immutable once built, so many machines (and instantiated copies) can share it.
/// </summary>
public sealed class StateMachineAsset
{
    private readonly Dictionary<string, FsmState> byName;

    internal StateMachineAsset(string name, IReadOnlyList<FsmState> states, string startState,
        IReadOnlyDictionary<string, bool> bools, IReadOnlyDictionary<string, string> globalTransitions)
    {
        Name = name;
        States = states;
        StartState = startState;
        Bools = bools;
        GlobalTransitions = globalTransitions;
        byName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    /// <summary>The machine's name; code finds a machine by it.</summary>
    public string Name { get; }
    public IReadOnlyList<FsmState> States { get; }
    public string StartState { get; }
    /// <summary>Declared bool variables with their starting values.</summary>
    public IReadOnlyDictionary<string, bool> Bools { get; }
    /// <summary>Events that lead to a state from any state (a state's own transition wins).</summary>
    public IReadOnlyDictionary<string, string> GlobalTransitions { get; }

    public FsmState? GetState(string name) => byName.GetValueOrDefault(name);

    public static StateMachineBuilder Create(string name) => new(name);

    public override string ToString() => Name;
}
