using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net;

/// <summary>
/// A networked entity: a scene object made from a registered template, its replicated state and
/// its roles. The server owns every entity; control goes to the server itself or to one client.
/// </summary>
public sealed class NetEntity : INetEntity
{
    private readonly NetRuntime runtime;
    internal readonly List<NetEntityListener> Listeners = new();
    // commands queued here by the controller, executed at the step's command phase
    internal readonly List<NetCommand> LocalCommands = new();
    // commands received by the owner from the controlling client, executed in order
    internal readonly Queue<NetCommand> RemoteCommands = new();
    internal NetCommand? LastExecuted;
    /// <summary>On a client: the entity's index on the server connection.</summary>
    internal int Slot = -1;
    /// <summary>On a client: the last command sent for the entity, which the next travels against.</summary>
    internal readonly CommandBasis SentCommands = new();

    internal NetEntity(NetRuntime runtime, NetworkId id, int templateId, SceneObject obj, NetState state, INetToken? token)
    {
        this.runtime = runtime;
        NetworkId = id;
        TemplateId = templateId;
        Object = obj;
        State = state;
        AttachToken = token;
    }

    public NetworkId NetworkId { get; }
    public int TemplateId { get; }
    public SceneObject Object { get; }
    public NetState State { get; }
    public INetToken? AttachToken { get; }
    public bool IsAttached { get; internal set; }
    public bool IsOwner { get; internal set; }
    public bool HasControl { get; internal set; }
    public bool IsControllerOrOwner => IsOwner || HasControl;
    /// <summary>On the server: the client that controls the entity; none when the server does or nobody does.</summary>
    public NetConnection? Controller { get; internal set; }
    /// <summary>Some peer (this one or a client) controls the entity.</summary>
    public bool IsControlled => HasControl || Controller != null;
    /// <summary>This peer's current simulation frame.</summary>
    public int Frame => runtime.Frame;

    NetState? INetEntity.State => State;

    /// <summary>On the server: is the entity controlled by that connection (none meaning the server itself)?</summary>
    public bool IsControlledBy(INetConnection? connection) =>
        connection == null ? HasControl : Controller != null && ReferenceEquals(Controller, connection);

    /// <summary>Server: gives control to the client of the connection (none: the server takes it).</summary>
    public void AssignControl(INetConnection? connection) => runtime.AssignControl(this, connection);

    /// <summary>Server: takes control for the server.</summary>
    public void TakeControl() => runtime.AssignControl(this, null);

    /// <summary>Server: nobody controls the entity afterwards.</summary>
    public void ReleaseControl() => runtime.ReleaseControl(this);

    /// <summary>
    /// The controller queues a command for this step: it executes here at once and, on a client,
    /// goes to the owner. A command that is still queued must be reset (<see cref="NetCommand.ResetForReuse"/>)
    /// before it is queued again; queueing it again without throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public bool QueueInput(INetCommandData input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var cmd = input.Command ?? throw new ArgumentException("the input belongs to no command", nameof(input));
        return QueueInput(cmd);
    }

    public bool QueueInput(NetCommand command) => runtime.QueueInput(this, command);

    /// <summary>Server: detaches the entity everywhere and destroys its object.</summary>
    public void Destroy() => runtime.Destroy(this);

    public override string ToString() => $"[Entity {NetworkId} template {TemplateId}]";
}
