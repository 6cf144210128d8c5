/*
 * Carries one integer, a competitor id, as a network event: the event keeps it in property slot 0,
 * while its meta declares that slot, creates blank events and routes an event to the typed handler
 * of a listener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IAssignIDEventListener
{
    void OnEvent(AssignIDEvent evnt);
}

/// <summary>The competitor id of a connecting device's player; only the host raises it.</summary>
public sealed class AssignIDEvent : NetEvent<AssignIDEvent>
{
    public AssignIDEvent() : base(AssignIDEvent_Meta.Instance) { }

    public int CompID { get => GetInt(0); set => SetInt(0, value); }

    public override string ToString() =>
        NetText.Format("[AssignIDEvent CompID={0}]", CompID);
}

public sealed class AssignIDEvent_Meta : EventMeta
{
    public static readonly AssignIDEvent_Meta Instance;

    static AssignIDEvent_Meta()
    {
        Instance = new AssignIDEvent_Meta();
        Instance.InitMeta();
    }

    private AssignIDEvent_Meta() : base("AssignIDEvent", 15, new byte[] { 0x54, 0xae, 0x34, 0x27, 0xa0, 0xba, 0xed, 0x41, 0xb2, 0x93, 0xb3, 0x3c, 0xe1, 0x12, 0x09, 0x32 }, typeof(AssignIDEvent), EventSenders.Host, serverOnlyRaise: true) { }

    protected override void Define()
    {
        // Added first, so it takes index 0, the one CompID reads and writes; a property put before
        // it would shift that.
        Add("CompID", PropertyKind.Integer);
    }

    public override NetObject Create() => new AssignIDEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        // A target without the listener interface is skipped silently, as is an event of another
        // type.
        if (target is IAssignIDEventListener listener && ev is AssignIDEvent e) listener.OnEvent(e);
    }
}
