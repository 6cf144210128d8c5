using RingCircuit.Platform.Net;

namespace VoiceChat;

/// <summary>The voice-chat token; it keeps its place in the token order.</summary>
public class VChatToken : INetToken
{
    public void Write(NetWriter packet) { }

    public void Read(NetReader packet) { }
}
