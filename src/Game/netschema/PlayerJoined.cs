/*
 * Defines an event that carries a player's name and a competitor id, registered with
 * EventSenders.Anyone. Creating the event reads PlayerJoined_Meta.Instance, which sets up the
 * metadata on first use. Dispatch then hands a delivered event to a target that implements
 * IPlayerJoinedListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IPlayerJoinedListener
{
    void OnEvent(PlayerJoined evnt);
}

/// <summary>A registered event without game use.</summary>
public sealed class PlayerJoined : NetEvent<PlayerJoined>
{
    public PlayerJoined() : base(PlayerJoined_Meta.Instance) { }

    public string PlayerName { get => GetString(0); set => SetString(0, value); }
    public int CompID { get => GetInt(1); set => SetInt(1, value); }

    public override string ToString() =>
        NetText.Format("[PlayerJoined PlayerName={0} CompID={1}]", PlayerName, CompID);
}

public sealed class PlayerJoined_Meta : EventMeta
{
    public static readonly PlayerJoined_Meta Instance;

    static PlayerJoined_Meta()
    {
        Instance = new PlayerJoined_Meta();
        Instance.InitMeta();
    }

    private PlayerJoined_Meta() : base("PlayerJoined", 6, new byte[] { 0x73, 0xf7, 0x77, 0x60, 0x60, 0xfb, 0xf3, 0x48, 0xbe, 0x49, 0xc4, 0x80, 0x64, 0x88, 0x93, 0xa2 }, typeof(PlayerJoined), EventSenders.Anyone) { }

    protected override void Define()
    {
        // The first Add call is slot 0, which the PlayerName accessor uses, and CompID follows as
        // slot 1; swapping the calls would break both accessors.
        Add("PlayerName", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
        Add("CompID", PropertyKind.Integer);
    }

    public override NetObject Create() => new PlayerJoined();

    public override void Dispatch(NetEvent ev, object target)
    {
        // Both patterns must match: a null target, a target without the listener interface or an
        // event of another type is passed over without an error.
        if (target is IPlayerJoinedListener listener && ev is PlayerJoined e) listener.OnEvent(e);
    }
}
