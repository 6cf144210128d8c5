/*
 * Defines a replicated state with a single integer, NetworkId, in slot 0. Constructing a
 * VChatBoltEntity reads VChatBoltEntity_Meta.Instance, whose static constructor sets up the layout
 * once, and Create on that metadata builds new states.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>State of a voice-chat player entity.</summary>
public interface IVChatBoltEntity : INetState
{
    int NetworkId { get; set; }
}

public sealed class VChatBoltEntity : NetState, IVChatBoltEntity
{
    public VChatBoltEntity() : base(VChatBoltEntity_Meta.Instance) { }

    public int NetworkId { get => GetInt(0); set => SetInt(0, value); }
}

public sealed class VChatBoltEntity_Meta : StateMeta
{
    public static readonly VChatBoltEntity_Meta Instance;

    static VChatBoltEntity_Meta()
    {
        // Instance is assigned before InitMeta so that a state created during initialisation does
        // not receive null metadata.
        Instance = new VChatBoltEntity_Meta();
        Instance.InitMeta();
    }

    private VChatBoltEntity_Meta() : base("VChatBoltEntity", 19, new byte[] { 0x6c, 0x68, 0x85, 0x91, 0x36, 0x2d, 0x0a, 0x41, 0x85, 0xc9, 0x75, 0xd5, 0xde, 0x27, 0x14, 0x79 }, typeof(IVChatBoltEntity)) { }

    protected override void Define()
    {
        Add("NetworkId", PropertyKind.Integer).WithAnimator(0, 0, 0f, 0);
    }

    public override NetObject Create() => new VChatBoltEntity();
}
