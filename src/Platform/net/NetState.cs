namespace RingCircuit.Platform.Net;

/// <summary>The kit's state interface: every state interface of the schema extends it.</summary>
public interface INetState : IDisposable
{
    INetEntity? Entity { get; }
}

/// <summary>
/// Base of replicated entity states. Writes are the owner's (or, for properties not sent to the
/// controller, the owner's and the controller's); any other write is refused with a kit log line.
/// </summary>
public abstract class NetState : NetObject, INetState
{
    private Action?[]? triggerCallbacks;

    protected NetState(StateMeta meta) : base(meta) { }

    public new StateMeta Meta => (StateMeta)base.Meta;
    public INetEntity? Entity { get; private set; }

    /// <summary>The runtime binds the state to its entity when it makes the entity.</summary>
    public void BindEntity(INetEntity? entity) => Entity = entity;

    protected override bool MayWrite(NetProperty p) => WriteRule.Allows(Entity, p);

    /// <summary>Fires the trigger for the entity's current simulation frame.</summary>
    protected void FireTrigger(int index) => FireTrigger(index, Entity?.Frame ?? 0);

    protected Action? GetTriggerCallback(int index) => triggerCallbacks?[index];

    protected void SetTriggerCallback(int index, Action? callback)
    {
        triggerCallbacks ??= new Action?[Meta.PropertyCount];
        triggerCallbacks[index] = callback;
    }

    /// <summary>Called by the runtime when a trigger fires on this peer.</summary>
    public void InvokeTrigger(int propertyIndex) => triggerCallbacks?[propertyIndex]?.Invoke();

    // The kit owns states; a handle's disposal releases nothing.
    public void Dispose() { }
}

/// <summary>Base of nested objects inside a state; ownership is that of the root state's entity.</summary>
public abstract class NetNestedObject : NetObject
{
    protected NetNestedObject(ObjectMeta meta) : base(meta) { }

    public INetEntity? Entity => (Root as NetState)?.Entity;

    protected override bool MayWrite(NetProperty p) => WriteRule.Allows(Entity, p);

    /// <summary>Places this object inside its parent (a state or an array) at the given offsets.</summary>
    public void InitChild(NetObject parent, string path, int firstSlot, int firstObject, int firstProperty) =>
        AttachTo(parent, path, firstSlot, firstObject, firstProperty);
}

/// <summary>A fixed-length array of nested objects (itself one object without properties).</summary>
public sealed class NetArray<T> where T : NetNestedObject
{
    private readonly T[] items;

    public NetArray(T[] items, int objectIndex)
    {
        this.items = items;
        ObjectIndex = objectIndex;
    }

    public int Length => items.Length;
    public int ObjectIndex { get; }
    public T this[int index] => items[index];
}

internal static class WriteRule
{
    public static bool Allows(INetEntity? entity, NetProperty p)
    {
        bool owner = entity?.IsOwner == true;
        if (p.ControllerMayWrite)
        {
            if (owner || entity?.HasControl == true) return true;
            NetLog.Error($"Only the owner and controller can modify: '{p.Name}'");
            return false;
        }
        if (owner) return true;
        NetLog.Error($"Only the owner can modify: '{p.Name}'");
        return false;
    }
}
