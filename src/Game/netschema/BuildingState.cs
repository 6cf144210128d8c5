/*
 * Describes a replicated state whose single property, a transform, sits in slot 0.
 * BuildingState_Meta defines that slot and creates instances, and the BuildingState constructor
 * passes the meta's shared Instance to its base.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>A registered state without game use.</summary>
public interface IBuildingState : INetState
{
    NetTransform Transform { get; }
}

public sealed class BuildingState : NetState, IBuildingState
{
    public BuildingState() : base(BuildingState_Meta.Instance) { }

    public NetTransform Transform => GetTransform(0);
}

public sealed class BuildingState_Meta : StateMeta
{
    public static readonly BuildingState_Meta Instance;

    static BuildingState_Meta()
    {
        Instance = new BuildingState_Meta();
        Instance.InitMeta();
    }

    private BuildingState_Meta() : base("BuildingState", 18, new byte[] { 0x9a, 0x44, 0x57, 0x90, 0x39, 0x9b, 0x74, 0x4c, 0xa4, 0x67, 0x97, 0x98, 0xe6, 0x50, 0xff, 0x20 }, typeof(IBuildingState)) { }

    protected override void Define()
    {
        // This first Add call gives the property index 0, which BuildingState reads through
        // GetTransform(0).
        Add("Transform", PropertyKind.Transform).WithFilters(ReplicationFilters.Proxies).WithInterpolation(1f);
    }

    public override NetObject Create() => new BuildingState();
}
