using System.Reflection;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Copying a component's settings onto another component of the same type.</summary>
public static class GameObjectHelper
{
    /// <summary>
    /// Mass, drag, angular drag, gravity, kinematic flag, interpolation, collision detection and
    /// frozen axes, in that order; never pose, velocity, centre of mass or sleep state.
    /// </summary>
    public static void CopyRBValues(RingCircuit.Platform.Physics.RigidBody copyFrom, RingCircuit.Platform.Physics.RigidBody copyTo) =>
        copyTo.CopySettingsFrom(copyFrom);

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Copies every writable property and then every field declared by exactly the run-time type
    /// (not inherited) from other to comp. A property that fails is skipped. None when the two
    /// differ in run-time type.
    /// </summary>
    public static T? GetCopyOf<T>(T comp, T other) where T : Component
    {
        var type = comp.GetType();
        if (type != other.GetType()) return null;
        foreach (var p in type.GetProperties(Declared))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0) continue;
            try { p.SetValue(comp, p.GetValue(other)); }
            catch (Exception) { /* a property that refuses is left as it is */ }
        }
        foreach (var f in type.GetFields(Declared))
        {
            if (f.IsLiteral || f.IsInitOnly) continue;
            f.SetValue(comp, f.GetValue(other));
        }
        return comp;
    }

    /// <summary>Adds a new T to go and copies toAdd's settings onto it; none when toAdd is not exactly a T.</summary>
    public static T? AddComponent<T>(SceneObject go, T toAdd) where T : Component, new()
    {
        var added = go.AddComponent<T>();
        return GetCopyOf(added, toAdd);
    }
}
