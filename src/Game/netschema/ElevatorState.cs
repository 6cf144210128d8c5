/*
 * Describes a replicated state with one writable vector in slot 0. ElevatorState reads and writes
 * it, and ElevatorState_Meta defines the slot and creates instances.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>A registered state without game use.</summary>
public interface IElevatorState : INetState
{
    Vector3 NewProperty { get; set; }
}

public sealed class ElevatorState : NetState, IElevatorState
{
    public ElevatorState() : base(ElevatorState_Meta.Instance) { }

    public Vector3 NewProperty { get => GetVector(0); set => SetVector(0, value); }
}

public sealed class ElevatorState_Meta : StateMeta
{
    public static readonly ElevatorState_Meta Instance;

    static ElevatorState_Meta()
    {
        Instance = new ElevatorState_Meta();
        Instance.InitMeta();
    }

    private ElevatorState_Meta() : base("ElevatorState", 24, new byte[] { 0xb6, 0x55, 0x33, 0x2f, 0x0d, 0xaf, 0xa1, 0x41, 0x98, 0xe8, 0xa1, 0x25, 0xb3, 0x30, 0xbc, 0x8b }, typeof(IElevatorState)) { }

    protected override void Define()
    {
        // The kind must stay Vector as long as the accessor uses GetVector(0) and SetVector(0).
        // The filter names Proxies as the receivers.
        Add("NewProperty", PropertyKind.Vector).WithFilters(ReplicationFilters.Proxies);
    }

    public override NetObject Create() => new ElevatorState();
}
