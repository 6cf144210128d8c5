using System.Reflection;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Anim;

/// <summary>Finds and calls the receivers of clip events by operation name.</summary>
internal static class ClipEventDispatch
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();
    private static readonly object[] noArgs = Array.Empty<object>();

    /// <summary>
    /// Calls the operation on every active, enabled component of the animator's object that has it;
    /// when none there has it, on those of the first object below (depth first) that does.
    /// False when nothing received the event.
    /// </summary>
    public static bool Dispatch(SceneObject root, ClipEvent ev)
    {
        var target = FindReceiverObject(root, ev.Function);
        if (target == null) return false;
        // the components as they were when the event came: a receiver may add or remove some
        var list = target.ComponentList;
        int n = list.Count;
        var receivers = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(receivers);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = receivers[i];
                if (!c.IsActiveAndEnabled) continue;
                var m = Pick(c.GetType(), ev);
                if (m == null) continue;
                Invoke(c, m, ev);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(receivers, clearArray: true); }
        return true;
    }

    private static SceneObject? FindReceiverObject(SceneObject o, string function)
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (var c in o.ComponentList)
            if (c.IsActiveAndEnabled && Candidates(c.GetType(), function).Length > 0) return o;
        foreach (var child in o.Transform.ChildList)
        {
            var found = FindReceiverObject(child.Object, function);
            if (found != null) return found;
        }
        return null;
    }

    private static MethodInfo[] Candidates(Type t, string function)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, function), out var ms)) return ms;
            return cache[(t, function)] = Find(t, function);
        }
    }

    // apart from the lookup: its closure would be made on every call, found or not
    private static MethodInfo[] Find(Type t, string function) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == function && !m.IsGenericMethodDefinition && Supported(m))
            .ToArray();

    private static bool Supported(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return true;
        if (ps.Length != 1) return false;
        var p = ps[0].ParameterType;
        return p == typeof(float) || p == typeof(int) || p == typeof(string) || p == typeof(ClipEvent);
    }

    /// <summary>With overloads: the one taking the event's own argument, then the event, then any other.</summary>
    private static MethodInfo? Pick(Type t, ClipEvent ev)
    {
        var ms = Candidates(t, ev.Function);
        if (ms.Length <= 1) return ms.Length == 1 ? ms[0] : null;
        Type? want = ev.Argument switch
        {
            ClipEventArgument.Float => typeof(float),
            ClipEventArgument.Int => typeof(int),
            ClipEventArgument.String => typeof(string),
            _ => null,
        };
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        foreach (var m in ms)
        {
            var ps = m.GetParameters();
            var p = ps.Length == 0 ? null : ps[0].ParameterType;
            int rank = p == want ? 0 : p == typeof(ClipEvent) ? 1 : p == null ? 2 : 3;
            if (rank < bestRank) { best = m; bestRank = rank; }
        }
        return best;
    }

    private static void Invoke(Component c, MethodInfo m, ClipEvent ev)
    {
        var call = invokers.GetOrAdd(m, static mi => Build(mi));
        try { call(c, ev); }
        catch (Exception e) when (!c.World.RethrowComponentExceptions)
        {
            Log.Error($"clip event {c.GetType().Name}.{ev.Function} on '{c.Object.Name}': {e}");
        }
    }

    // a typed call made once for each receiving method: an event passes its argument without boxing or an argument array
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodInfo, Action<Component, ClipEvent>> invokers = new();

    private static Action<Component, ClipEvent> Build(MethodInfo m)
    {
        var ps = m.GetParameters();
        var owner = m.DeclaringType!;
        string helper = ps.Length == 0 ? nameof(CallPlain)
            : ps[0].ParameterType == typeof(float) ? nameof(CallFloat)
            : ps[0].ParameterType == typeof(int) ? nameof(CallInt)
            : ps[0].ParameterType == typeof(string) ? nameof(CallString)
            : nameof(CallEvent);
        var make = typeof(ClipEventDispatch).GetMethod(helper, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner);
        return (Action<Component, ClipEvent>)make.Invoke(null, new object[] { m })!;
    }

    private static Action<Component, ClipEvent> CallPlain<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)(object)c);
    }

    private static Action<Component, ClipEvent> CallFloat<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (c, ev) => d((T)(object)c, ev.FloatArgument);
    }

    private static Action<Component, ClipEvent> CallInt<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return (c, ev) => d((T)(object)c, ev.IntArgument);
    }

    private static Action<Component, ClipEvent> CallString<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, string>>();
        return (c, ev) => d((T)(object)c, ev.StringArgument ?? "");
    }

    private static Action<Component, ClipEvent> CallEvent<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, ClipEvent>>();
        return (c, ev) => d((T)(object)c, ev);
    }
}
