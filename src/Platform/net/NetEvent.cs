namespace RingCircuit.Platform.Net;

/// <summary>
/// Base of events: the properties plus the envelope (targets, target connection or entity,
/// reliability, binary block) and, on a received event, who raised it.
/// </summary>
public abstract class NetEvent : NetObject
{
    /// <summary>The binary block's limit on the wire.</summary>
    public const int MaxBinaryDataLength = 1024;

    protected NetEvent(EventMeta meta) : base(meta) { }

    public new EventMeta Meta => (EventMeta)base.Meta;

    /// <summary>Target code: even codes are global, odd ones an entity's peers.</summary>
    public byte Targets { get; internal set; } = (byte)GlobalTargets.Everyone;
    public INetConnection? TargetConnection { get; internal set; }
    public INetEntity? TargetEntity { get; internal set; }
    public ReliabilityModes Reliability { get; internal set; } = ReliabilityModes.ReliableOrdered;
    public bool IsGlobal => !TargetCodes.IsEntityTarget(Targets);

    /// <summary>Optional payload beside the properties; empty unless the sender attaches one.</summary>
    public byte[]? BinaryData { get; set; }

    /// <summary>On a received event: the connection that raised it, or none when this peer did.</summary>
    public INetConnection? RaisedBy { get; internal set; }
    public bool IsFromLocal { get; internal set; }

    protected override bool MarksChanges => false;

    /// <summary>
    /// Hands a copy of the event, with the values of this moment, to the kit. The object may be
    /// refilled and sent again at once. Without a running kit it is logged and dropped.
    /// </summary>
    public void Send()
    {
        var sender = NetKit.Sender;
        if (sender == null)
        {
            NetLog.Error($"{Meta.Name} not sent: the network kit is not running");
            return;
        }
        if (Targets == TargetCodes.OneConnection && TargetConnection == null)
        {
            NetLog.Error($"{Meta.Name} not sent: it is addressed to a connection but has none");
            return;
        }
        sender.SendEvent(CopyForSending());
    }

    internal NetEvent CopyForSending()
    {
        var copy = (NetEvent)Meta.Create();
        copy.CopyValuesFrom(this);
        copy.Targets = Targets;
        copy.TargetConnection = TargetConnection;
        copy.TargetEntity = TargetEntity;
        copy.Reliability = Reliability;
        copy.BinaryData = BinaryData == null ? null : (byte[])BinaryData.Clone();
        copy.RaisedBy = null;
        copy.IsFromLocal = true;
        return copy;
    }

    /// <summary>The runtime marks a received event with the connection that raised it.</summary>
    public void MarkReceived(INetConnection? raisedBy)
    {
        RaisedBy = raisedBy;
        IsFromLocal = raisedBy == null;
    }

    internal void SetEnvelope(byte targets, INetConnection? connection, INetEntity? entity, ReliabilityModes reliability)
    {
        Targets = targets;
        TargetConnection = connection;
        TargetEntity = entity;
        Reliability = reliability;
    }
}

/// <summary>
/// The nine creation forms (and the nine equal raising forms) every event definition shares.
/// </summary>
public abstract class NetEvent<T> : NetEvent where T : NetEvent<T>, new()
{
    protected NetEvent(EventMeta meta) : base(meta) { }

    public static T Create() => CreateGlobal((byte)GlobalTargets.Everyone, null, ReliabilityModes.ReliableOrdered);
    public static T Create(ReliabilityModes reliability) => CreateGlobal((byte)GlobalTargets.Everyone, null, reliability);
    public static T Create(GlobalTargets targets) => CreateGlobal((byte)targets, null, ReliabilityModes.ReliableOrdered);
    public static T Create(GlobalTargets targets, ReliabilityModes reliability) => CreateGlobal((byte)targets, null, reliability);
    public static T Create(INetConnection connection) => CreateGlobal(TargetCodes.OneConnection, connection, ReliabilityModes.ReliableOrdered);
    public static T Create(INetConnection connection, ReliabilityModes reliability) => CreateGlobal(TargetCodes.OneConnection, connection, reliability);
    public static T Create(INetEntity entity) => CreateForEntity(entity, EntityTargets.Everyone);
    public static T Create(INetEntity entity, EntityTargets targets) => CreateForEntity(entity, targets);

    public static T Raise() => Create();
    public static T Raise(ReliabilityModes reliability) => Create(reliability);
    public static T Raise(GlobalTargets targets) => Create(targets);
    public static T Raise(GlobalTargets targets, ReliabilityModes reliability) => Create(targets, reliability);
    public static T Raise(INetConnection connection) => Create(connection);
    public static T Raise(INetConnection connection, ReliabilityModes reliability) => Create(connection, reliability);
    public static T Raise(INetEntity entity) => Create(entity);
    public static T Raise(INetEntity entity, EntityTargets targets) => Create(entity, targets);
    // The ninth form, (targets, connection, reliability), is the routine behind the global ones.
    protected static T Raise(byte targets, INetConnection? connection, ReliabilityModes reliability) => CreateGlobal(targets, connection, reliability);

    private static T CreateGlobal(byte targets, INetConnection? connection, ReliabilityModes reliability)
    {
        var ev = new T();
        if (ev.Meta.ServerOnlyRaise && NetKit.Sender?.IsServer != true)
            throw new InvalidOperationException("You are not the server of, you can not raise this event");
        ev.SetEnvelope(targets, connection, null, reliability);
        return ev;
    }

    private static T CreateForEntity(INetEntity entity, EntityTargets targets)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.IsAttached)
            throw new InvalidOperationException("You can not raise events on entities which are not attached");
        var ev = new T();
        ev.SetEnvelope((byte)targets, null, entity, ReliabilityModes.Unreliable);
        return ev;
    }
}
