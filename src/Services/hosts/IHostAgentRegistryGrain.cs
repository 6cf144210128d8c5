using RingCircuit.Services.Rooms;

namespace RingCircuit.Services.Hosts;

/// <summary>
/// The cluster's host agents, each renewing its lease with its count of free ports, so a gateway
/// whose own process runs no hosts (or has none free) finds another agent for a new room's host.
/// </summary>
public interface IHostAgentRegistryGrain : IGrainWithIntegerKey
{
    /// <summary>Enters the agent or renews its lease.</summary>
    Task Renew(HostClaim agent, int freePorts);

    /// <summary>The agent stops: it leaves at once.</summary>
    Task Leave(string agent);

    /// <summary>Agents whose lease holds and that have a free port, the most free first, without the one named.</summary>
    Task<HostClaim[]> WithFreePorts(string except);

    /// <summary>Whether any agent's lease holds, free ports or not.</summary>
    Task<bool> Any();
}
