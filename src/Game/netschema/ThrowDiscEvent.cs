/*
 * Defines the event that describes a disc throw: the competitor, the start position and rotation,
 * the velocity, the curve, the speed and the type of throw. It is registered with
 * EventSenders.CompetitorController, unlike events open to anyone. The accessors use slots 0 to 6
 * in the order ThrowDiscEvent_Meta.Define adds the properties, and Dispatch delivers the event to
 * a target that implements IThrowDiscEventListener.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IThrowDiscEventListener
{
    void OnEvent(ThrowDiscEvent evnt);
}

/// <summary>The release of a throw: where and how the disc leaves the hand.</summary>
public sealed class ThrowDiscEvent : NetEvent<ThrowDiscEvent>
{
    public ThrowDiscEvent() : base(ThrowDiscEvent_Meta.Instance) { }

    public int CompID { get => GetInt(0); set => SetInt(0, value); }
    public Vector3 StartPos { get => GetVector(1); set => SetVector(1, value); }
    public Quaternion StartRot { get => GetQuaternion(2); set => SetQuaternion(2, value); }
    /// <summary>
    /// ThrowVel and ThrowSpeed are independent slots: setting one does not update the other, so the
    /// sender must fill both.
    /// </summary>
    public Vector3 ThrowVel { get => GetVector(3); set => SetVector(3, value); }
    public Vector3 ThrowCurve { get => GetVector(4); set => SetVector(4, value); }
    public float ThrowSpeed { get => GetFloat(5); set => SetFloat(5, value); }
    public int ThrowType { get => GetInt(6); set => SetInt(6, value); }

    /// <summary>
    /// StartRot goes through NetText.Of before formatting, while the other values are passed as
    /// they are.
    /// </summary>
    public override string ToString() =>
        NetText.Format("[ThrowDiscEvent CompID={0} StartPos={1} StartRot={2} ThrowVel={3} ThrowCurve={4} ThrowSpeed={5} ThrowType={6}]", CompID, StartPos, NetText.Of(StartRot), ThrowVel, ThrowCurve, ThrowSpeed, ThrowType);
}

public sealed class ThrowDiscEvent_Meta : EventMeta
{
    public static readonly ThrowDiscEvent_Meta Instance;

    static ThrowDiscEvent_Meta()
    {
        Instance = new ThrowDiscEvent_Meta();
        Instance.InitMeta();
    }

    private ThrowDiscEvent_Meta() : base("ThrowDiscEvent", 17, new byte[] { 0xd8, 0x1c, 0xb5, 0xf3, 0x11, 0x53, 0xda, 0x49, 0x98, 0x16, 0x53, 0xeb, 0x45, 0x4d, 0x31, 0x96 }, typeof(ThrowDiscEvent), EventSenders.CompetitorController) { }

    protected override void Define()
    {
        // These calls set no filters, priority or compression, so the properties keep the defaults
        // of Add. Their order must match the slot numbers in ThrowDiscEvent.
        Add("CompID", PropertyKind.Integer);
        Add("StartPos", PropertyKind.Vector);
        Add("StartRot", PropertyKind.Quaternion);
        Add("ThrowVel", PropertyKind.Vector);
        Add("ThrowCurve", PropertyKind.Vector);
        Add("ThrowSpeed", PropertyKind.Float);
        Add("ThrowType", PropertyKind.Integer);
    }

    public override NetObject Create() => new ThrowDiscEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        if (target is IThrowDiscEventListener listener && ev is ThrowDiscEvent e) listener.OnEvent(e);
    }
}
