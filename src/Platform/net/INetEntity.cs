namespace RingCircuit.Platform.Net;

/// <summary>
/// What the schema asks of an entity; the kit runtime implements it. State setters ask owner and control,
/// the event factories ask attachment, triggers take the current simulation frame.
/// </summary>
public interface INetEntity
{
    bool IsAttached { get; }
    bool IsOwner { get; }
    bool HasControl { get; }
    NetworkId NetworkId { get; }
    int Frame { get; }
    NetState? State { get; }
    INetToken? AttachToken { get; }
}

/// <summary>A peer connection as the schema sees it.</summary>
public interface INetConnection
{
    uint ConnectionId { get; }
}
