/*
 * Defines an event with a text message and an entity id. LogEvent exposes them as slots 0 and 1,
 * and LogEvent_Meta defines both slots and passes the event to an ILogEventListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface ILogEventListener
{
    void OnEvent(LogEvent evnt);
}

/// <summary>A registered event without game use.</summary>
public sealed class LogEvent : NetEvent<LogEvent>
{
    public LogEvent() : base(LogEvent_Meta.Instance) { }

    public string message { get => GetString(0); set => SetString(0, value); }
    /// <summary>
    /// Despite its general name this is an entity id, so it uses the EntityId accessors;
    /// ElevatorState has a NewProperty that is a vector.
    /// </summary>
    public NetworkId NewProperty { get => GetEntityId(1); set => SetEntityId(1, value); }

    public override string ToString() =>
        NetText.Format("[LogEvent message={0} NewProperty={1}]", message, NewProperty);
}

public sealed class LogEvent_Meta : EventMeta
{
    public static readonly LogEvent_Meta Instance;

    static LogEvent_Meta()
    {
        Instance = new LogEvent_Meta();
        Instance.InitMeta();
    }

    private LogEvent_Meta() : base("LogEvent", 4, new byte[] { 0x6f, 0x4a, 0x0f, 0x01, 0x58, 0xf1, 0xb4, 0x45, 0xa2, 0x8e, 0xa5, 0xe8, 0x5b, 0x4e, 0xe0, 0x4d }, typeof(LogEvent), EventSenders.Anyone) { }

    protected override void Define()
    {
        // The length limit applies to the message alone; priority and filter are the same for both
        // properties.
        Add("message", PropertyKind.String).WithPriority(0).WithFilters(ReplicationFilters.Proxies).WithMaxLength(SchemaLimits.MessageLength);
        Add("NewProperty", PropertyKind.EntityId).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
    }

    public override NetObject Create() => new LogEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        if (target is ILogEventListener listener && ev is LogEvent e) listener.OnEvent(e);
    }
}
