/*
 * Describes a replicated state with one transform in slot 0. PhysicsObjState exposes it without a
 * setter, so callers work through the returned NetTransform and cannot replace it, and
 * PhysicsObjState_Meta defines the slot and creates instances.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>State of the sample physics object: one interpolated transform that the kit writes.</summary>
public interface IPhysicsObjState : INetState
{
    NetTransform HostTransform { get; }
}

public sealed class PhysicsObjState : NetState, IPhysicsObjState
{
    public PhysicsObjState() : base(PhysicsObjState_Meta.Instance) { }

    public NetTransform HostTransform => GetTransform(0);
}

public sealed class PhysicsObjState_Meta : StateMeta
{
    public static readonly PhysicsObjState_Meta Instance;

    static PhysicsObjState_Meta()
    {
        Instance = new PhysicsObjState_Meta();
        Instance.InitMeta();
    }

    private PhysicsObjState_Meta() : base("PhysicsObjState", 25, new byte[] { 0x46, 0xfb, 0xd9, 0x42, 0x6e, 0x54, 0x13, 0x42, 0x9a, 0x01, 0xc4, 0xbf, 0xb0, 0xb7, 0x07, 0x63 }, typeof(IPhysicsObjState)) { }

    protected override void Define()
    {
        // Interpolation is set to 10 here and no filter is given, while BuildingState uses 1 with
        // a Proxies filter.
        Add("HostTransform", PropertyKind.Transform).WithInterpolation(10f);
    }

    public override NetObject Create() => new PhysicsObjState();
}
