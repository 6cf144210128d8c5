/*
 * Replicates the motion of a rigid body: position, rotation, both velocities, and a time and frame
 * stamp. MoverState gives typed access to slots 0 to 5, and MoverState_Meta defines them in that
 * order and creates instances.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>The host's pose and velocities of a mover's rigid body, stamped with the host's network time.</summary>
public interface IMoverState : INetState
{
    Vector3 pos { get; set; }
    Quaternion rot { get; set; }
    Vector3 vel { get; set; }
    Vector3 angVel { get; set; }
    float serverTime { get; set; }
    int serverFrame { get; set; }
}

public sealed class MoverState : NetState, IMoverState
{
    public MoverState() : base(MoverState_Meta.Instance) { }

    /// <summary>
    /// Each property is set on its own, so a writer has to set all six to describe one moment; a
    /// slot left out keeps its earlier value beside the new stamp.
    /// </summary>
    public Vector3 pos { get => GetVector(0); set => SetVector(0, value); }
    public Quaternion rot { get => GetQuaternion(1); set => SetQuaternion(1, value); }
    public Vector3 vel { get => GetVector(2); set => SetVector(2, value); }
    public Vector3 angVel { get => GetVector(3); set => SetVector(3, value); }
    public float serverTime { get => GetFloat(4); set => SetFloat(4, value); }
    public int serverFrame { get => GetInt(5); set => SetInt(5, value); }
}

public sealed class MoverState_Meta : StateMeta
{
    public static readonly MoverState_Meta Instance;

    static MoverState_Meta()
    {
        Instance = new MoverState_Meta();
        Instance.InitMeta();
    }

    private MoverState_Meta() : base("MoverState", 21, new byte[] { 0xa5, 0xf5, 0x9b, 0xf9, 0xbb, 0xf8, 0x4b, 0x49, 0x98, 0x1f, 0x5b, 0xb3, 0x67, 0xa3, 0x3f, 0x29 }, typeof(IMoverState)) { }

    protected override void Define()
    {
        Add("pos", PropertyKind.Vector);
        Add("rot", PropertyKind.Quaternion);
        Add("vel", PropertyKind.Vector);
        Add("angVel", PropertyKind.Vector);
        // The two stamps follow the four motion values and take slots 4 and 5. They differ in
        // kind, with time as a float and frame as an integer.
        Add("serverTime", PropertyKind.Float).WithAnimator(0, 0, 0f, 0);
        Add("serverFrame", PropertyKind.Integer).WithAnimator(0, 0, 0f, 0);
    }

    public override NetObject Create() => new MoverState();
}
