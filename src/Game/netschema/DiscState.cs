/*
 * Defines a replicated state with no properties of its own. DiscState_Meta still supplies the
 * type's registration data and creates instances, which gives disc entities a state type of their
 * own.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>State of a disc entity; the disc's motion rides on its mover.</summary>
public interface IDiscState : INetState
{
}

public sealed class DiscState : NetState, IDiscState
{
    public DiscState() : base(DiscState_Meta.Instance) { }
}

public sealed class DiscState_Meta : StateMeta
{
    public static readonly DiscState_Meta Instance;

    static DiscState_Meta()
    {
        Instance = new DiscState_Meta();
        Instance.InitMeta();
    }

    private DiscState_Meta() : base("DiscState", 26, new byte[] { 0x60, 0x9a, 0x7b, 0x55, 0x47, 0xe3, 0x8a, 0x46, 0x82, 0xb2, 0x2c, 0x98, 0xa8, 0xcf, 0x51, 0xc0 }, typeof(IDiscState)) { }

    /// <summary>
    /// Nothing is added here, so DiscState has no slot accessors either.
    /// </summary>
    protected override void Define()
    {
    }

    public override NetObject Create() => new DiscState();
}
