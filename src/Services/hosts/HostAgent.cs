/*
 * Runs the dedicated game hosts of this process, one UDP port and one HostSupervisor for each
 * room. A gateway first calls Reserve with a ticket, then either Launch, which turns the held port
 * into a running host, or Release, which gives it back. The supervisor reports through Ready and
 * Ended, and Ended frees the port. Meanwhile RenewLoop tells the registry how many ports are free,
 * drops reservations that grew too old, and asks each room whether it still wants its host.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using RingCircuit.Services.Rooms;

namespace RingCircuit.Services.Hosts;

/// <summary>
/// Starts a dedicated host of the game for each new room that a gateway of the cluster asks it
/// for (this process's own first), supervises it over its pipes, and ends it when the room no
/// longer wants it. Ports come from the configured pool, one host each. The agent keeps its place
/// in the cluster's registry of agents with a lease and its count of free ports.
/// </summary>
public sealed class HostAgent : IHostedService, IHostAgentObserver
{
    /// <summary>
    /// Also the pause in RenewLoop between renewing with the registry and asking the rooms.
    /// </summary>
    private static readonly TimeSpan RenewPeriod = TimeSpan.FromSeconds(2);

    /// <summary>A port held for a room that its gateway neither launched nor gave back (it died meanwhile) is freed after this.</summary>
    private static readonly TimeSpan ReservationPatience = TimeSpan.FromSeconds(30);

    private readonly ServiceSettings settings;
    private readonly IGrainFactory grains;
    private readonly ILogger log;
    /// <summary>
    /// Guards portsInUse, reserved and nextPort, which are reached from grain calls, supervisors
    /// and RenewLoop.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Holds a port from ReservePort until its release, whether it is just reserved or has a
    /// running host.
    /// </summary>
    private readonly HashSet<int> portsInUse = new();
    /// <summary>
    /// Ports waiting for Launch or Release, with the time they were taken. Each is in portsInUse as
    /// well and stays there when Launch removes it here.
    /// </summary>
    private readonly Dictionary<Guid, (int Port, long At)> reserved = new();
    private readonly ConcurrentDictionary<string, HostSupervisor> hosts = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private IHostAgentObserver? self;
    private Task renewing = Task.CompletedTask;
    /// <summary>
    /// An index into the pool, not a port number.
    /// </summary>
    private int nextPort;

    public HostAgent(ServiceSettings settings, IGrainFactory grains, ILoggerFactory logs)
    {
        this.settings = settings;
        this.grains = grains;
        log = logs.CreateLogger("HostAgent");
        // Null both when hosts are switched off and when the game is missing; StartAsync tells the
        // two apart.
        Game = settings.HostsEnabled ? GameLauncher.Find(settings.GamePath) : null;
    }

    public string Id { get; } = "agent-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>The game to start, when hosts are enabled and it was found.</summary>
    public GameLauncher? Game { get; }

    public bool Enabled => Game != null;

    /// <summary>
    /// Usable only after StartAsync has created the object reference.
    /// </summary>
    public HostClaim Claim => new(Id, self!);

    public int Running => hosts.Count;

    /// <summary>
    /// Having no ports configured is a normal way to run, while ports without a game stop the start
    /// with an exception. The reference is made before RenewLoop starts, because the loop sends it
    /// in Claim.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (!settings.HostsEnabled)
        {
            log.LogInformation("[HostAgent] no dedicated host ports: this process runs no game hosts; its gateway's rooms get theirs from the cluster's other agents, if any");
            return Task.CompletedTask;
        }
        if (Game == null)
        {
            log.LogError("[HostAgent] the game was not found{Where}; give its path with --game, or --host-ports none for rooms without hosts",
                settings.GamePath == null ? " in this checkout's build" : $" at {settings.GamePath}");
            Environment.ExitCode = 1;
            throw new InvalidOperationException("the game for dedicated hosts was not found");
        }
        self = grains.CreateObjectReference<IHostAgentObserver>(this);
        renewing = Task.Run(RenewLoop);
        log.LogInformation("[HostAgent] dedicated hosts from {Game} on {Count} ports, reached at {Address}", Game.Describe(), settings.HostPorts.Count, settings.HostAddress);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Waits for RenewLoop to end before leaving the registry, since a late Renew would enter this
    /// agent again. The empty continuations let the steps go on after a timeout or failure.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        var all = hosts.Values.Select(h => h.StopAsync("the service stops")).ToArray();
        await Task.WhenAll(all).WaitAsync(cancellationToken).ContinueWith(_ => { });
        await renewing.ContinueWith(_ => { });
        // Without a reference the agent was not registered, so there is nothing to leave.
        if (self == null) return;
        try { await Registry.Leave(Id).WaitAsync(TimeSpan.FromSeconds(2), cancellationToken); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("[HostAgent] leaving the registry of agents failed: {Message}", e.Message);
        }
        grains.DeleteObjectReference<IHostAgentObserver>(self);
    }

    private IHostAgentRegistryGrain Registry => grains.GetGrain<IHostAgentRegistryGrain>(0);

    private int FreePorts
    {
        get
        {
            // Reserved ports count as used: 10 in the pool with 2 reserved and 1 running gives 7.
            lock (gate) return settings.HostPorts.Count - portsInUse.Count;
        }
    }

    /// <summary>
    /// Answers false when hosts are off or no port is free. The port is already marked as used when
    /// the ticket is stored, so nobody else can take it between the two locks.
    /// </summary>
    public Task<bool> Reserve(Guid ticket)
    {
        if (!Enabled) return Task.FromResult(false);
        int? port = ReservePort();
        if (port == null) return Task.FromResult(false);
        lock (gate) reserved[ticket] = (port.Value, Environment.TickCount64);
        return Task.FromResult(true);
    }

    /// <summary>
    /// A ticket that is unknown or already used up changes nothing, so a repeated or late call does
    /// no harm.
    /// </summary>
    public Task Release(Guid ticket)
    {
        int? port = TakeReserved(ticket);
        if (port != null) Release(port.Value);
        return Task.CompletedTask;
    }

    public Task Launch(Guid ticket, string room)
    {
        int? port = TakeReserved(ticket);
        if (port == null) log.LogWarning("[HostAgent] room \"{Room}\": no port is held for its host (held too long?); it gets none", room);
        else Launch(room, port.Value);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Looks up and removes in one step, so just one of Launch, Release and the sweep of old
    /// reservations gets the port.
    /// </summary>
    private int? TakeReserved(Guid ticket)
    {
        lock (gate) return reserved.Remove(ticket, out var r) ? r.Port : null;
    }

    /// <summary>A free port of the pool, held until released or its host ends; null when none is free.</summary>
    private int? ReservePort()
    {
        lock (gate)
        {
            var pool = settings.HostPorts;
            for (int i = 0; i < pool.Count; i++)
            {
                // The search starts after the port given out last and wraps around, which keeps a
                // port just freed from being used again at once. With 4 ports and nextPort 3 it
                // tries indexes 3, 0, 1, 2; if 0 is taken, nextPort becomes 1.
                int port = pool[(nextPort + i) % pool.Count];
                // The second test finds ports that a program outside this pool is using.
                if (portsInUse.Contains(port) || !IsUdpPortFree(port)) continue;
                nextPort = (nextPort + i + 1) % pool.Count;
                portsInUse.Add(port);
                return port;
            }
            return null;
        }
    }

    private void Release(int port)
    {
        lock (gate) portsInUse.Remove(port);
    }

    /// <summary>Starts the room's host on the reserved port and supervises it.</summary>
    private void Launch(string room, int port)
    {
        var host = new HostSupervisor(room, port, Game!, settings.HostAddress, log, this);
        // A room has at most one host here; the second port goes straight back to the pool.
        if (!hosts.TryAdd(room, host))
        {
            log.LogWarning("[HostAgent] room \"{Room}\" has a host already", room);
            Release(port);
            return;
        }
        host.Start();
    }

    public Task StopHost(string room)
    {
        // Not awaited, so the caller does not wait for the game to end. Port and entry are freed
        // in Ended.
        if (hosts.TryGetValue(room, out var host)) _ = host.StopAsync("its room closed");
        return Task.CompletedTask;
    }

    internal Task Ready(HostSupervisor host, string address) => grains.GetGrain<IRoomGrain>(host.Room).HostReady(Id, address);

    /// <summary>The host ended: by request or not, its port and its place are free.</summary>
    internal async Task Ended(HostSupervisor host, string? failure)
    {
        // Removes the entry only if it is still this very supervisor, not a newer one under the
        // same room name.
        hosts.TryRemove(new KeyValuePair<string, HostSupervisor>(host.Room, host));
        Release(host.Port);
        // Null means the end was asked for; only an unexpected end is reported to the room.
        if (failure == null) return;
        try { await grains.GetGrain<IRoomGrain>(host.Room).HostLost(Id, failure); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("[HostAgent] room \"{Room}\" could not be told its host is lost: {Message}", host.Room, e.Message);
        }
    }

    private async Task RenewLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            // Comes before the renewal so that the count sent includes the ports just freed.
            DropStaleReservations();
            try { await Registry.Renew(Claim, FreePorts); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("[HostAgent] renewing with the registry of agents failed: {Message}", e.Message);
            }
            try { await Task.Delay(RenewPeriod, stopping.Token); }
            catch (OperationCanceledException) { return; }
            foreach (var host in hosts.Values)
            {
                try
                {
                    // Only a clear no ends the host. A failed call leaves it running until the
                    // next round, and the other rooms are still asked.
                    if (!await grains.GetGrain<IRoomGrain>(host.Room).RenewHost(Id, self!)) _ = host.StopAsync("its room no longer wants it");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.LogWarning("[HostAgent] renewing room \"{Room}\" failed: {Message}", host.Room, e.Message);
                }
            }
        }
    }

    private void DropStaleReservations()
    {
        long now = Environment.TickCount64;
        // ToArray takes a copy first, because entries are removed while going through them. A port
        // reserved at 1000 ms is dropped by the first sweep after 31000 ms.
        lock (gate)
            foreach (var (ticket, r) in reserved.Where(r => now - r.Value.At > ReservationPatience.TotalMilliseconds).ToArray())
            {
                reserved.Remove(ticket);
                portsInUse.Remove(r.Port);
            }
    }

    /// <summary>
    /// Binds the port and closes it again straight away, so the answer holds for that moment only.
    /// </summary>
    private static bool IsUdpPortFree(int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException) { return false; }
    }
}
