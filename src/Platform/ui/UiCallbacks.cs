using System.Collections.Concurrent;
using System.Reflection;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// One call kept in the scene: a public operation of a component, by name, with at most one
/// argument (a number, a flag, a text or an object of the scene). It is found when first called.
/// </summary>
[Serializable]
public sealed class UiCallback
{
    public Component? target;
    public string method = "";
    public object? argument;
    public bool hasArgument;

    public override string ToString() =>
        $"{target?.GetType().Name ?? "(none)"}.{method}({(hasArgument ? argument?.ToString() ?? "null" : "")})";
}

/// <summary>
/// A list of calls set in the scene and made in order, as a button's press or a selection makes
/// them. Copies of a template keep their calls, aimed at the copies' own components. A call whose
/// component is gone or lacks the operation is logged once and skipped; a call that fails is logged
/// and the rest are still made.
/// </summary>
[Serializable]
public sealed class UiCallbacks
{
    public List<UiCallback> calls = new();

    // operations by type, name and argument type: the reflection is done once per process
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> methods = new();

    [NotCopied] private HashSet<UiCallback>? reported;

    public int Count => calls.Count;

    public UiCallbacks Add(Component target, string method)
    {
        calls.Add(new UiCallback { target = target, method = method });
        return this;
    }

    public UiCallbacks Add(Component target, string method, object? argument)
    {
        calls.Add(new UiCallback { target = target, method = method, argument = argument, hasArgument = true });
        return this;
    }

    public void Invoke()
    {
        // a call may change the list (a panel switching rebuilds another's), so walk a snapshot
        foreach (var c in calls.ToArray()) Call(c);
    }

    private void Call(UiCallback c)
    {
        if (c.target is null || c.target.IsDestroyed)
        {
            Report(c, "its component is gone");
            return;
        }
        var argType = c.hasArgument ? c.argument?.GetType() ?? typeof(object) : null;
        var m = methods.GetOrAdd((c.target.GetType(), c.method, argType), static k => Find(k.Item1, k.Item2, k.Item3));
        if (m == null)
        {
            Report(c, $"{c.target.GetType().Name} has no public operation {c.method} that takes {(argType == null ? "nothing" : argType.Name)}");
            return;
        }
        try
        {
            m.Invoke(m.IsStatic ? null : c.target, c.hasArgument ? new[] { c.argument } : null);
        }
        catch (TargetInvocationException e) when (!c.target.World.RethrowComponentExceptions)
        {
            Log.Error($"UI: {c} failed: {e.InnerException ?? e}");
        }
    }

    private static MethodInfo? Find(Type type, string name, Type? argType)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (argType == null ? ps.Length == 0 : ps.Length == 1 && (ps[0].ParameterType.IsAssignableFrom(argType)
                || (argType == typeof(object) && !ps[0].ParameterType.IsValueType)))
                return m;
        }
        return null;
    }

    private void Report(UiCallback c, string why)
    {
        reported ??= new HashSet<UiCallback>(ReferenceEqualityComparer.Instance);
        if (reported.Add(c)) Log.Warning($"UI: {c} is skipped: {why}");
    }
}
