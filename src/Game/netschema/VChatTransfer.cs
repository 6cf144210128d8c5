/*
 * Defines the event that carries a voice chunk, with NetworkId and PacketId as its declared
 * properties and EventSenders.Anyone as its senders. VChatTransfer_Meta declares the two slots and
 * builds the events. Dispatch delivers an event to a target that implements
 * IVChatTransferListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IVChatTransferListener
{
    void OnEvent(VChatTransfer evnt);
}

/// <summary>One chunk of a player's voice; the samples travel in the binary block.</summary>
public sealed class VChatTransfer : NetEvent<VChatTransfer>
{
    public VChatTransfer() : base(VChatTransfer_Meta.Instance) { }

    public int NetworkId { get => GetInt(0); set => SetInt(0, value); }
    public int PacketId { get => GetInt(1); set => SetInt(1, value); }

    /// <summary>
    /// The text shows the two ids and leaves out the binary block, so a log line says nothing about
    /// whether samples were attached.
    /// </summary>
    public override string ToString() =>
        NetText.Format("[VChatTransfer NetworkId={0} PacketId={1}]", NetworkId, PacketId);
}

public sealed class VChatTransfer_Meta : EventMeta
{
    public static readonly VChatTransfer_Meta Instance;

    static VChatTransfer_Meta()
    {
        Instance = new VChatTransfer_Meta();
        Instance.InitMeta();
    }

    private VChatTransfer_Meta() : base("VChatTransfer", 16, new byte[] { 0x64, 0x45, 0x47, 0x9b, 0xb7, 0x34, 0xcc, 0x4f, 0xa9, 0xe1, 0xea, 0x3e, 0x55, 0x58, 0x93, 0x4b }, typeof(VChatTransfer), EventSenders.Anyone) { }

    protected override void Define()
    {
        // Only the ids are declared as properties; NetworkId must stay first, because its accessor
        // reads slot 0 and PacketId reads slot 1.
        Add("NetworkId", PropertyKind.Integer);
        Add("PacketId", PropertyKind.Integer);
    }

    public override NetObject Create() => new VChatTransfer();

    public override void Dispatch(NetEvent ev, object target)
    {
        if (target is IVChatTransferListener listener && ev is VChatTransfer e) listener.OnEvent(e);
    }
}
