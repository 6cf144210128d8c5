using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.NetSchema;

/// <summary>An entity whose roles a test sets.</summary>
internal sealed class FakeEntity : INetEntity
{
    public bool IsAttached { get; set; } = true;
    public bool IsOwner { get; set; }
    public bool HasControl { get; set; }
    public NetworkId NetworkId { get; set; } = new(1, 7);
    public int Frame { get; set; }
    public NetState? State { get; set; }
    public INetToken? AttachToken { get; set; }

    public static FakeEntity Owner() => new() { IsOwner = true };
    public static FakeEntity Controller() => new() { HasControl = true };
    public static FakeEntity Proxy() => new();
}

internal sealed class FakeConnection(uint id) : INetConnection
{
    public uint ConnectionId { get; } = id;
}

/// <summary>Records what a peer's kit was handed to send.</summary>
internal sealed class FakeSender(bool isServer) : INetEventSender
{
    public bool IsServer { get; } = isServer;
    public List<NetEvent> Sent { get; } = new();
    public void SendEvent(NetEvent copy) => Sent.Add(copy);
}

/// <summary>A token of two integers and a text, like the game's attach tokens.</summary>
internal sealed class TestToken : INetToken
{
    public int A;
    public int B;
    public string Name = "";

    public void Write(NetWriter writer)
    {
        writer.WriteInt(A);
        writer.WriteInt(B);
        writer.WriteString(Name, 32);
    }

    public void Read(NetReader reader)
    {
        A = reader.ReadInt();
        B = reader.ReadInt();
        Name = reader.ReadString(32);
    }
}
