/*
 * Tracks which host agents are alive and how many free ports each last reported, so that callers
 * can pick one for a new host. Renew stamps an entry with the tick count, and Expire drops entries
 * older than RoomGrain.Lease. No timer runs: Renew and both queries call Expire first, so a silent
 * agent stays in the dictionary until the next such call.
 */
using Microsoft.Extensions.Logging;
using RingCircuit.Services.Rooms;

namespace RingCircuit.Services.Hosts;

/// <summary>
/// Kept in memory: a registry brought back on another silo is refilled by the agents' next renewals.
/// </summary>
public sealed class HostAgentRegistryGrain : Grain, IHostAgentRegistryGrain
{
    private sealed class Entry
    {
        public required HostClaim Agent;
        public int FreePorts;
        /// <summary>
        /// Environment.TickCount64 in milliseconds, counted from this machine's start, so it cannot
        /// be compared across silos.
        /// </summary>
        public long RenewedAt;
    }

    private readonly ILogger log;
    private readonly Dictionary<string, Entry> agents = new(StringComparer.Ordinal);

    public HostAgentRegistryGrain(ILoggerFactory logs) => log = logs.CreateLogger("HostAgent");

    public Task Renew(HostClaim agent, int freePorts)
    {
        Expire();
        if (!agents.TryGetValue(agent.Agent, out var e))
        {
            agents[agent.Agent] = e = new Entry { Agent = agent };
            log.LogInformation("[HostAgent] agent {Agent} registered with {Free} free ports; {Count} agents in the cluster", agent.Agent, freePorts, agents.Count);
        }
        // Replaced on renewals too, so the observer handed out is the one the agent sent last.
        e.Agent = agent;
        e.FreePorts = freePorts;
        e.RenewedAt = Environment.TickCount64;
        return Task.CompletedTask;
    }

    public Task Leave(string agent)
    {
        if (agents.Remove(agent)) log.LogInformation("[HostAgent] agent {Agent} left", agent);
        return Task.CompletedTask;
    }

    public Task<HostClaim[]> WithFreePorts(string except)
    {
        Expire();
        var free = agents.Values.Where(e => e.FreePorts > 0 && e.Agent.Agent != except)
            .OrderByDescending(e => e.FreePorts).Select(e => e.Agent).ToArray();
        return Task.FromResult(free);
    }

    public Task<bool> Any()
    {
        Expire();
        return Task.FromResult(agents.Count > 0);
    }

    private void Expire()
    {
        long now = Environment.TickCount64;
        // ToArray collects the stale entries before the loop removes from the same dictionary. An
        // entry exactly 6000 ms old still holds.
        foreach (var e in agents.Values.Where(e => now - e.RenewedAt > RoomGrain.Lease.TotalMilliseconds).ToArray())
        {
            agents.Remove(e.Agent.Agent);
            log.LogWarning("[HostAgent] agent {Agent} dropped: it stopped renewing", e.Agent.Agent);
        }
    }
}
