/*
 * Accepts players over UDP, keeps a GatewaySession for each, and answers their room requests
 * through grain calls. Loop polls the socket on its own thread, and the listener's handlers run
 * inside that poll. OnReceive decodes and filters a message, then queues Handle on the session's
 * own chain; Handle runs on the thread pool and puts its answer in outbox, which Loop drains and
 * sends. Room and lobby news comes in from the grains through RoomEvent and LobbyChanged and takes
 * the same way out. GatewaySession.Room ties it together: it decides which requests are allowed,
 * who gets lobby lists and whose membership Renew keeps up.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Services.Hosts;
using RingCircuit.Services.Lobby;
using RingCircuit.Services.Rooms;

namespace RingCircuit.Services.Gateway;

/// <summary>
/// Holds the players' UDP connections (reliable LiteNetLib messages, the platform's matchmaking
/// protocol) and turns their requests into calls on the room and lobby grains. One thread polls
/// the socket and does every send; the grain calls run on the thread pool and hand their
/// answers back through a queue.
/// </summary>
public sealed class MatchGateway : IHostedService, IGatewayObserver
{
    /// <summary>
    /// Counted from the start of one renewal to the start of the next; a renewal that takes longer
    /// delays the next one.
    /// </summary>
    private static readonly TimeSpan RenewPeriod = TimeSpan.FromSeconds(2);

    /// <summary>How long another process's host agent may take to hold a port before the next is asked.</summary>
    private static readonly TimeSpan AgentPatience = TimeSpan.FromSeconds(3);

    private readonly ServiceSettings settings;
    private readonly IGrainFactory grains;
    private readonly HostAgent agent;
    private readonly IHostApplicationLifetime lifetime;
    private readonly ILogger log;
    private readonly EventBasedNetListener listener = new();
    private readonly ConcurrentDictionary<long, GatewaySession> sessions = new();
    /// <summary>
    /// Filled from any thread and drained by Loop alone, so messages for one player leave in the
    /// order they were queued here.
    /// </summary>
    private readonly ConcurrentQueue<(GatewaySession Session, byte[] Data)> outbox = new();
    /// <summary>
    /// Several Set calls before a wait count as one, which is enough because Loop empties the whole
    /// outbox on each pass.
    /// </summary>
    private readonly AutoResetEvent wake = new(false);
    private readonly CancellationTokenSource stopping = new();
    private readonly DirectoryRequests directory;
    private NetManager? manager;
    private Thread? loop;
    private IGatewayObserver? self;
    /// <summary>
    /// Replaced as a whole and not changed in place, so readers take the reference without a lock.
    /// It starts at version 0 until StartAsync stores the lobby's first answer.
    /// </summary>
    private volatile LobbyView lobby = new(0, 0, Array.Empty<RoomListing>());
    /// <summary>
    /// Set after the new view is stored and cleared before it is read. A view that arrives in
    /// between costs one more send, and no change is missed.
    /// </summary>
    private volatile bool lobbyToSend;
    private long nextSession;
    /// <summary>
    /// Used by the loop thread alone, in milliseconds of TickCount64.
    /// </summary>
    private long lastRenew;
    /// <summary>
    /// 1 while a Renew is under way, else 0; an int so that Interlocked can test and set it in one
    /// step.
    /// </summary>
    private int renewing;

    /// <summary>
    /// Hooks up the handlers before any socket exists; nothing is raised until StartAsync starts
    /// the manager and Loop polls it. DirectoryRequests gets a callback that wakes Loop, which is
    /// where its Flush is called.
    /// </summary>
    public MatchGateway(ServiceSettings settings, IGrainFactory grains, HostAgent agent, IHostApplicationLifetime lifetime, ILoggerFactory logs)
    {
        this.settings = settings;
        this.grains = grains;
        this.agent = agent;
        this.lifetime = lifetime;
        log = logs.CreateLogger("Gateway");
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        directory = new DirectoryRequests(grains, log, () => wake.Set());
    }

    /// <summary>This gateway's name in the rooms' member lists; new at every start of the process.</summary>
    public string Id { get; } = "gw-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// The fixed key 0 makes all gateways of the cluster talk to the same lobby grain.
    /// </summary>
    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(0);

    /// <summary>
    /// Subscribes before opening the socket, so that the first player to connect already gets the
    /// lobby's real list. The object reference has to come first, since Subscribe hands it to the
    /// lobby.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        self = grains.CreateObjectReference<IGatewayObserver>(this);
        lobby = await Lobby.Subscribe(Id, self);
        // AutoRecycle takes each reader back once its handler returns, so the handlers copy the
        // bytes out and keep no reader. The fragment limit is worked out from the largest message
        // at 400 bytes a fragment, with 2 to spare: a limit of 4000 bytes would give 12.
        var m = new NetManager(listener)
        {
            // the session directory's datagrams come outside any connection
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            MaxFragmentsCount = (ushort)(MatchLimits.MaxMessageBytes / 400 + 2),
        };
        bool started;
        // A failed bind shows up either as false or as a SocketException; both end in the same
        // branch below.
        try { started = m.Start(settings.Bind, IPAddress.IPv6None, settings.Port); }
        catch (SocketException e)
        {
            log.LogError("[Gateway] cannot listen on {Bind}:{Port}: {Message}", settings.Bind, settings.Port, e.Message);
            started = false;
        }
        // Ends the service through the lifetime and not with an exception. The manager and loop
        // fields stay null, which StopAsync allows for.
        if (!started)
        {
            log.LogError("[Gateway] UDP port {Port} on {Bind} cannot be bound; the service stops", settings.Port, settings.Bind);
            Environment.ExitCode = 1;
            lifetime.StopApplication();
            return;
        }
        // Must be set before the thread starts, because Loop reads it without a null check.
        manager = m;
        // A background thread does not keep the process alive if the join in StopAsync runs out of
        // time.
        loop = new Thread(Loop) { Name = "gateway", IsBackground = true };
        loop.Start();
        log.LogInformation("[Gateway] listening on {Bind}:{Port}", settings.Bind, m.LocalPort);
    }

    /// <summary>
    /// The loop ends first, so no new request is taken in while the players are led out of their
    /// rooms. The leaves run side by side, and the socket closes after them or after 3 seconds. The
    /// observer reference goes last.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        wake.Set();
        loop?.Join(TimeSpan.FromSeconds(2));
        var leaving = sessions.Values.Where(s => s.Room != null).Select(s => LeaveQuietly(s)).ToArray();
        // The empty continuation completes whatever happened before it, so a timeout or a
        // cancelled token does not keep the manager from being stopped.
        await Task.WhenAll(leaving).WaitAsync(TimeSpan.FromSeconds(3), cancellationToken).ContinueWith(_ => { });
        manager?.Stop(sendDisconnectMessages: true);
        if (self != null) grains.DeleteObjectReference<IGatewayObserver>(self);
    }

    // ---- the socket thread ---------------------------------------------------------------------

    private void Loop()
    {
        // Each pass polls, sends answers, flushes the directory, sends the lobby list if it
        // changed, and starts a renewal if one is due.
        while (!stopping.IsCancellationRequested)
        {
            var m = manager!;
            // An exception out of a handler is logged here; left alone it would end the thread,
            // and with it the service to all players.
            try { m.PollEvents(); }
            catch (Exception e) { log.LogError("[Gateway] poll failed: {Type}: {Message}", e.GetType().Name, e.Message); }
            // Answers for players who have gone are taken out and dropped.
            while (outbox.TryDequeue(out var o))
                if (!o.Session.Closed) o.Session.Peer.Send(o.Data, DeliveryMethod.ReliableOrdered);
            directory.Flush(m);
            if (lobbyToSend)
            {
                lobbyToSend = false;
                // Encoded once and sent to everyone outside a room. Players inside one are passed
                // over and get a fresh list from Handle when they are out again.
                var list = Encode(lobby);
                foreach (var s in sessions.Values)
                    if (s.Room == null && !s.Closed) s.Peer.Send(list, DeliveryMethod.ReliableOrdered);
            }
            // The flag is touched only once the period has passed. If a renewal takes 5 seconds,
            // the passes from second 2 on find the flag at 1 and go on; the first pass after it
            // ends starts the next.
            if (Environment.TickCount64 - lastRenew > RenewPeriod.TotalMilliseconds && Interlocked.Exchange(ref renewing, 1) == 0)
            {
                lastRenew = Environment.TickCount64;
                // Runs on the pool, since waiting for the grains here would hold up polling and
                // sending.
                _ = Task.Run(Renew);
            }
            // Arriving datagrams do not set the event, so the 1 ms limit is what bounds their wait
            // for the next poll. Queued answers end the wait early.
            wake.WaitOne(1);
        }
    }

    /// <summary>
    /// Checks for room first, so a full service does not decode anything. The count includes
    /// players who have disconnected but whose leave is not finished: with a limit of 100, the
    /// 100th entry is still accepted and the next one refused.
    /// </summary>
    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytes();
        if (sessions.Count >= settings.MaxPlayers)
        {
            log.LogWarning("[Gateway] connection from {From} refused: {Count} players are connected, the limit", request.RemoteEndPoint, sessions.Count);
            request.Reject("the service is full"u8.ToArray());
            return;
        }
        var entries = MatchWire.DecodeConnectData(data, out string? problem);
        if (entries == null)
        {
            log.LogWarning("[Gateway] connection from {From} refused: {Problem} ({Size} bytes)", request.RemoteEndPoint, problem, data.Length);
            request.Reject("bad connect data"u8.ToArray());
            return;
        }
        // what a player sends may be private: the log shows its keys and sizes only
        string shape = entries.Count == 0 ? "none" : string.Join(", ", entries.Select(e => $"{e.Key} ({e.Value.Length} chars)"));
        // Without a peer there is nothing to talk to, so no session is made.
        var peer = request.Accept();
        if (peer == null) return;
        // Ids start at 1 and are not used again while the process runs, so a late event for a
        // former player cannot reach a new one.
        var session = new GatewaySession(Interlocked.Increment(ref nextSession), peer, settings.Rate);
        // The other handlers find the session through Tag and ignore a peer that has none.
        peer.Tag = session;
        sessions[session.Id] = session;
        log.LogInformation("[Gateway] {Session} connected; connect data: {Shape}", session, shape);
    }

    /// <summary>
    /// Gives a newcomer the current list at once; otherwise they would see none until the lobby
    /// next changed. Sending directly is fine here, as this runs on the loop thread.
    /// </summary>
    private void OnConnected(NetPeer peer)
    {
        if (peer.Tag is GatewaySession s) s.Peer.Send(Encode(lobby), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Closed is set at once, so requests still waiting in the chain are refused or undone. The
    /// leave itself is queued behind them: a join in progress must settle first, or there would be
    /// no certain room to leave. The session stays in the table until that is done.
    /// </summary>
    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not GatewaySession s) return;
        s.Closed = true;
        log.LogInformation("[Gateway] {Session} disconnected ({Reason})", s, info.Reason);
        s.Enqueue(async () =>
        {
            await LeaveQuietly(s);
            sessions.TryRemove(s.Id, out _);
        });
    }

    /// <summary>
    /// Unreadable messages and wrong kinds are turned away before the limiter, so they use up no
    /// tokens and get no answer. What passes is queued, not run, to keep this thread free and the
    /// player's requests in order.
    /// </summary>
    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not GatewaySession s) return;
        var data = reader.GetRemainingBytes();
        var message = MatchWire.Decode(data, out string? problem);
        if (message == null)
        {
            RefusalLine(s, $"a message of {data.Length} bytes: {problem}");
            return;
        }
        // These are the kinds the gateway itself sends.
        if (message is ResponseMessage or RoomUpdateMessage or RoomListMessage)
        {
            RefusalLine(s, $"a {message.Kind} message, which players do not send");
            return;
        }
        // The limiter has no lock of its own; it is called from the loop thread alone.
        if (!s.Limiter.Take())
        {
            s.RateRefusals++;
            // Logs at most one line in 5 seconds for a session, with the running total of
            // refusals.
            if (Environment.TickCount64 - s.LastRateLog > 5000)
            {
                s.LastRateLog = Environment.TickCount64;
                log.LogWarning("[Gateway] {Session}: over {Rate} operations a second, {Count} refused so far", s, settings.Rate, s.RateRefusals);
            }
            // This answer does not wait for the session's chain, so it can overtake answers to
            // earlier requests; the request number tells the player which one it belongs to.
            Respond(s, RequestOf(message), OperationOf(message), MatchErrors.RateLimited, null);
            return;
        }
        s.Enqueue(() => Handle(s, message));
    }

    /// <summary>
    /// Passes on plain datagrams and drops broadcasts and other types. Address and bytes are handed
    /// over as new objects, independent of the recycled reader.
    /// </summary>
    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (type != UnconnectedMessageType.BasicMessage) return;
        directory.Receive(new IPEndPoint(from.Address, from.Port), reader.GetRemainingBytes());
    }

    /// <summary>
    /// At most one line a second for each session: of refusals at 0, 400 and 1200 ms, the first and
    /// third are logged.
    /// </summary>
    private void RefusalLine(GatewaySession s, string what)
    {
        if (Environment.TickCount64 - s.LastBadLog < 1000) return;
        s.LastBadLog = Environment.TickCount64;
        log.LogWarning("[Gateway] {Session}: refused {What}", s, what);
    }

    // ---- requests ------------------------------------------------------------------------------

    private async Task Handle(GatewaySession s, MatchMessage message)
    {
        // Both are read before the try, so a failure can still be answered under the right
        // request.
        var op = OperationOf(message);
        int request = RequestOf(message);
        try
        {
            // The session's chain runs one Handle at a time, so these methods can test and set
            // Room without a lock.
            var reply = message switch
            {
                CreateRoomMessage m => await Create(s, m),
                JoinRoomMessage m => await Join(s, m.Name),
                JoinRandomRoomMessage => await JoinRandom(s),
                LeaveRoomMessage => await Leave(s),
                SetRoomFlagsMessage m => s.Room == null
                    ? RoomReply.Refused(MatchErrors.NotInRoom)
                    : await grains.GetGrain<IRoomGrain>(s.Room).SetFlags(Member(s), m.IsVisible, m.IsOpen),
                _ => RoomReply.Refused(MatchErrors.BadRequest),
            };
            Respond(s, request, op, reply.Error, reply.Room);
            // While in a room the player was passed over by Loop's lobby sends, so they need the
            // current list after leaving or failing to get in. It is queued after the response and
            // arrives after it.
            if (s.Room == null) outbox.Enqueue((s, Encode(lobby)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The player gets an answer even when a grain call fails, and does not wait for one in
            // vain.
            log.LogError("[Gateway] {Session}: {Op} failed in the service: {Type}: {Message}", s, op, e.GetType().Name, e.Message);
            Respond(s, request, op, MatchErrors.ServiceError, null);
        }
        wake.Set();
    }

    /// <summary>
    /// Holds a host port first, then creates the room, then launches the host. Each failure on the
    /// way gives back what was taken so far.
    /// </summary>
    private async Task<RoomReply> Create(GatewaySession s, CreateRoomMessage m)
    {
        // Closed counts too: a request still queued when its player went away must not open a
        // room.
        if (s.Room != null || s.Closed) return RoomReply.Refused(MatchErrors.AlreadyInRoom);
        if (m.Properties.Keys.FirstOrDefault(k => k.StartsWith(MatchLimits.ReservedKeyPrefix, StringComparison.Ordinal)) is { } reserved)
        {
            log.LogWarning("[Gateway] {Session}: room \"{Room}\" refused: it sets \"{Key}\", which only the service writes", s, m.Name, reserved);
            return RoomReply.Refused(MatchErrors.ReservedProperty);
        }
        // Names the held port to its agent in Reserve and later in Launch or Release.
        var ticket = Guid.NewGuid();
        var host = await FindHost(ticket, m.Name);
        // Matches only a result whose claim is null, meaning all ports are taken. A result that is
        // null itself goes on, and the room is made without a host.
        if (host is { Claim: null })
        {
            log.LogWarning("[Gateway] {Session}: room \"{Room}\" refused: every dedicated host port of the cluster is in use", s, m.Name);
            return RoomReply.Refused(MatchErrors.NoHostAvailable);
        }
        var spec = new RoomSpec(m.Name, m.MaxPlayers, m.IsVisible, m.IsOpen, m.Properties.ToDictionary(p => p.Key, p => PropValue.From(p.Value), StringComparer.Ordinal));
        // Set before the call because the room may send events before its reply gets here, and
        // RoomEvent drops those whose room is not the session's.
        s.Room = m.Name;
        RoomReply reply;
        try { reply = await grains.GetGrain<IRoomGrain>(m.Name).Create(Member(s), self!, spec, host?.Claim, settings.MaxListedRooms); }
        catch
        {
            s.Room = null;
            // Not awaited, so the player's answer does not wait for the agent. If the message is
            // lost, the agent frees the port when its reservation grows too old.
            host?.Agent.Release(ticket).Ignore();
            throw;
        }
        if (!reply.Ok)
        {
            s.Room = null;
            host?.Agent.Release(ticket).Ignore();
            return reply;
        }
        // Comes after the room has accepted the claim, since the agent reports the host's
        // readiness to that room.
        host?.Agent.Launch(ticket, m.Name).Ignore();
        return await KeepIfStillConnected(s, reply);
    }

    /// <summary>
    /// An agent that holds a port under the ticket for a new room's host: this process's own when it
    /// has one free, else another of the cluster's registry. A claim of null when agents exist but
    /// none has a free port; null itself when the cluster runs no hosts, and rooms go without.
    /// </summary>
    private async Task<(HostClaim? Claim, IHostAgentObserver Agent)?> FindHost(Guid ticket, string room)
    {
        // The own agent is asked first, which spares the registry call and the wait for another
        // process.
        if (agent.Enabled && await agent.Reserve(ticket)) return (agent.Claim, agent);
        var registry = grains.GetGrain<IHostAgentRegistryGrain>(0);
        foreach (var other in await registry.WithFreePorts(agent.Id))
        {
            try
            {
                // Agents are asked one after another, so three that do not answer cost about 9
                // seconds. A port held after the wait was given up is freed by that agent's own
                // time limit.
                if (await other.Observer.Reserve(ticket).WaitAsync(AgentPatience))
                {
                    log.LogInformation("[Gateway] room \"{Room}\": its host comes from agent {Agent} of another service process", room, other.Agent);
                    return (other, other.Observer);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // its process may have died within its lease: the next agent is asked
                log.LogWarning("[Gateway] host agent {Agent} did not hold a port: {Type}: {Message}", other.Agent, e.GetType().Name, e.Message);
            }
        }
        // The agent in this result only fills the pair; the caller looks at the claim first and
        // refuses.
        if (agent.Enabled || await registry.Any()) return (null, agent);
        return null;
    }

    /// <summary>
    /// Room is set ahead of the call, as in Create, and reset on refusal or failure. JoinRandom
    /// relies on that reset to try another room.
    /// </summary>
    private async Task<RoomReply> Join(GatewaySession s, string name)
    {
        if (s.Room != null || s.Closed) return RoomReply.Refused(MatchErrors.AlreadyInRoom);
        s.Room = name;
        RoomReply reply;
        try { reply = await grains.GetGrain<IRoomGrain>(name).Join(Member(s), self!); }
        catch
        {
            s.Room = null;
            throw;
        }
        if (!reply.Ok)
        {
            s.Room = null;
            return reply;
        }
        return await KeepIfStillConnected(s, reply);
    }

    /// <summary>
    /// Tries up to four rooms. If the first pick has just filled, its name goes into tried, the
    /// lobby picks another, and a success there is returned.
    /// </summary>
    private async Task<RoomReply> JoinRandom(GatewaySession s)
    {
        if (s.Room != null || s.Closed) return RoomReply.Refused(MatchErrors.AlreadyInRoom);
        var tried = new List<string>();
        // the lobby's counts lag the rooms a little: a room that filled meanwhile makes way for the next
        for (int attempt = 0; attempt < 4; attempt++)
        {
            string? name = await Lobby.PickJoinable(tried.ToArray());
            if (name == null) break;
            var reply = await Join(s, name);
            // Only errors that mean this one room is no use lead to another try; any other, such
            // as a player who has gone meanwhile, is returned as it is.
            if (reply.Ok || reply.Error is not (MatchErrors.RoomFull or MatchErrors.RoomClosed or MatchErrors.NoSuchRoom)) return reply;
            tried.Add(name);
        }
        return RoomReply.Refused(MatchErrors.NoRoomFound);
    }

    /// <summary>
    /// Room is cleared once the room has answered. If the call throws, it stays set and the player
    /// can ask again. A room that no longer knows the player has already done what was asked, so
    /// that is not reported as an error.
    /// </summary>
    private async Task<RoomReply> Leave(GatewaySession s)
    {
        string? room = s.Room;
        if (room == null) return RoomReply.Refused(MatchErrors.NotInRoom);
        var reply = await grains.GetGrain<IRoomGrain>(room).Leave(Member(s));
        s.Room = null;
        return reply.Error == MatchErrors.NotInRoom ? new RoomReply("", null) : reply;
    }

    /// <summary>A player who went away while the room let them in leaves it again at once.</summary>
    private async Task<RoomReply> KeepIfStillConnected(GatewaySession s, RoomReply reply)
    {
        // Closed may have been set during the grain call. The leave that OnDisconnected queued
        // then finds Room null and does nothing more.
        if (!s.Closed) return reply;
        await LeaveQuietly(s);
        return RoomReply.Refused(MatchErrors.NotInRoom);
    }

    /// <summary>
    /// Clears Room before the call, so a second caller returns at once and the room is asked only
    /// once. Failures are logged and not thrown, so OnDisconnected goes on to remove the session.
    /// </summary>
    private async Task LeaveQuietly(GatewaySession s)
    {
        string? room = s.Room;
        if (room == null) return;
        s.Room = null;
        try { await grains.GetGrain<IRoomGrain>(room).Leave(Member(s)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the room's lease on this gateway's members drops the player in a few seconds anyway
            log.LogWarning("[Gateway] {Session}: leaving room \"{Room}\" failed: {Message}", s, room, e.Message);
        }
    }

    /// <summary>
    /// Subscribes again and renews the gateway's members with their rooms. The returned view also
    /// makes up for a LobbyChanged that got lost.
    /// </summary>
    private async Task Renew()
    {
        try
        {
            var view = await Lobby.Subscribe(Id, self!);
            TakeLobby(view);
            // One call for each room, with all its players from this gateway: five players in two
            // rooms make two calls.
            foreach (var group in sessions.Values.Where(s => s.Room != null && !s.Closed).GroupBy(s => s.Room!))
            {
                var strangers = await grains.GetGrain<IRoomGrain>(group.Key).RenewMembers(Id, self!, group.Select(s => s.Id).ToArray());
                // The room is compared again because the player may have moved on during the call.
                // The line is for the log; the session is left as it is.
                foreach (long id in strangers)
                    if (sessions.TryGetValue(id, out var s) && s.Room == group.Key)
                        log.LogWarning("[Gateway] {Session} is no member of room \"{Room}\" any more", s, group.Key);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("[Gateway] renewing with the rooms failed: {Type}: {Message}", e.GetType().Name, e.Message);
        }
        finally { Interlocked.Exchange(ref renewing, 0); }
    }

    // ---- from the grains -----------------------------------------------------------------------

    public Task RoomEvent(long[] ids, MatchmakingEvent what, RoomView room)
    {
        // Encoded once, and the same array is queued for each receiver, so it must not be changed
        // afterwards.
        var data = MatchWire.Encode(new RoomUpdateMessage(what, room.ToMatchRoom()));
        foreach (long id in ids)
            if (sessions.TryGetValue(id, out var s) && s.Room == room.Name) outbox.Enqueue((s, data));
        wake.Set();
        return Task.CompletedTask;
    }

    public Task LobbyChanged(LobbyView view)
    {
        TakeLobby(view);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Pushes and renewals can arrive out of order, so only a higher version is taken: holding 7, a
    /// view of 6 or 7 is ignored and 8 is stored. The lock makes the comparison and the store one
    /// step for callers on different threads; sessions serves merely as the lock object.
    /// </summary>
    private void TakeLobby(LobbyView view)
    {
        lock (sessions)
        {
            if (view.Version <= lobby.Version) return;
            lobby = view;
            lobbyToSend = true;
        }
        wake.Set();
    }

    // ---- plumbing ------------------------------------------------------------------------------

    private MemberRef Member(GatewaySession s) => new(Id, s.Id);

    /// <summary>
    /// Encodes on the caller's thread and leaves the sending to Loop. It does not wake Loop: Handle
    /// does so itself, and OnReceive runs just before the outbox is drained.
    /// </summary>
    private void Respond(GatewaySession s, int request, MatchOperation op, string error, RoomView? room) =>
        outbox.Enqueue((s, MatchWire.Encode(new ResponseMessage(request, op, error, room?.ToMatchRoom()))));

    private static byte[] Encode(LobbyView view) =>
        MatchWire.Encode(new RoomListMessage(view.ListedCount, view.Rooms.Select(r => new ListedRoom(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen)).ToArray()));

    /// <summary>
    /// The number comes back in the response so the player can match the two. A new kind of request
    /// has to be added here and in OperationOf, or it is answered under 0.
    /// </summary>
    private static int RequestOf(MatchMessage m) => m switch
    {
        CreateRoomMessage x => x.Request,
        JoinRoomMessage x => x.Request,
        JoinRandomRoomMessage x => x.Request,
        LeaveRoomMessage x => x.Request,
        SetRoomFlagsMessage x => x.Request,
        _ => 0,
    };

    /// <summary>
    /// The last arm covers SetRoomFlagsMessage and also any kind not named above.
    /// </summary>
    private static MatchOperation OperationOf(MatchMessage m) => m switch
    {
        CreateRoomMessage => MatchOperation.CreateRoom,
        JoinRoomMessage => MatchOperation.JoinRoom,
        JoinRandomRoomMessage => MatchOperation.JoinRandomRoom,
        LeaveRoomMessage => MatchOperation.LeaveRoom,
        _ => MatchOperation.SetRoomFlags,
    };
}
