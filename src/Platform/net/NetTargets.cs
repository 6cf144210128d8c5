namespace RingCircuit.Platform.Net;

/// <summary>Global target codes (even).</summary>
public enum GlobalTargets : byte
{
    Everyone = 2,
    Others = 4,
    OnlyServer = 6,
    AllClients = 8,
    OnlySelf = 12,
}

/// <summary>Entity target codes (odd).</summary>
public enum EntityTargets : byte
{
    Everyone = 1,
    EveryoneExceptOwner = 3,
    EveryoneExceptController = 5,
    OnlyController = 7,
    OnlyOwner = 9,
    OnlySelf = 11,
    EveryoneExceptOwnerAndController = 13,
    OnlyControllerAndOwner = 15,
}

public enum ReliabilityModes : byte
{
    Unreliable = 0,
    ReliableOrdered = 2,
}

public static class TargetCodes
{
    /// <summary>A global event addressed to the one connection in its target connection.</summary>
    public const byte OneConnection = 10;

    public static bool IsEntityTarget(byte code) => (code & 1) == 1;
}

/// <summary>Whose raising of an event a receiving peer accepts.</summary>
public enum EventSenders : byte
{
    /// <summary>Any peer may raise it.</summary>
    Anyone,
    /// <summary>Only the host decides it: receivers drop it from anyone else.</summary>
    Host,
    /// <summary>About one competitor: the host accepts it only from the connection that controls that competitor
    /// (the session layer knows which one does).</summary>
    CompetitorController,
}
