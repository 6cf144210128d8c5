using System.Globalization;

namespace RingCircuit.Platform.Fsm;

/// <summary>
/// A call of a public operation of a component with literal arguments (int, float, bool or
/// string). Machines resolve it by reflection when they bind, not on every call.
/// </summary>
public sealed class FsmCall
{
    public FsmCall(FsmTarget target, string method, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(method)) throw new ArgumentException("a method name is needed", nameof(method));
        ArgumentNullException.ThrowIfNull(args);
        foreach (var a in args)
        {
            if (a is not (int or float or bool or string))
                throw new ArgumentException($"{target}.{method}: literal arguments are int, float, bool or string, not {a?.GetType().Name ?? "null"}", nameof(args));
        }
        Target = target;
        Method = method;
        Args = args.ToArray();
    }

    public FsmTarget Target { get; }
    public string Method { get; }
    public IReadOnlyList<object> Args { get; }

    /// <summary>How the call reads in log lines: Main.RegisterArena(), Crowd.SetVolume(0.5).</summary>
    public override string ToString() =>
        $"{Target.ComponentType}.{Method}({string.Join(", ", Args.Select(Literal))})";

    private static string Literal(object a) => a switch
    {
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "",
    };
}
