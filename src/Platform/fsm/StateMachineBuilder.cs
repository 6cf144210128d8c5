namespace RingCircuit.Platform.Fsm;

/// <summary>
/// Writes a state machine in code:
/// <code>
/// var asset = StateMachineAsset.Create("match")
///     .Bool("NetworkReady")
///     .State("Setup", s => s
///         .Call(FsmTarget.On("Main", "Main"), "RegisterArena")
///         .When(FsmCondition.Bool("NetworkReady"), "Ready")
///         .On("Ready", "Play"))
///     .State("Play", s => s.Wait(2f, "Done").On("Done", "Setup"))
///     .Build();
/// </code>
/// The first state is the start state unless <see cref="StartAt"/> names another.
/// Mistakes in the definition (unknown target states, duplicates) fail at <see cref="Build"/>.
/// </summary>
public sealed class StateMachineBuilder
{
    private readonly string name;
    private readonly List<StateBuilder> states = new();
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> global = new(StringComparer.Ordinal);
    private string? start;

    public StateMachineBuilder(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a machine needs a name", nameof(name));
        this.name = name;
    }

    public StateMachineBuilder Bool(string variable, bool initial = false)
    {
        if (string.IsNullOrWhiteSpace(variable)) throw new ArgumentException("a bool needs a name", nameof(variable));
        bools[variable] = initial;
        return this;
    }

    public StateMachineBuilder State(string stateName, Action<StateBuilder>? define = null)
    {
        if (string.IsNullOrWhiteSpace(stateName)) throw new ArgumentException("a state needs a name", nameof(stateName));
        if (states.Any(s => s.Name == stateName)) throw new ArgumentException($"machine '{name}': state '{stateName}' is defined twice", nameof(stateName));
        var b = new StateBuilder(stateName);
        define?.Invoke(b);
        states.Add(b);
        return this;
    }

    public StateMachineBuilder StartAt(string stateName)
    {
        start = stateName;
        return this;
    }

    /// <summary>The event leads to the state from wherever the machine is.</summary>
    public StateMachineBuilder OnAny(string eventName, string targetState)
    {
        global[eventName] = targetState;
        return this;
    }

    public StateMachineAsset Build()
    {
        if (states.Count == 0) throw new InvalidOperationException($"machine '{name}' has no states");
        var startName = start ?? states[0].Name;
        var known = states.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        if (!known.Contains(startName)) throw new InvalidOperationException($"machine '{name}': start state '{startName}' is not defined");
        foreach (var (ev, target) in global)
            if (!known.Contains(target)) throw new InvalidOperationException($"machine '{name}': \"{ev}\" from any state leads to unknown state '{target}'");
        foreach (var s in states)
            foreach (var (ev, target) in s.TransitionMap)
                if (!known.Contains(target)) throw new InvalidOperationException($"machine '{name}': \"{ev}\" in '{s.Name}' leads to unknown state '{target}'");
        return new StateMachineAsset(name, states.Select(s => s.Build()).ToArray(), startName,
            new Dictionary<string, bool>(bools), new Dictionary<string, string>(global));
    }
}

/// <summary>Defines one state; every method returns the builder for chaining.</summary>
public sealed class StateBuilder
{
    private readonly List<FsmAction> enter = new();
    private readonly List<FsmAction> everyFrame = new();
    private readonly List<FsmAction> exit = new();
    private readonly List<FsmCheck> checks = new();
    private readonly List<FsmWait> waits = new();
    private readonly Dictionary<string, string> transitions = new(StringComparer.Ordinal);

    internal StateBuilder(string name) => Name = name;

    public string Name { get; }
    internal IReadOnlyDictionary<string, string> TransitionMap => transitions;

    /// <summary>The event leads to the target state (the same state re-enters it).</summary>
    public StateBuilder On(string eventName, string targetState)
    {
        if (string.IsNullOrWhiteSpace(eventName)) throw new ArgumentException("an event needs a name", nameof(eventName));
        if (transitions.ContainsKey(eventName)) throw new ArgumentException($"state '{Name}': \"{eventName}\" has two transitions", nameof(eventName));
        transitions[eventName] = targetState;
        return this;
    }

    /// <summary>Runs when the state is entered, in the order added.</summary>
    public StateBuilder Do(FsmAction action) { enter.Add(action ?? throw new ArgumentNullException(nameof(action))); return this; }

    public StateBuilder Do(Action<StateMachine> code, string description = "code") => Do(FsmAction.Do(code, description));

    public StateBuilder Call(FsmTarget target, string method, params object[] args) => Do(FsmAction.Call(target, method, args));

    /// <summary>Calls a bool operation on entry and keeps its answer in a bool variable.</summary>
    public StateBuilder CallInto(string boolVariable, FsmTarget target, string method, params object[] args) =>
        Do(FsmAction.Call(new FsmCall(target, method, args), boolVariable));

    public StateBuilder SetBool(string variable, bool value) => Do(FsmAction.SetBool(variable, value));
    public StateBuilder SendEvent(string eventName) => Do(FsmAction.SendEvent(eventName));
    public StateBuilder LoadScene(string sceneName) => Do(FsmAction.LoadScene(sceneName));
    public StateBuilder Quit(int exitCode = 0) => Do(FsmAction.Quit(exitCode));
    public StateBuilder Log(string text) => Do(FsmAction.Log(text));

    /// <summary>Runs every frame while the machine is in the state.</summary>
    public StateBuilder EveryFrame(FsmAction action) { everyFrame.Add(action ?? throw new ArgumentNullException(nameof(action))); return this; }

    public StateBuilder CallEveryFrame(FsmTarget target, string method, params object[] args) => EveryFrame(FsmAction.Call(target, method, args));

    public StateBuilder OnExit(FsmAction action) { exit.Add(action ?? throw new ArgumentNullException(nameof(action))); return this; }

    /// <summary>Every frame in this state: when the condition holds, the event is sent.</summary>
    public StateBuilder When(FsmCondition condition, string eventName)
    {
        checks.Add(new FsmCheck(condition ?? throw new ArgumentNullException(nameof(condition)), eventName));
        return this;
    }

    public StateBuilder WhenBool(string variable, bool value, string eventName) => When(FsmCondition.Bool(variable, value), eventName);

    /// <summary>Sends the event once the state has lasted this long (game time, or real time when unscaled).</summary>
    public StateBuilder Wait(float seconds, string eventName, bool unscaled = false)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait lasts zero or more seconds");
        waits.Add(new FsmWait(seconds, eventName, unscaled));
        return this;
    }

    internal FsmState Build() => new(Name, enter.ToArray(), everyFrame.ToArray(), exit.ToArray(), checks.ToArray(), waits.ToArray(),
        new Dictionary<string, string>(transitions));
}
