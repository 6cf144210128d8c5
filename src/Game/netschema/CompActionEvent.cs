/*
 * Defines an event with an action name, a competitor id and an owner flag. The typed properties
 * read and write numbered slots, which CompActionEvent_Meta declares in the same order in Define.
 * Dispatch in the meta passes an event on to a target that implements ICompActionEventListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface ICompActionEventListener
{
    void OnEvent(CompActionEvent evnt);
}

/// <summary>A competitor's throw has started with a wind-up.</summary>
public sealed class CompActionEvent : NetEvent<CompActionEvent>
{
    public CompActionEvent() : base(CompActionEvent_Meta.Instance) { }

    public string Action { get => GetString(0); set => SetString(0, value); }
    public int CompID { get => GetInt(1); set => SetInt(1, value); }
    public bool IsOwner { get => GetBool(2); set => SetBool(2, value); }

    public override string ToString() =>
        NetText.Format("[CompActionEvent Action={0} CompID={1} IsOwner={2}]", Action, CompID, IsOwner);
}

public sealed class CompActionEvent_Meta : EventMeta
{
    public static readonly CompActionEvent_Meta Instance;

    static CompActionEvent_Meta()
    {
        Instance = new CompActionEvent_Meta();
        Instance.InitMeta();
    }

    private CompActionEvent_Meta() : base("CompActionEvent", 12, new byte[] { 0xdd, 0x7a, 0x07, 0x4b, 0x03, 0x09, 0x3c, 0x42, 0xa9, 0xa3, 0x29, 0x45, 0xff, 0x7c, 0x46, 0xc7 }, typeof(CompActionEvent), EventSenders.CompetitorController) { }

    protected override void Define()
    {
        // Call order sets the slots: Action is 0, CompID 1 and IsOwner 2. A property moved here
        // must move in the accessors too.
        Add("Action", PropertyKind.String);
        Add("CompID", PropertyKind.Integer);
        Add("IsOwner", PropertyKind.Bool);
    }

    public override NetObject Create() => new CompActionEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        // A null target, or one without the listener interface, is passed over without an error.
        if (target is ICompActionEventListener listener && ev is CompActionEvent e) listener.OnEvent(e);
    }
}
