using RingCircuit.Platform.Net;

namespace VoiceChat;

/// <summary>The attach token of a voice playback entity: the speaker id it plays. On the wire, that one integer.</summary>
public class VChatToken : INetToken
{
    public int networkId = -1;

    public void Write(NetWriter packet) => packet.WriteInt(networkId);

    public void Read(NetReader packet) => networkId = packet.ReadInt();

    public override string ToString() => $"[VChatToken networkId={networkId}]";
}
