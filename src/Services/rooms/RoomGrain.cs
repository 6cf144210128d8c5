/*
 * Holds one room's members, flags, properties and host agent, and keeps the lobby and the members
 * informed. Requests change the stored state, save it, publish the listing if it differs from the
 * last one sent, and then tell members through their gateways' observers. Leases live only in
 * memory: gateways renew through RenewMembers and the agent through RenewHost, and Check, called
 * by the lobby's sweep, removes whoever fell silent. Departures by request or by lapsed lease both
 * go through AfterDepartures, which closes the room when nobody is left.
 */
using Microsoft.Extensions.Logging;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Services.Gateway;
using RingCircuit.Services.Hosts;
using RingCircuit.Services.Lobby;

namespace RingCircuit.Services.Rooms;

[GenerateSerializer]
public sealed class RoomState
{
    /// <summary>
    /// False for a name that has no room: a grain can be activated for any key, so methods test
    /// this before they trust the rest of the state.
    /// </summary>
    [Id(0)] public bool Exists { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public int MaxPlayers { get; set; }
    [Id(3)] public bool IsVisible { get; set; }
    [Id(4)] public bool IsOpen { get; set; }

    /// <summary>Hidden and closed by the service because it filled up; shown and opened again when one leaves.</summary>
    [Id(5)] public bool HiddenWhenFull { get; set; }

    [Id(6)] public Dictionary<string, PropValue> Properties { get; set; } = new(StringComparer.Ordinal);
    [Id(7)] public List<MemberRef> Members { get; set; } = new();

    /// <summary>The agent that supervises the room's game host, if any.</summary>
    [Id(8)] public string? HostAgent { get; set; }
}

public sealed class RoomGrain : Grain, IRoomGrain
{
    /// <summary>Gateways and agents renew every two seconds; three missed renewals and they count as gone.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(6);

    private readonly IPersistentState<RoomState> store;
    private readonly ILogger log;
    /// <summary>
    /// Observer and last renewal for each gateway. It is not stored, so after a reactivation it is
    /// empty until the gateways renew.
    /// </summary>
    private readonly Dictionary<string, (IGatewayObserver Observer, long RenewedAt)> gateways = new(StringComparer.Ordinal);
    private IHostAgentObserver? hostObserver;
    /// <summary>
    /// Stands in as the last renewal of gateways that have not yet called this activation.
    /// </summary>
    private long activatedAt;
    private long hostRenewedAt;
    /// <summary>
    /// The listing last sent to the lobby, compared in Publish to avoid calls that would change
    /// nothing.
    /// </summary>
    private RoomListing? published;

    public RoomGrain([PersistentState("room", ServiceHost.StorageName)] IPersistentState<RoomState> store, ILoggerFactory logs)
    {
        this.store = store;
        log = logs.CreateLogger("Room");
    }

    private RoomState S => store.State;
    private string Name => this.GetPrimaryKeyString();
    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(0);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // a room brought back on another silo gives its gateways and agent a full lease from now
        activatedAt = hostRenewedAt = Environment.TickCount64;
        if (S.Exists) published = Listing();
        return Task.CompletedTask;
    }

    public async Task<RoomReply> Create(MemberRef member, IGatewayObserver gateway, RoomSpec spec, HostClaim? host, int maxListedRooms)
    {
        if (S.Exists) return RoomReply.Refused(MatchErrors.RoomExists);
        var listing = new RoomListing(Name, 1, spec.MaxPlayers, spec.IsVisible, spec.IsOpen);
        // The lobby is asked before anything is stored, so a refused room leaves no state behind.
        string refused = await Lobby.Admit(listing, maxListedRooms);
        if (refused.Length > 0) return RoomReply.Refused(refused);
        // Remembered before ApplyFullRule may change the flags. With MaxPlayers 1 a visible room
        // is full at once, the flags turn off and Publish sends an update; otherwise the listing
        // equals the admitted one and nothing more is sent.
        published = listing;
        store.State = new RoomState
        {
            Exists = true,
            Name = Name,
            MaxPlayers = spec.MaxPlayers,
            IsVisible = spec.IsVisible,
            IsOpen = spec.IsOpen,
            Properties = new Dictionary<string, PropValue>(spec.Properties, StringComparer.Ordinal),
            Members = new List<MemberRef> { member },
            HostAgent = host?.Agent,
        };
        gateways[member.Gateway] = (gateway, Environment.TickCount64);
        hostObserver = host?.Observer;
        hostRenewedAt = Environment.TickCount64;
        ApplyFullRule();
        await store.WriteStateAsync();
        await Publish();
        log.LogInformation("[Room] \"{Room}\" created by {Member}: {Kind}, at most {Max} players, {Props} properties",
            Name, member, spec.IsVisible ? "listed" : "unlisted", spec.MaxPlayers, spec.Properties.Count);
        return new RoomReply("", View());
    }

    public async Task<RoomReply> Join(MemberRef member, IGatewayObserver gateway)
    {
        if (!S.Exists)
        {
            // Lets go of the activation that this request for a missing room may have caused.
            DeactivateOnIdle();
            return RoomReply.Refused(MatchErrors.NoSuchRoom);
        }
        // Joining twice succeeds without a second entry. It is tested before the open and full
        // checks, so a member of a closed or full room still gets its view.
        if (S.Members.Contains(member)) return new RoomReply("", View());
        if (!S.IsOpen) return RoomReply.Refused(MatchErrors.RoomClosed);
        // Reached by rooms that are full yet open, such as unlisted ones, which ApplyFullRule
        // leaves alone. A listed room that filled up was closed by it and answers RoomClosed
        // above.
        if (S.Members.Count >= S.MaxPlayers) return RoomReply.Refused(MatchErrors.RoomFull);
        S.Members.Add(member);
        gateways[member.Gateway] = (gateway, Environment.TickCount64);
        ApplyFullRule();
        await store.WriteStateAsync();
        await Publish();
        var view = View();
        // The newcomer is left out because it gets the same view as the reply.
        Tell(MatchmakingEvent.PlayerJoined, view, except: member);
        log.LogInformation("[Room] \"{Room}\": {Member} joined, {Count}/{Max}", Name, member, S.Members.Count, S.MaxPlayers);
        return new RoomReply("", view);
    }

    public async Task<RoomReply> Leave(MemberRef member)
    {
        // Remove compares members by value and also serves as the membership test; false means the
        // caller was not in the room.
        if (!S.Exists || !S.Members.Remove(member)) return RoomReply.Refused(MatchErrors.NotInRoom);
        log.LogInformation("[Room] \"{Room}\": {Member} left, {Count}/{Max}", Name, member, S.Members.Count, S.MaxPlayers);
        await AfterDepartures();
        return new RoomReply("", null);
    }

    public async Task<RoomReply> SetFlags(MemberRef member, bool? isVisible, bool? isOpen)
    {
        if (!S.Exists || !S.Members.Contains(member)) return RoomReply.Refused(MatchErrors.NotInRoom);
        // Null keeps the present value. The full rule is not applied here, so a full room can be
        // made visible again; its listing is still not Joinable while it is full.
        S.IsVisible = isVisible ?? S.IsVisible;
        S.IsOpen = isOpen ?? S.IsOpen;
        // a member's choice replaces the service's own hiding
        S.HiddenWhenFull = false;
        await store.WriteStateAsync();
        await Publish();
        var view = View();
        Tell(MatchmakingEvent.RoomChanged, view, except: member);
        return new RoomReply("", view);
    }

    public Task<long[]> RenewMembers(string gateway, IGatewayObserver observer, long[] sessions)
    {
        // Without a room, all the sessions asked about are strangers.
        if (!S.Exists) return Task.FromResult(sessions);
        // Must be read before the next line enters the gateway.
        bool known = gateways.ContainsKey(gateway);
        gateways[gateway] = (observer, Environment.TickCount64);
        var mine = S.Members.Where(m => m.Gateway == gateway).Select(m => m.Session).ToHashSet();
        var strangers = sessions.Where(s => !mine.Contains(s)).ToArray();
        if (!known)
        {
            // first word from this gateway since the room came back: its players get the room as it is
            var ids = sessions.Where(mine.Contains).ToArray();
            if (ids.Length > 0) observer.RoomEvent(ids, MatchmakingEvent.RoomChanged, View()).Ignore();
        }
        return Task.FromResult(strangers);
    }

    public Task<bool> RenewHost(string agent, IHostAgentObserver observer)
    {
        // Also false after HostLost cleared the agent, which tells the agent that its host is no
        // longer wanted.
        if (!S.Exists || S.HostAgent != agent) return Task.FromResult(false);
        hostObserver = observer;
        hostRenewedAt = Environment.TickCount64;
        return Task.FromResult(true);
    }

    public async Task HostReady(string agent, string address)
    {
        if (!S.Exists || S.HostAgent != agent)
        {
            log.LogWarning("[Room] \"{Room}\": a host address from agent {Agent}, which is not its agent, ignored", Name, agent);
            return;
        }
        // Properties are not part of the lobby listing, so members are told but Publish is not
        // needed.
        S.Properties[MatchLimits.ServerProperty] = PropValue.From(address);
        await store.WriteStateAsync();
        Tell(MatchmakingEvent.RoomChanged, View(), except: null);
        log.LogInformation("[Room] \"{Room}\": game host ready at {Address}", Name, address);
    }

    public async Task HostLost(string agent, string reason)
    {
        if (!S.Exists || S.HostAgent != agent) return;
        // With the agent cleared, a second report of the same loss, or a late HostReady, is
        // ignored.
        S.HostAgent = null;
        hostObserver = null;
        S.Properties.Remove(MatchLimits.ServerProperty);
        // nobody can play here any more: no newcomer is sent in
        S.IsVisible = false;
        S.IsOpen = false;
        // Otherwise the next departure from a room hidden for being full would open it again in
        // AfterDepartures.
        S.HiddenWhenFull = false;
        await store.WriteStateAsync();
        await Publish();
        Tell(MatchmakingEvent.HostLost, View(), except: null);
        log.LogWarning("[Room] \"{Room}\": game host lost ({Reason}); the room is closed", Name, reason);
    }

    public async Task Check()
    {
        if (!S.Exists)
        {
            // the lobby knows a room that is gone (its close was cut short): it forgets it
            await Lobby.Remove(Name);
            DeactivateOnIdle();
            return;
        }
        long now = Environment.TickCount64;
        // Gateways whose last renewal is more than 6000 ms old. Their members are removed below,
        // and the set is filled further with gateways that members name but that never called this
        // activation.
        var gone = gateways.Where(g => now - g.Value.RenewedAt > Lease.TotalMilliseconds).Select(g => g.Key).ToHashSet(StringComparer.Ordinal);
        // the lease of a gateway this activation never heard from runs from the activation
        if (now - activatedAt > Lease.TotalMilliseconds)
            foreach (var m in S.Members)
                if (!gateways.ContainsKey(m.Gateway)) gone.Add(m.Gateway);
        foreach (var g in gone) gateways.Remove(g);
        // Members go by gateway: when one falls silent, its players leave together and the rest
        // are told once.
        int removed = S.Members.RemoveAll(m => gone.Contains(m.Gateway));
        if (removed > 0)
        {
            log.LogWarning("[Room] \"{Room}\": {Count} members dropped, their gateway stopped renewing", Name, removed);
            await AfterDepartures();
            // AfterDepartures may have closed the room and replaced the state, so there is no host
            // left to check.
            if (!S.Exists) return;
        }
        if (S.HostAgent != null && now - hostRenewedAt > Lease.TotalMilliseconds)
            await HostLost(S.HostAgent, "its agent stopped renewing");
    }

    /// <summary>
    /// Expects the members to be removed already. An empty room is closed instead of saved. If the
    /// service hid the room at 4 of 4, a drop to 3 shows and opens it again, and Publish then
    /// passes the new flags to the lobby.
    /// </summary>
    private async Task AfterDepartures()
    {
        if (S.Members.Count == 0)
        {
            await Close("empty");
            return;
        }
        if (S.HiddenWhenFull && S.Members.Count < S.MaxPlayers)
        {
            S.IsVisible = true;
            S.IsOpen = true;
            S.HiddenWhenFull = false;
        }
        await store.WriteStateAsync();
        await Publish();
        Tell(MatchmakingEvent.PlayerLeft, View(), except: null);
    }

    private async Task Close(string reason)
    {
        // The observer is null if the agent has not renewed since a reactivation; such an agent
        // learns of the end when RenewHost answers false.
        hostObserver?.StopHost(Name).Ignore();
        hostObserver = null;
        // The state is cleared before the lobby is told. If the call to the lobby fails, its next
        // sweep reaches Check, which finds no room and removes the name again.
        await store.ClearStateAsync();
        store.State = new RoomState();
        gateways.Clear();
        published = null;
        await Lobby.Remove(Name);
        log.LogInformation("[Room] \"{Room}\" closed ({Reason})", Name, reason);
        DeactivateOnIdle();
    }

    /// <summary>A listed room that fills up is unlisted and closed until a place frees.</summary>
    private void ApplyFullRule()
    {
        // Only visible rooms are touched, so HiddenWhenFull is set just for rooms that were listed
        // and may be shown again later.
        if (S.IsVisible && S.Members.Count >= S.MaxPlayers)
        {
            S.IsVisible = false;
            S.IsOpen = false;
            S.HiddenWhenFull = true;
        }
    }

    private async Task Publish()
    {
        var listing = Listing();
        // Records compare by value, so this skips the call when name, count, limit and both flags
        // are unchanged.
        if (listing == published) return;
        published = listing;
        await Lobby.Update(listing);
    }

    private RoomListing Listing() => new(Name, S.Members.Count, S.MaxPlayers, S.IsVisible, S.IsOpen);

    /// <summary>
    /// The properties are copied because the view is marked Immutable and may be passed on without
    /// a copy; sharing the live dictionary would let later changes show up in views already sent.
    /// </summary>
    private RoomView View() =>
        new(Name, S.Members.Count, S.MaxPlayers, S.IsVisible, S.IsOpen, new Dictionary<string, PropValue>(S.Properties, StringComparer.Ordinal));

    /// <summary>
    /// Makes one call per gateway with its members' sessions, and does not wait for delivery. A
    /// gateway with no observer yet is skipped; its first RenewMembers sends its players the
    /// current room. With except null, all members are told.
    /// </summary>
    private void Tell(MatchmakingEvent what, RoomView view, MemberRef? except)
    {
        foreach (var group in S.Members.Where(m => m != except).GroupBy(m => m.Gateway))
            if (gateways.TryGetValue(group.Key, out var g))
                g.Observer.RoomEvent(group.Select(m => m.Session).ToArray(), what, view).Ignore();
    }
}
