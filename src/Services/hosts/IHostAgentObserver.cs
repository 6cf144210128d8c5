namespace RingCircuit.Services.Hosts;

/// <summary>
/// How a room and the cluster's gateways reach one process's host agent: a gateway asks it for a
/// port for a new room's host, then to start that host (or to give the port back), and the room
/// tells it when its host is to end.
/// </summary>
public interface IHostAgentObserver : IGrainObserver
{
    /// <summary>Holds a free port under the ticket for a new room's host; false when none is free.</summary>
    Task<bool> Reserve(Guid ticket);

    /// <summary>Starts the room's host on the port held under the ticket.</summary>
    [OneWay]
    Task Launch(Guid ticket, string room);

    /// <summary>The room was not made: the port held under the ticket is free again.</summary>
    [OneWay]
    Task Release(Guid ticket);

    /// <summary>The room emptied or went away: its host is to end.</summary>
    [OneWay]
    Task StopHost(string room);
}
