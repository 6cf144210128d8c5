/*
 * Turns the names written in a machine's calls into a live component and a method to invoke by
 * reflection. The machine first asks FindComponent for the target, then hands that component's
 * runtime type to ResolveMethod, which picks an overload and converts the literals to its
 * parameter types. Both report a failed lookup as a null plus a problem text that the machine
 * logs, rather than by throwing. Overload choices sit in one static cache that the machines share.
 */
using System.Collections.Concurrent;
using System.Reflection;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Fsm;

/// <summary>Finds the components and the public operations that machines call, by name.</summary>
internal static class FsmBinder
{
    /// <summary>
    /// Keyed by the argument type names as well, so Play(1) and Play("a") on one type get separate
    /// entries, "Int32" and "String". A failed lookup is cached too, with its problem text.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type type, string method, string signature), (MethodInfo? method, string? problem)> methodCache = new();

    internal sealed record Resolved(MethodInfo? Method, object?[] Args, string? Problem);

    /// <summary>The named scene object; an active one first, else an inactive one (templates never).</summary>
    public static SceneObject? FindObject(GameWorld world, string name)
    {
        var active = world.Find(name);
        if (active != null) return active;
        // Reached only when the world's own lookup gave nothing. The scan must filter for itself,
        // since destroyed objects and template members may still be listed.
        foreach (var o in world.AllObjects)
            if (!o.IsDestroyed && !o.InTemplate && o.Name == name) return o;
        return null;
    }

    public static Component? FindComponent(StateMachine machine, FsmTarget target, out string? problem)
    {
        problem = null;
        if (target.Anywhere)
        {
            foreach (var c in machine.World.FindAll<Component>())
                if (IsOfType(c, target.ComponentType)) return c;
            problem = $"no {target.ComponentType} in the scene";
            return null;
        }
        // A target without an object name means the object that carries the machine.
        var obj = target.ObjectName == null ? machine.Object : FindObject(machine.World, target.ObjectName);
        if (obj == null)
        {
            problem = $"no object '{target.ObjectName}'";
            return null;
        }
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && IsOfType(c, target.ComponentType)) return c;
        problem = $"object '{obj.Name}' has no {target.ComponentType}";
        return null;
    }

    /// <summary>
    /// Walks from the runtime type up through its base classes, so a call may name a base type. The
    /// walk stops before EngineObject, which therefore never matches; names compare
    /// case-sensitively.
    /// </summary>
    private static bool IsOfType(Component c, string typeName)
    {
        for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
            if (t.Name == typeName || t.FullName == typeName) return true;
        return false;
    }

    public static Resolved ResolveMethod(Type type, FsmCall call)
    {
        var signature = string.Join(",", call.Args.Select(a => a.GetType().Name));
        var (method, problem) = methodCache.GetOrAdd((type, call.Method, signature), _ =>
        {
            var r = Resolve(type, call);
            return (r.Method, r.Problem);
        });
        if (method == null) return new Resolved(null, Array.Empty<object?>(), problem);
        // the overload is shared by calls of the same shape; the argument values are this call's
        var ps = method.GetParameters();
        var args = new object?[ps.Length];
        // Converts again because the cache holds only the method. Two calls SetVolume(1) and
        // SetVolume(2) share an overload, but each needs its own array.
        for (int i = 0; i < ps.Length; i++) TryConvert(call.Args[i], ps[i].ParameterType, out args[i], out _);
        return new Resolved(method, args, null);
    }

    /// <summary>
    /// Sums the conversion cost per overload and keeps the cheapest. For the literal 3, an int
    /// parameter costs 0, float 1 and object 2, so int wins.
    /// </summary>
    private static Resolved Resolve(Type type, FsmCall call)
    {
        MethodInfo? best = null;
        object?[]? bestArgs = null;
        int bestCost = int.MaxValue;
        bool sawName = false;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != call.Method || m.IsGenericMethodDefinition) continue;
            sawName = true;
            var ps = m.GetParameters();
            // Counts must match exactly; default values of optional parameters are not filled in.
            if (ps.Length != call.Args.Count) continue;
            var args = new object?[ps.Length];
            int cost = 0;
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
            {
                fits = TryConvert(call.Args[i], ps[i].ParameterType, out args[i], out int c);
                cost += c;
            }
            // The strict comparison keeps the first overload found when two cost the same.
            if (fits && cost < bestCost)
            {
                best = m;
                bestArgs = args;
                bestCost = cost;
            }
        }
        if (best != null) return new Resolved(best, bestArgs!, null);
        var wanted = string.Join(", ", call.Args.Select(a => a.GetType().Name));
        // Tells a wrong argument list apart from a name that does not exist.
        return new Resolved(null, Array.Empty<object?>(), sawName
            ? $"{type.Name}.{call.Method} takes no ({wanted})"
            : $"{type.Name} has no public operation {call.Method}");
    }

    /// <summary>Literal to parameter; the cost prefers exact matches among overloads.</summary>
    private static bool TryConvert(object literal, Type p, out object? value, out int cost)
    {
        value = null;
        cost = 0;
        if (p.IsByRef || p.IsPointer) return false;
        if (p == literal.GetType()) { value = literal; return true; }
        cost = 1;
        switch (literal)
        {
            case int i when p == typeof(float): value = (float)i; return true;
            case int i when p == typeof(double): value = (double)i; return true;
            case int i when p == typeof(long): value = (long)i; return true;
            // Only defined values convert: with members 1 and 2, the literal 3 is refused.
            case int i when p.IsEnum && Enum.IsDefined(p, Enum.ToObject(p, i)): value = Enum.ToObject(p, i); return true;
            case float f when p == typeof(double): value = (double)f; return true;
            // TryParse also accepts numeric text, so IsDefined is needed to refuse numbers without
            // a member.
            case string s when p.IsEnum && Enum.TryParse(p, s, ignoreCase: false, out var e) && Enum.IsDefined(p, e!): value = e; return true;
        }
        if (p == typeof(object)) { value = literal; cost = 2; return true; }
        return false;
    }
}
