/*
 * Carries the setup of one competitor as an event: the chosen indexes, ids, control and AI types,
 * name and ready flag. The sender fills the typed properties, which store into slots 0 to 10.
 * CompInfoUpdateEvent_Meta defines those slots, creates empty events and hands a received one to
 * an ICompInfoUpdateEventListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface ICompInfoUpdateEventListener
{
    void OnEvent(CompInfoUpdateEvent evnt);
}

/// <summary>One competitor record: the eleven fields of the competitor's attach token.</summary>
public sealed class CompInfoUpdateEvent : NetEvent<CompInfoUpdateEvent>
{
    public CompInfoUpdateEvent() : base(CompInfoUpdateEvent_Meta.Instance) { }

    /// <summary>
    /// The accessor type has to follow the slot: 0 to 7 are integers, 8 is the name, 9 the flag and
    /// 10 an integer again.
    /// </summary>
    public int puppetIndex { get => GetInt(0); set => SetInt(0, value); }
    public int helmetIndex { get => GetInt(1); set => SetInt(1, value); }
    public int discIndex { get => GetInt(2); set => SetInt(2, value); }
    public int controlType { get => GetInt(3); set => SetInt(3, value); }
    public int teamIndex { get => GetInt(4); set => SetInt(4, value); }
    public int spawnIndex { get => GetInt(5); set => SetInt(5, value); }
    public int moverID { get => GetInt(6); set => SetInt(6, value); }
    public int competitorID { get => GetInt(7); set => SetInt(7, value); }
    public string compName { get => GetString(8); set => SetString(8, value); }
    public bool readyToStart { get => GetBool(9); set => SetBool(9, value); }
    public int aiType { get => GetInt(10); set => SetInt(10, value); }

    /// <summary>
    /// Placeholder numbers equal slot numbers, so a new field needs an accessor, an Add call, a
    /// placeholder and an argument at the same position.
    /// </summary>
    public override string ToString() =>
        NetText.Format("[CompInfoUpdateEvent puppetIndex={0} helmetIndex={1} discIndex={2} controlType={3} teamIndex={4} spawnIndex={5} moverID={6} competitorID={7} compName={8} readyToStart={9} aiType={10}]", puppetIndex, helmetIndex, discIndex, controlType, teamIndex, spawnIndex, moverID, competitorID, compName, readyToStart, aiType);
}

public sealed class CompInfoUpdateEvent_Meta : EventMeta
{
    public static readonly CompInfoUpdateEvent_Meta Instance;

    static CompInfoUpdateEvent_Meta()
    {
        Instance = new CompInfoUpdateEvent_Meta();
        Instance.InitMeta();
    }

    /// <summary>
    /// The sender is declared as Anyone, whereas CompHitEvent names Host, so the event type alone
    /// does not tell a listener that the host raised it.
    /// </summary>
    private CompInfoUpdateEvent_Meta() : base("CompInfoUpdateEvent", 10, new byte[] { 0x3a, 0x2d, 0xc1, 0x35, 0x52, 0x3f, 0x54, 0x47, 0x9a, 0x5a, 0x1d, 0x1a, 0x2f, 0x57, 0xc7, 0x7b }, typeof(CompInfoUpdateEvent), EventSenders.Anyone) { }

    protected override void Define()
    {
        Add("puppetIndex", PropertyKind.Integer);
        Add("helmetIndex", PropertyKind.Integer);
        Add("discIndex", PropertyKind.Integer);
        Add("controlType", PropertyKind.Integer);
        Add("teamIndex", PropertyKind.Integer);
        Add("spawnIndex", PropertyKind.Integer);
        Add("moverID", PropertyKind.Integer);
        Add("competitorID", PropertyKind.Integer);
        // This is the only property of the event with a length limit, which comes from
        // SchemaLimits.NameLength.
        Add("compName", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
        Add("readyToStart", PropertyKind.Bool);
        Add("aiType", PropertyKind.Integer);
    }

    public override NetObject Create() => new CompInfoUpdateEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        if (target is ICompInfoUpdateEventListener listener && ev is CompInfoUpdateEvent e) listener.OnEvent(e);
    }
}
