/*
 * Keeps the persisted directory of rooms and pushes the visible ones to subscribed gateways.
 * Admit, Update and Remove edit the dictionary and then go through Changed, which saves it and, if
 * the visible list is affected, raises the version, rebuilds the cached view and notifies the
 * gateways. Subscribe answers from that same cache. A timer runs Sweep, which drops expired
 * subscriptions and asks each room to check its leases; rooms report the outcome back through
 * Update and Remove.
 */
using Microsoft.Extensions.Logging;
using Orleans.Utilities;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Services.Gateway;
using RingCircuit.Services.Rooms;

namespace RingCircuit.Services.Lobby;

[GenerateSerializer]
public sealed class LobbyState
{
    /// <summary>Every room by name, with the order in which it was made.</summary>
    [Id(0)] public Dictionary<string, LobbyEntry> Rooms { get; set; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Given to the next room and then raised; it is stored with the rooms, so the listing order
    /// survives a reactivation.
    /// </summary>
    [Id(1)] public long NextOrder { get; set; }
}

[GenerateSerializer]
public sealed class LobbyEntry
{
    [Id(0)] public required RoomListing Room { get; set; }
    [Id(1)] public long Order { get; set; }
}

public sealed class LobbyGrain : Grain, ILobbyGrain
{
    /// <summary>How often every room is asked to check its leases.</summary>
    private static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(2);

    private readonly IPersistentState<LobbyState> store;
    private readonly ILogger log;
    private readonly ObserverManager<string, IGatewayObserver> gateways;
    private long version;
    /// <summary>
    /// The cached list for the current version; null means it must be built again. Changed clears
    /// it when listed rooms change.
    /// </summary>
    private LobbyView? view;

    public LobbyGrain([PersistentState("lobby", ServiceHost.StorageName)] IPersistentState<LobbyState> store, ILoggerFactory logs)
    {
        this.store = store;
        log = logs.CreateLogger("Lobby");
        gateways = new ObserverManager<string, IGatewayObserver>(RoomGrain.Lease, log);
    }

    private Dictionary<string, LobbyEntry> Rooms => store.State.Rooms;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // a version that only grows across activations, so gateways never take a new list for an old one
        version = DateTime.UtcNow.Ticks;
        this.RegisterGrainTimer(Sweep, SweepPeriod, SweepPeriod);
        return Task.CompletedTask;
    }

    public async Task<string> Admit(RoomListing room, int maxListed)
    {
        if (Rooms.ContainsKey(room.Name)) return MatchErrors.RoomExists;
        // Only visible rooms count, but once they reach the limit an unlisted newcomer is refused
        // as well.
        int listed = Rooms.Values.Count(e => e.Room.IsVisible);
        if (listed >= maxListed)
        {
            log.LogInformation("[Lobby] room \"{Room}\" refused: {Listed} rooms are listed, the limit is {Max}", room.Name, listed, maxListed);
            return MatchErrors.TooManyRooms;
        }
        Rooms[room.Name] = new LobbyEntry { Room = room, Order = store.State.NextOrder++ };
        await Changed(room.IsVisible);
        return "";
    }

    public async Task Update(RoomListing room)
    {
        if (!Rooms.TryGetValue(room.Name, out var entry))
        {
            // a room that outlived a lost directory enters it again
            entry = new LobbyEntry { Room = room, Order = store.State.NextOrder++ };
            Rooms[room.Name] = entry;
            await Changed(room.IsVisible);
            return;
        }
        // The old flag counts too: a room that has just been hidden must still be pushed, or
        // gateways would go on showing it.
        bool shown = entry.Room.IsVisible || room.IsVisible;
        entry.Room = room;
        await Changed(shown);
    }

    public async Task Remove(string name)
    {
        if (!Rooms.Remove(name, out var entry)) return;
        await Changed(entry.Room.IsVisible);
    }

    public Task<string?> PickJoinable(string[] except)
    {
        // Joinable already demands visible, open and not full; except leaves out names the caller
        // does not want.
        var candidates = Rooms.Values.Where(e => e.Room.Joinable && !except.Contains(e.Room.Name)).ToArray();
        return Task.FromResult(candidates.Length == 0 ? null : candidates[Random.Shared.Next(candidates.Length)].Room.Name);
    }

    public Task<LobbyView> Subscribe(string gateway, IGatewayObserver observer)
    {
        // Subscribing again under the same key renews the subscription, which otherwise expires
        // after RoomGrain.Lease.
        gateways.Subscribe(gateway, observer);
        return Task.FromResult(View());
    }

    private async Task Changed(bool listChanged)
    {
        // Saved even when only an unlisted room changed, since the directory holds those too;
        // gateways are left alone in that case.
        await store.WriteStateAsync();
        if (!listChanged) return;
        // The version goes up and the cache is cleared before View runs, or the old list would be
        // sent again.
        version++;
        view = null;
        var current = View();
        await gateways.Notify(g => g.LobbyChanged(current));
    }

    private LobbyView View()
    {
        if (view != null) return view;
        var listed = Rooms.Values.Where(e => e.Room.IsVisible).OrderBy(e => e.Order).Select(e => e.Room).ToArray();
        // The count is taken before the cut, so clients can see that more rooms are listed than
        // the array holds.
        return view = new LobbyView(version, listed.Length, listed.Take(MatchLimits.MaxRoomsPerList).ToArray());
    }

    private Task Sweep(CancellationToken cancel)
    {
        // Calls to the rooms are not awaited: a room's Check may call back into Update or Remove,
        // and lobby and room would then wait for each other.
        gateways.ClearExpired();
        foreach (var name in Rooms.Keys.ToArray())
            GrainFactory.GetGrain<IRoomGrain>(name).Check().Ignore();
        return Task.CompletedTask;
    }
}
