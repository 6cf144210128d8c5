/*
 * Conditions form a small tree that a state machine evaluates for its current state's checks. Bind
 * runs through the tree once when the machine starts, so undeclared bools and unresolvable calls
 * are reported early; Holds then runs every frame and sends the check's event while it is true.
 * The objects keep no per-machine data: values and resolved calls live in the machine passed in,
 * which lets several machines use one condition.
 */
namespace RingCircuit.Platform.Fsm;

/// <summary>What a per-frame check tests: a bool variable, a bool operation of a component, or both.</summary>
public abstract class FsmCondition
{
    private protected FsmCondition() { }

    internal virtual void Bind(StateMachine machine, string state) { }

    /// <summary>
    /// An exception thrown here is logged by the machine and makes the whole check false, even
    /// under a Not, unless the world is set to rethrow component exceptions.
    /// </summary>
    internal abstract bool Holds(StateMachine machine);

    /// <summary>The bool variable has this value.</summary>
    public static FsmCondition Bool(string name, bool value = true) => new BoolCondition(name, value);

    /// <summary>A public operation that returns bool returns true.</summary>
    public static FsmCondition Call(FsmTarget target, string method, params object[] args) => new CallCondition(new FsmCall(target, method, args));

    public static FsmCondition Call(FsmCall call) => new CallCondition(call);

    /// <summary>Every condition holds; tested in order and stops at the first that fails.</summary>
    public static FsmCondition All(params FsmCondition[] conditions) => new AllCondition(conditions);

    public static FsmCondition Not(FsmCondition condition) => new NotCondition(condition);

    public static FsmCondition Code(Func<StateMachine, bool> test, string description = "code") => new CodeCondition(test, description);
}

internal sealed class BoolCondition(string name, bool value) : FsmCondition
{
    internal override void Bind(StateMachine machine, string state) => machine.CheckBoolDeclared(name, state);
    /// <summary>
    /// An undeclared bool reads false, so a condition that wants false holds until code sets the
    /// bool to true.
    /// </summary>
    internal override bool Holds(StateMachine machine) => machine.GetBool(name) == value;
    public override string ToString() => value ? name : "!" + name;
}

internal sealed class CallCondition(FsmCall call) : FsmCondition
{
    private readonly FsmCall call = call ?? throw new ArgumentNullException(nameof(call));
    internal override void Bind(StateMachine machine, string state) => machine.BindCall(call, state, wantBool: true);
    /// <summary>
    /// A call that could not be made counts as false, and so does a result that is not a bool.
    /// Wrapped in Not, either one therefore holds.
    /// </summary>
    internal override bool Holds(StateMachine machine) => machine.Invoke(call, out var r) && r is true;
    public override string ToString() => call.ToString();
}

internal sealed class AllCondition : FsmCondition
{
    private readonly FsmCondition[] parts;

    public AllCondition(FsmCondition[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Length == 0 || parts.Any(p => p is null)) throw new ArgumentException("conditions are needed", nameof(parts));
        // Copied so that later changes to the caller's array cannot slip in a null after the check
        // above.
        this.parts = parts.ToArray();
    }

    internal override void Bind(StateMachine machine, string state)
    {
        // Binds every part, including those that Holds may skip, so a problem in a late part shows
        // at start.
        foreach (var p in parts) p.Bind(machine, state);
    }

    internal override bool Holds(StateMachine machine)
    {
        // Order matters: a cheap bool placed first keeps a later call from being invoked, along
        // with any side effects it has.
        foreach (var p in parts) if (!p.Holds(machine)) return false;
        return true;
    }

    public override string ToString() => string.Join(" && ", parts.Select(p => p.ToString()));
}

internal sealed class NotCondition(FsmCondition inner) : FsmCondition
{
    private readonly FsmCondition inner = inner ?? throw new ArgumentNullException(nameof(inner));
    internal override void Bind(StateMachine machine, string state) => inner.Bind(machine, state);
    internal override bool Holds(StateMachine machine) => !inner.Holds(machine);
    public override string ToString() => $"!({inner})";
}

/// <summary>
/// Needs no Bind, as the delegate looks up nothing by name beforehand; the description serves only
/// as log text.
/// </summary>
internal sealed class CodeCondition(Func<StateMachine, bool> test, string description) : FsmCondition
{
    private readonly Func<StateMachine, bool> test = test ?? throw new ArgumentNullException(nameof(test));
    internal override bool Holds(StateMachine machine) => test(machine);
    public override string ToString() => description;
}
