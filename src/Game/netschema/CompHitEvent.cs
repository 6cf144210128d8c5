/*
 * Carries one hit between two competitors: their ids, the name of the trigger, the damage and the
 * points. CompHitEvent keeps these values in slots 0 to 4, while CompHitEvent_Meta lays out the
 * slots, names the host as sender and routes the event to an ICompHitEventListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface ICompHitEventListener
{
    void OnEvent(CompHitEvent evnt);
}

/// <summary>The host saw a kick touch a competitor's hit zone.</summary>
public sealed class CompHitEvent : NetEvent<CompHitEvent>
{
    public CompHitEvent() : base(CompHitEvent_Meta.Instance) { }

    public int AttackerID { get => GetInt(0); set => SetInt(0, value); }
    public int VictimID { get => GetInt(1); set => SetInt(1, value); }
    public string TriggerName { get => GetString(2); set => SetString(2, value); }
    public float Damage { get => GetFloat(3); set => SetFloat(3, value); }
    public int Points { get => GetInt(4); set => SetInt(4, value); }

    public override string ToString() =>
        NetText.Format("[CompHitEvent AttackerID={0} VictimID={1} TriggerName={2} Damage={3} Points={4}]", AttackerID, VictimID, TriggerName, Damage, Points);
}

public sealed class CompHitEvent_Meta : EventMeta
{
    public static readonly CompHitEvent_Meta Instance;

    static CompHitEvent_Meta()
    {
        Instance = new CompHitEvent_Meta();
        Instance.InitMeta();
    }

    private CompHitEvent_Meta() : base("CompHitEvent", 14, new byte[] { 0x57, 0x86, 0xb2, 0xc8, 0x0f, 0x86, 0x8b, 0x47, 0x95, 0x95, 0x9d, 0xfb, 0xf5, 0xdd, 0xb0, 0x2f }, typeof(CompHitEvent), EventSenders.Host) { }

    protected override void Define()
    {
        // The five calls must keep the order of the accessor indexes. With Damage added before
        // TriggerName, for example, GetString(2) would address a float property.
        Add("AttackerID", PropertyKind.Integer);
        Add("VictimID", PropertyKind.Integer);
        Add("TriggerName", PropertyKind.String);
        Add("Damage", PropertyKind.Float);
        Add("Points", PropertyKind.Integer);
    }

    public override NetObject Create() => new CompHitEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        // Both type tests have to succeed; otherwise nothing is called, and the caller gets no
        // sign of it.
        if (target is ICompHitEventListener listener && ev is CompHitEvent e) listener.OnEvent(e);
    }
}
