/*
 * Defines an event whose one property is a competitor id, registered with EventSenders.Anyone. The
 * event takes its layout from RequestGameInfo_Meta.Instance, and Dispatch delivers it to a target
 * that implements IRequestGameInfoListener. The answer is not part of this type: the listener has
 * to send it separately.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IRequestGameInfoListener
{
    void OnEvent(RequestGameInfo evnt);
}

/// <summary>A joining client's request for the whole session picture.</summary>
public sealed class RequestGameInfo : NetEvent<RequestGameInfo>
{
    public RequestGameInfo() : base(RequestGameInfo_Meta.Instance) { }

    public int CompID { get => GetInt(0); set => SetInt(0, value); }

    public override string ToString() =>
        NetText.Format("[RequestGameInfo CompID={0}]", CompID);
}

public sealed class RequestGameInfo_Meta : EventMeta
{
    public static readonly RequestGameInfo_Meta Instance;

    static RequestGameInfo_Meta()
    {
        Instance = new RequestGameInfo_Meta();
        Instance.InitMeta();
    }

    private RequestGameInfo_Meta() : base("RequestGameInfo", 13, new byte[] { 0xb1, 0xe7, 0x0d, 0xba, 0xed, 0x12, 0xe8, 0x43, 0xb2, 0xed, 0xd3, 0xa5, 0x84, 0xd4, 0x28, 0x26 }, typeof(RequestGameInfo), EventSenders.Anyone) { }

    protected override void Define()
    {
        Add("CompID", PropertyKind.Integer);
    }

    public override NetObject Create() => new RequestGameInfo();

    public override void Dispatch(NetEvent ev, object target)
    {
        // The pattern tests also cover null, so a null target or event ends here without a call
        // and without an exception.
        if (target is IRequestGameInfoListener listener && ev is RequestGameInfo e) listener.OnEvent(e);
    }
}
