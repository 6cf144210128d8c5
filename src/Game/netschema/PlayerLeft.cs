/*
 * Defines an event with a player's name and competitor id that is registered for the host as
 * sender, unlike PlayerJoined, which anyone may send. The accessors use slots 0 and 1 in the order
 * Define adds them. Dispatch passes the event on to a target that implements IPlayerLeftListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IPlayerLeftListener
{
    void OnEvent(PlayerLeft evnt);
}

/// <summary>Name and id of a competitor whose device disconnected.</summary>
public sealed class PlayerLeft : NetEvent<PlayerLeft>
{
    public PlayerLeft() : base(PlayerLeft_Meta.Instance) { }

    public string PlayerName { get => GetString(0); set => SetString(0, value); }
    public int CompID { get => GetInt(1); set => SetInt(1, value); }

    public override string ToString() =>
        NetText.Format("[PlayerLeft PlayerName={0} CompID={1}]", PlayerName, CompID);
}

public sealed class PlayerLeft_Meta : EventMeta
{
    public static readonly PlayerLeft_Meta Instance;

    static PlayerLeft_Meta()
    {
        // The assignment comes before InitMeta because the PlayerLeft constructor reads Instance,
        // and would get null if InitMeta led to one being built too early.
        Instance = new PlayerLeft_Meta();
        Instance.InitMeta();
    }

    private PlayerLeft_Meta() : base("PlayerLeft", 7, new byte[] { 0xce, 0x06, 0xef, 0x50, 0xa5, 0xf1, 0x8e, 0x43, 0xa9, 0x6d, 0xff, 0xaa, 0x9f, 0x7a, 0xe5, 0xfc }, typeof(PlayerLeft), EventSenders.Host) { }

    protected override void Define()
    {
        // A name over 32 is cut on sending, so a receiver can't rely on PlayerName being complete;
        // CompID identifies the competitor.
        Add("PlayerName", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
        Add("CompID", PropertyKind.Integer);
    }

    public override NetObject Create() => new PlayerLeft();

    public override void Dispatch(NetEvent ev, object target)
    {
        if (target is IPlayerLeftListener listener && ev is PlayerLeft e) listener.OnEvent(e);
    }
}
