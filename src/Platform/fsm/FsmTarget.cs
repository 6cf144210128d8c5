namespace RingCircuit.Platform.Fsm;

/// <summary>
/// Which component a call goes to: a component type (by its class name or full name, base
/// classes included) on a named object, on the machine's own object, or the first one anywhere.
/// </summary>
public sealed record FsmTarget
{
    private FsmTarget(string? objectName, string componentType, bool anywhere)
    {
        if (string.IsNullOrWhiteSpace(componentType)) throw new ArgumentException("a component type name is needed", nameof(componentType));
        ObjectName = objectName;
        ComponentType = componentType;
        Anywhere = anywhere;
    }

    /// <summary>The object's name; null for the machine's own object or for <see cref="Anywhere"/>.</summary>
    public string? ObjectName { get; }
    public string ComponentType { get; }
    /// <summary>The first component of the type in the world, whatever object carries it.</summary>
    public bool Anywhere { get; }

    /// <summary>The component of that type on the object of that name (inactive objects included).</summary>
    public static FsmTarget On(string objectName, string componentType)
    {
        if (string.IsNullOrWhiteSpace(objectName)) throw new ArgumentException("an object name is needed", nameof(objectName));
        return new FsmTarget(objectName, componentType, false);
    }

    /// <summary>The component of that type on the object that carries the machine.</summary>
    public static FsmTarget Self(string componentType) => new(null, componentType, false);

    /// <summary>The first component of that type in the world.</summary>
    public static FsmTarget Any(string componentType) => new(null, componentType, true);

    public override string ToString() =>
        Anywhere ? $"any {ComponentType}" : ObjectName == null ? $"self {ComponentType}" : $"'{ObjectName}' {ComponentType}";
}
