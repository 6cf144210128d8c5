/*
 * Reports a disc hit from the host, with the ids of thrower and struck competitor and the name of
 * the trigger. DiscHitEvent gives typed access to three slots, and DiscHitEvent_Meta defines them
 * and forwards the event to an IDiscHitEventListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IDiscHitEventListener
{
    void OnEvent(DiscHitEvent evnt);
}

/// <summary>The host saw a thrown disc touch a competitor's hit zone. DiscID is the thrower's competitor id.</summary>
public sealed class DiscHitEvent : NetEvent<DiscHitEvent>
{
    public DiscHitEvent() : base(DiscHitEvent_Meta.Instance) { }

    public int DiscID { get => GetInt(0); set => SetInt(0, value); }
    public int CompID { get => GetInt(1); set => SetInt(1, value); }
    public string TriggerName { get => GetString(2); set => SetString(2, value); }

    public override string ToString() =>
        NetText.Format("[DiscHitEvent DiscID={0} CompID={1} TriggerName={2}]", DiscID, CompID, TriggerName);
}

public sealed class DiscHitEvent_Meta : EventMeta
{
    public static readonly DiscHitEvent_Meta Instance;

    static DiscHitEvent_Meta()
    {
        Instance = new DiscHitEvent_Meta();
        Instance.InitMeta();
    }

    private DiscHitEvent_Meta() : base("DiscHitEvent", 9, new byte[] { 0xb4, 0xaf, 0xf3, 0x22, 0xa9, 0xd0, 0xd5, 0x47, 0xaf, 0x3f, 0xac, 0x35, 0x0b, 0x20, 0x19, 0x36 }, typeof(DiscHitEvent), EventSenders.Host) { }

    protected override void Define()
    {
        // Both ids are integers, so swapping these two calls would still match the accessor types
        // but exchange the names of slots 0 and 1.
        Add("DiscID", PropertyKind.Integer);
        Add("CompID", PropertyKind.Integer);
        Add("TriggerName", PropertyKind.String);
    }

    public override NetObject Create() => new DiscHitEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        // A target that lacks the interface is skipped silently.
        if (target is IDiscHitEventListener listener && ev is DiscHitEvent e) listener.OnEvent(e);
    }
}
