/*
 * Keeps the listed sessions in a dictionary by id, each with the time of its last registration.
 * Register both adds and refreshes, and a one-second timer drops entries not refreshed within the
 * expiry time. The full "IPv4:port" text a session came from decides who may refresh or remove it,
 * while the IP part alone counts towards the limit per address. Orleans runs the grain's calls and
 * its timer in turns, so the entries need no lock.
 */
using Microsoft.Extensions.Logging;
using RingCircuit.Platform.Net;

namespace RingCircuit.Services.Directory;

public sealed class SessionDirectoryGrain : Grain, ISessionDirectoryGrain
{
    /// <summary>Entries the directory holds at most, and at most from one IP address (a few hosts behind one router).</summary>
    public const int MaxSessions = 1000, MaxSessionsPerAddress = 16;

    private static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(1);
    private static readonly long ExpiryMs = (long)(SessionDirectoryWire.ExpirySeconds * 1000);

    private sealed class Entry
    {
        public required ListedSession Session;
        public required string Address;
        /// <summary>
        /// Place in the list, given once at registration; refreshing does not move an entry.
        /// </summary>
        public long Order;
        /// <summary>
        /// Environment.TickCount64 milliseconds, which changes to the system clock do not affect.
        /// </summary>
        public long RefreshedAt;
    }

    private readonly ILogger log;
    private readonly Dictionary<Guid, Entry> entries = new();
    private long nextOrder;

    public SessionDirectoryGrain(ILoggerFactory logs) => log = logs.CreateLogger("Directory");

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(Sweep, SweepPeriod, SweepPeriod);
        return Task.CompletedTask;
    }

    public Task<DirectoryStatus> Register(ListedSession session)
    {
        long now = Environment.TickCount64;
        // An entry that has expired but is not yet swept still counts here: its holder revives it,
        // and another address is still refused.
        if (entries.TryGetValue(session.Id, out var e))
        {
            if (e.Session.Wan != session.Wan)
            {
                log.LogWarning("[Directory] session {Id} from {From} refused: {Holder} holds it", Short(session.Id), session.Wan, e.Session.Wan);
                return Task.FromResult(DirectoryStatus.Taken);
            }
            // Address needs no update, since Wan was just found equal.
            e.Session = session;
            e.RefreshedAt = now;
            return Task.FromResult(DirectoryStatus.Listed);
        }
        string address = AddressOf(session.Wan);
        // Only new sessions reach the limits, so a full directory still takes heartbeats. Either
        // limit answers Full.
        if (entries.Count >= MaxSessions || entries.Values.Count(x => x.Address == address) >= MaxSessionsPerAddress)
        {
            log.LogWarning("[Directory] session {Id} from {From} refused: the directory is full ({Count} sessions)", Short(session.Id), session.Wan, entries.Count);
            return Task.FromResult(DirectoryStatus.Full);
        }
        entries[session.Id] = new Entry { Session = session, Address = address, Order = nextOrder++, RefreshedAt = now };
        log.LogInformation("[Directory] session {Id} \"{Name}\" listed, at {Wan} (LAN {Lan}), {Count}/{Max} connections",
            Short(session.Id), session.HostName, session.Wan, session.Lan, session.ConnectionCount, session.MaxConnections);
        return Task.FromResult(DirectoryStatus.Listed);
    }

    public Task Unregister(Guid id, string from)
    {
        if (!entries.TryGetValue(id, out var e)) return Task.CompletedTask;
        if (e.Session.Wan != from)
        {
            log.LogWarning("[Directory] removal of session {Id} from {From} refused: {Holder} holds it", Short(id), from, e.Session.Wan);
            return Task.CompletedTask;
        }
        entries.Remove(id);
        log.LogInformation("[Directory] session {Id} \"{Name}\" removed by its host", Short(id), e.Session.HostName);
        return Task.CompletedTask;
    }

    public Task<ListedSession[]> List()
    {
        long now = Environment.TickCount64;
        // Expiry is tested here too, because an entry may outlive it until the next sweep.
        return Task.FromResult(entries.Values
            .Where(e => now - e.RefreshedAt <= ExpiryMs)
            .OrderBy(e => e.Order)
            .Take(SessionDirectoryWire.MaxListedSessions)
            .Select(e => e.Session)
            .ToArray());
    }

    private Task Sweep(CancellationToken cancel)
    {
        long now = Environment.TickCount64;
        // The array is made first, so that removals do not happen while the dictionary is being
        // enumerated.
        foreach (var e in entries.Values.Where(e => now - e.RefreshedAt > ExpiryMs).ToArray())
        {
            entries.Remove(e.Session.Id);
            log.LogInformation("[Directory] session {Id} \"{Name}\" at {Wan} dropped: no heartbeat for {Seconds} s",
                Short(e.Session.Id), e.Session.HostName, e.Session.Wan, SessionDirectoryWire.ExpirySeconds);
        }
        return Task.CompletedTask;
    }

    private static string AddressOf(string endPoint) => endPoint[..endPoint.LastIndexOf(':')];

    /// <summary>Enough of the id to tell sessions apart in the log.</summary>
    private static string Short(Guid id) => id.ToString("N")[..8];
}
