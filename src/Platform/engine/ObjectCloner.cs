/*
 * Copies a scene object and its subtree in two passes. CloneObject first builds the new tree,
 * creating objects and components and recording each original with its copy in a map. CopyFields
 * then fills the components through CopyValue, which uses that map to turn references into the
 * subtree into references to the copies. Arrays, lists and records met on the way join the same
 * map, which lives for one Clone call, while the field lists found by reflection are kept per
 * type.
 */
using System.Collections;
using System.Reflection;

namespace RingCircuit.Platform.Engine;

/// <summary>Marks a non-public field that copies with its object, as a public field does.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>
/// Marks a public field that instantiated copies leave at its constructed value (on components
/// and on the plain [Serializable] records they hold).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Makes a live copy of an object subtree the way an editor's prefab instantiation does:
/// each component is constructed anew, then its settings (public fields and [Setting] fields)
/// are copied. References into the copied subtree are redirected to the copies; [Serializable]
/// plain classes (timers, curves) are copied deeply; everything else is shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(GameWorld world, SceneObject original)
    {
        // Compares by identity, so two originals that call themselves equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CloneObject(world, original, null, map, pairs);
        // Waits until the whole tree exists: a field of the first component may point at the last
        // child, which can be redirected only once it is in the map.
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    /// <summary>
    /// The root is created with a null parent, so the local pose copied from a nested original
    /// counts as a world pose in the copy. KeptAcrossLoads is not carried over.
    /// </summary>
    private static SceneObject CloneObject(GameWorld world, SceneObject src, Transform? parent,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = world.CreateObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        // Done before the components are attached, so SetActive has none of them to disable.
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a field that names it keeps pointing at
            // the original.
            if (c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"cannot construct {c.GetType()}"));
            copy.Enabled = c.Enabled;
            dst.Attach(copy, runHooks: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            CloneObject(world, child.Object, dst.Transform, map, pairs);
        return dst;
    }

    private static FieldInfo[] CopiedFields(Type t)
    {
        // Lookups take the lock too, since a Dictionary may not be read while another thread
        // writes to it.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Goes class by class because reflection does not list a base class's private fields
            // on the derived type. Stopping at Component leaves the state declared there to the
            // constructor and Attach.
            for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            {
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral) continue;
                    // Covers the fields behind plain events as well: a copy starts without the
                    // original's subscribers.
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    bool copy = fi.IsPublic ? fi.GetCustomAttribute<NotCopiedAttribute>() == null
                                            : fi.GetCustomAttribute<SettingAttribute>() != null;
                    if (copy) list.Add(fi);
                }
            }
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var fi in CopiedFields(from.GetType()))
            fi.SetValue(to, CopyValue(fi.GetValue(from), map));
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject or Transform:
                // With A inside the subtree and B outside it, a field holding A gets the copy of A
                // and a field holding B still gets B.
                return map.TryGetValue(v, out var mapped) ? mapped : v;
        }
        var t = v.GetType();
        // A struct is returned whole, so a reference inside it still leads to the original.
        if (t.IsValueType) return v;
        // Two fields that shared one record share one copy of it.
        if (map.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Entered before the elements are copied, so an element that leads back here finds
            // this copy instead of recursing without end.
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t)!;
            map[v] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        // The attribute is not looked for on base classes, so a subclass must carry it itself or
        // be shared.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            object copy;
            try { copy = Activator.CreateInstance(t, nonPublic: true) ?? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
            catch (MissingMethodException) { copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
            map[v] = copy;
            // Unlike CopiedFields, this takes private and readonly fields without any mark.
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsLiteral || typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    // run-time mirrors (a lookup table built from a stored list) start afresh in the copy
                    if (fi.GetCustomAttribute<NotCopiedAttribute>() != null) continue;
                    fi.SetValue(copy, CopyValue(fi.GetValue(v), map));
                }
            return copy;
        }
        return v;
    }
}
