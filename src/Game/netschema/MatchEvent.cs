/*
 * Carries a step of the match as a competitor id and an event name. MatchEvent keeps them in slots
 * 0 and 1, and MatchEvent_Meta defines the slots and calls OnEvent on an IMatchEventListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IMatchEventListener
{
    void OnEvent(MatchEvent evnt);
}

/// <summary>A named step for every peer's match state machine.</summary>
public sealed class MatchEvent : NetEvent<MatchEvent>
{
    public MatchEvent() : base(MatchEvent_Meta.Instance) { }

    public int CompID { get => GetInt(0); set => SetInt(0, value); }
    /// <summary>
    /// The step is told by this text and not by the event's type, so listeners must interpret the
    /// name themselves.
    /// </summary>
    public string EventName { get => GetString(1); set => SetString(1, value); }

    public override string ToString() =>
        NetText.Format("[MatchEvent CompID={0} EventName={1}]", CompID, EventName);
}

public sealed class MatchEvent_Meta : EventMeta
{
    public static readonly MatchEvent_Meta Instance;

    static MatchEvent_Meta()
    {
        Instance = new MatchEvent_Meta();
        Instance.InitMeta();
    }

    private MatchEvent_Meta() : base("MatchEvent", 11, new byte[] { 0x63, 0x33, 0x6f, 0xf8, 0x4e, 0x76, 0xb4, 0x4c, 0xb9, 0x6d, 0x1a, 0xaa, 0xc8, 0x36, 0xa1, 0xa5 }, typeof(MatchEvent), EventSenders.Anyone) { }

    protected override void Define()
    {
        // CompID comes first to match GetInt(0); EventName follows for GetString(1).
        Add("CompID", PropertyKind.Integer);
        Add("EventName", PropertyKind.String);
    }

    public override NetObject Create() => new MatchEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        if (target is IMatchEventListener listener && ev is MatchEvent e) listener.OnEvent(e);
    }
}
