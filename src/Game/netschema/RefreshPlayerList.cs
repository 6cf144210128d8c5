/*
 * Defines an event that carries four player names as separate string properties and is registered
 * for the host as sender. The accessors Player1 to Player4 use slots 0 to 3, in the order Define
 * adds them. Dispatch delivers the event to a target that implements IRefreshPlayerListListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IRefreshPlayerListListener
{
    void OnEvent(RefreshPlayerList evnt);
}

/// <summary>The names of the first four competitor records of the host.</summary>
public sealed class RefreshPlayerList : NetEvent<RefreshPlayerList>
{
    public RefreshPlayerList() : base(RefreshPlayerList_Meta.Instance) { }

    /// <summary>
    /// The number in the name is one higher than the slot: Player1 is slot 0 and Player4 is slot 3.
    /// </summary>
    public string Player1 { get => GetString(0); set => SetString(0, value); }
    public string Player2 { get => GetString(1); set => SetString(1, value); }
    public string Player3 { get => GetString(2); set => SetString(2, value); }
    public string Player4 { get => GetString(3); set => SetString(3, value); }

    public override string ToString() =>
        NetText.Format("[RefreshPlayerList Player1={0} Player2={1} Player3={2} Player4={3}]", Player1, Player2, Player3, Player4);
}

public sealed class RefreshPlayerList_Meta : EventMeta
{
    public static readonly RefreshPlayerList_Meta Instance;

    static RefreshPlayerList_Meta()
    {
        Instance = new RefreshPlayerList_Meta();
        Instance.InitMeta();
    }

    private RefreshPlayerList_Meta() : base("RefreshPlayerList", 5, new byte[] { 0xc3, 0xc8, 0x3a, 0x30, 0x43, 0x19, 0x64, 0x4e, 0x99, 0xd9, 0x46, 0xc6, 0xef, 0x1e, 0x40, 0xd1 }, typeof(RefreshPlayerList), EventSenders.Host) { }

    protected override void Define()
    {
        // The list has a fixed size. A fifth name would need another Add call here, an accessor on
        // slot 4 and a further placeholder in ToString, and each name has its own length cap.
        Add("Player1", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
        Add("Player2", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
        Add("Player3", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
        Add("Player4", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
    }

    public override NetObject Create() => new RefreshPlayerList();

    public override void Dispatch(NetEvent ev, object target)
    {
        // A target that doesn't implement the listener interface is skipped silently, so a missing
        // interface shows up as an event that never arrives.
        if (target is IRefreshPlayerListListener listener && ev is RefreshPlayerList e) listener.OnEvent(e);
    }
}
