using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net;

/// <summary>
/// Base of components that hear the kit's session callbacks. The runtime calls these on every
/// enabled listener of the peer's world; global events reach them through their metas' dispatch.
/// </summary>
public abstract class NetGlobalListener : Component
{
    public virtual void KitStarted() { }
    public virtual void KitShutdown() { }
    /// <summary>On the host: a peer asks to connect with its connect token; the runtime accepts unless refused.</summary>
    public virtual void ConnectRequest(INetConnection connection, INetToken? token) { }
    public virtual void Connected(INetConnection connection) { }
    public virtual void Disconnected(INetConnection connection) { }
    public virtual void ConnectFailed(INetConnection? connection, INetToken? token) { }
    public virtual void ConnectRefused(INetConnection? connection, INetToken? token) { }
    public virtual void SceneLoadLocalBegin(string scene) { }
    public virtual void SceneLoadLocalDone(string scene) { }
    public virtual void SceneLoadRemoteDone(INetConnection connection, string scene) { }
    public virtual void SessionListUpdated() { }
    public virtual void EntityAttached(INetEntity entity) { }
    public virtual void EntityDetached(INetEntity entity) { }
    public virtual void ControlOfEntityGained(INetEntity entity) { }
    public virtual void ControlOfEntityLost(INetEntity entity) { }
}

/// <summary>Base of an entity's component: the entity callbacks the runtime makes on it.</summary>
public abstract class NetEntityListener : Component
{
    public INetEntity? Entity { get; private set; }
    public INetToken? AttachToken => Entity?.AttachToken;
    /// <summary>The kit runtime's entity, with its control, command and role operations.</summary>
    public NetEntity? KitEntity => Entity as NetEntity;

    /// <summary>The runtime binds the component to its entity before <see cref="Attached"/>.</summary>
    public void BindEntity(INetEntity? entity) => Entity = entity;

    public virtual void Attached() { }
    public virtual void Detached() { }
    public virtual void SimulateOwner() { }
    public virtual void SimulateController() { }
    public virtual void ControlGained() { }
    public virtual void ControlLost() { }
    public virtual void MissingCommand(NetCommand? previous) { }
    public virtual void ExecuteCommand(NetCommand command, bool resetState) { }
}

/// <summary>An entity listener typed by its entity's state interface.</summary>
public abstract class NetEntityListener<TState> : NetEntityListener where TState : class, INetState
{
    /// <summary>The entity's state as its interface; none before the entity is bound.</summary>
    public TState? State => Entity?.State as TState;
}
