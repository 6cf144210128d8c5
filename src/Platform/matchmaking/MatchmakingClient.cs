/*
 * Runs a client's session as a state machine over a LiteNetLib connection. Connect leads through
 * Connecting to InLobby, a create or join through Joining to Joined, a leave through Leaving back
 * to the lobby, and a lost connection through Fail to Disconnected. Each request gets a number and
 * waits in pending until OnResponse matches it or ExpireRequests gives up. Handlers change the
 * state at once but only queue the callbacks, which Service runs last, so a callback may itself
 * start an operation or connect again. Nothing is locked, so all calls belong on one thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Matchmaking;

/// <summary>
/// The client of the matchmaking service: one reliable UDP connection to the service's master
/// address ("host:port"), the lobby's list of listed rooms while in no room, and at most one room
/// at a time. Nothing happens between calls: <see cref="Service"/>, called every frame, sends what
/// is queued, reads what arrived and runs the callbacks, all on the caller's thread. Operations
/// return false (with a diagnostic) when they cannot be sent; the service answers at a later Service()
/// through <see cref="OnOpResponseAction"/>, and a refusal also through <see cref="OnErrorAction"/>.
/// </summary>
public class MatchmakingClient : IDisposable
{
    /// <summary>Parameter keys of responses and events.</summary>
    public static class Keys
    {
        /// <summary>
        /// An int: 0 when the service did what was asked, 1 when it refused or did not answer in
        /// time.
        /// </summary>
        public const string ReturnCode = "ReturnCode";
        /// <summary>
        /// Present only when ReturnCode is 1.
        /// </summary>
        public const string Error = "Error";
        /// <summary>
        /// This key and the next four are filled together by AddRoom, so a handler finds all five
        /// or none.
        /// </summary>
        public const string RoomName = "RoomName";
        public const string PlayerCount = "PlayerCount";
        public const string MaxPlayers = "MaxPlayers";
        public const string IsVisible = "IsVisible";
        public const string IsOpen = "IsOpen";
        /// <summary>
        /// Comes with the RoomList event only, where it is the sole parameter; the rooms themselves
        /// are read from RoomList.
        /// </summary>
        public const string ListedCount = "ListedCount";
    }

    /// <summary>
    /// Not handed to the library as a time: Connect divides it by the retry delay to get a number
    /// of attempts.
    /// </summary>
    private const int ConnectTimeoutMs = 5000;
    private const int DisconnectTimeoutMs = 5000;

    /// <summary>A request the service has not answered by then counts as failed.</summary>
    private static readonly TimeSpan ResponseTimeout = TimeSpan.FromSeconds(15);

    private readonly EventBasedNetListener listener = new();
    /// <summary>
    /// Callbacks waiting for the end of Service. Queueing them keeps user code out of the library's
    /// poll and out of half-finished state changes.
    /// </summary>
    private readonly Queue<Action> notifications = new();
    /// <summary>
    /// Requests sent and not yet answered, by number. SentAt is a Stopwatch timestamp, so changes
    /// to the system clock do not affect the timeout.
    /// </summary>
    private readonly Dictionary<int, (MatchOperation Op, long SentAt)> pending = new();
    private NetManager? manager;
    /// <summary>
    /// The current connection, and the test for whether an event still matters: handlers ignore a
    /// peer that is not this one. Null once the session has ended.
    /// </summary>
    private NetPeer? peer;
    /// <summary>
    /// Raised before use, so the first request is number 1. ClearSession does not reset it, so a
    /// new connection does not start over with old numbers.
    /// </summary>
    private int nextRequest;
    /// <summary>
    /// Set by Fail and acted on by Service, or cleared by StopManager when the socket is closed
    /// earlier.
    /// </summary>
    private bool stopAfterPoll;
    /// <summary>
    /// Replaced whole and not changed once assigned, so a caller that holds an earlier list can go
    /// on reading it.
    /// </summary>
    private IReadOnlyDictionary<string, ListedRoom> roomList = new Dictionary<string, ListedRoom>();

    public MatchmakingClient()
    {
        // Subscribed once here because the one listener serves each manager that Connect creates;
        // doing it in Connect would double the handlers on a reconnect.
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        // Only reported: a socket error does not end the session, which is left to the disconnect
        // event or a failing poll.
        listener.NetworkErrorEvent += (ep, error) => Report(DiagnosticLevel.Warning, $"socket error {error} with {ep}");
    }

    /// <summary>The service's address as "host:port" (an IPv4 address or a host name).</summary>
    public string MasterServerAddress { get; set; } = "127.0.0.1:" + MatchLimits.DefaultPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sent with the connection request (the player's name, say); bounded by <see cref="MatchLimits"/>.</summary>
    public Dictionary<string, string> ConnectData { get; } = new(StringComparer.Ordinal);

    /// <summary>Diagnostics above this level are not reported.</summary>
    public DiagnosticLevel DiagnosticLevel { get; set; } = DiagnosticLevel.Info;

    /// <summary>
    /// Changed through SetState only, so that each change also queues its callback.
    /// </summary>
    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>
    /// Connecting does not count: the service has not accepted the client yet.
    /// </summary>
    public bool IsConnected => State is ClientState.InLobby or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    /// <summary>
    /// False while Leaving, although CurrentRoom stays set until the service answers. That keeps
    /// OpSetRoomFlags from being sent for a room on its way out.
    /// </summary>
    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;

    /// <summary>The room the client is in, as the service last described it; null outside a room.</summary>
    public MatchRoom? CurrentRoom { get; private set; }

    /// <summary>The lobby's listed rooms by name, in the service's order; kept as last received while in a room.</summary>
    public IReadOnlyDictionary<string, ListedRoom> RoomList => roomList;

    /// <summary>How many rooms the lobby lists in all (the list itself is capped).</summary>
    public int ListedRoomCount { get; private set; }

    public Action<ClientState>? OnStateChangeAction { get; set; }
    /// <summary>
    /// RoomList events carry only ListedCount; the others carry the five room values as they are
    /// after the event.
    /// </summary>
    public Action<MatchmakingEvent, IReadOnlyDictionary<string, object?>>? OnEventAction { get; set; }
    /// <summary>
    /// Also called for a request that timed out, so each request that was sent gets an outcome
    /// unless the connection ends first.
    /// </summary>
    public Action<MatchOperation, IReadOnlyDictionary<string, object?>>? OnOpResponseAction { get; set; }

    /// <summary>Told the text of every refusal and of a failed or lost connection.</summary>
    public Action<string>? OnErrorAction { get; set; }

    /// <summary>Where the client reports about itself; a subclass routes it elsewhere.</summary>
    protected virtual void OnDiagnostic(DiagnosticLevel level, string message)
    {
        var logLevel = level switch
        {
            DiagnosticLevel.Error => LogLevel.Error,
            DiagnosticLevel.Warning => LogLevel.Warning,
            DiagnosticLevel.Info => LogLevel.Info,
            _ => LogLevel.Debug,
        };
        Log.Write(logLevel, "Matchmaking: " + message);
    }

    // ---- connection ------------------------------------------------------------------------------

    public bool Connect(string masterServerAddress)
    {
        MasterServerAddress = masterServerAddress;
        return Connect();
    }

    /// <summary>Starts connecting to <see cref="MasterServerAddress"/>; false when already connected or the address or connect data is bad.</summary>
    public bool Connect()
    {
        // One session at a time: a second call, even while still Connecting, changes nothing and
        // returns false.
        if (State != ClientState.Disconnected)
        {
            Report(DiagnosticLevel.Warning, $"connect while {State}, ignored");
            return false;
        }
        // A host name is looked up here synchronously, so Connect returns only after the lookup.
        if (ParseAddress(MasterServerAddress, out string? bad) is not { } endPoint)
        {
            Report(DiagnosticLevel.Error, $"the master server address \"{MasterServerAddress}\" is not host:port ({bad})");
            return false;
        }
        // Checked before a socket is opened, and needed by EncodeConnectData, which writes the
        // entry count as one byte.
        if (MatchRules.CheckConnectData(ConnectData) is { } badData)
        {
            Report(DiagnosticLevel.Error, "connect data refused: " + badData);
            return false;
        }
        // The retry settings give 5000 / 250 = 20 attempts, a quarter of a second apart, hence
        // about five seconds. The fragment limit follows from the message limit: division rounds
        // down, and the 2 added covers the remainder with one to spare, so 1000 bytes would give
        // 4. AutoRecycle returns a packet's reader to the library after the handler, so OnReceive
        // must take its bytes before it returns.
        var m = new NetManager(listener)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = DisconnectTimeoutMs,
            ReconnectDelay = 250,
            MaxConnectAttempts = ConnectTimeoutMs / 250,
            MaxFragmentsCount = (ushort)(MatchLimits.MaxMessageBytes / 400 + 2),
        };
        bool started;
        // Port 0 lets the system pick a free local port.
        try { started = m.Start(IPAddress.Any, IPAddress.IPv6Any, 0); }
        catch (SocketException e)
        {
            Report(DiagnosticLevel.Error, "cannot open a UDP socket: " + e.Message);
            started = false;
        }
        if (!started)
        {
            // The manager is not in the field yet, so StopManager would not reach it.
            m.Stop();
            return false;
        }
        // Stored before the attempt, so that StopManager can close the socket if no peer comes
        // back.
        manager = m;
        peer = m.Connect(endPoint, MatchWire.EncodeConnectData(ConnectData));
        if (peer == null)
        {
            Report(DiagnosticLevel.Error, $"cannot connect to {endPoint}");
            StopManager();
            return false;
        }
        Report(DiagnosticLevel.Info, $"connecting to {endPoint}");
        SetState(ClientState.Connecting);
        return true;
    }

    /// <summary>Closes the connection at once; the room is left with it.</summary>
    public void Disconnect()
    {
        // Repeated calls do nothing and queue no second state change. Otherwise the Disconnected
        // callback still waits for the next Service call, which runs queued callbacks even without
        // a manager.
        if (State == ClientState.Disconnected) return;
        Report(DiagnosticLevel.Info, "disconnecting");
        StopManager();
        ClearSession();
        SetState(ClientState.Disconnected);
    }

    public void Dispose()
    {
        // Does nothing further after Disconnect or an earlier Dispose, because the manager is null
        // by then.
        StopManager();
        GC.SuppressFinalize(this);
    }

    /// <summary>Sends and receives, then runs the callbacks of what happened since the last call.</summary>
    public void Service()
    {
        // The order matters: poll, close a failed connection, expire requests, then callbacks. The
        // final loop tests the count anew each time, so what a callback queues runs in the same
        // call. If a callback throws, those behind it stay queued for the next call.
        if (manager != null)
        {
            // A poll that throws is treated like a lost connection: Fail resets the session, and
            // the block below closes the socket.
            try { manager.PollEvents(); }
            catch (Exception e) when (e is SocketException or InvalidOperationException or ObjectDisposedException)
            {
                Report(DiagnosticLevel.Error, $"the connection failed: {e.Message}");
                Fail("the connection to the matchmaking service failed");
            }
            // Runs before the callbacks, so an error handler may call Connect without its new
            // manager being stopped by the old flag. Requests need no expiry here, since Fail has
            // already cleared them.
            if (stopAfterPoll)
            {
                stopAfterPoll = false;
                StopManager();
            }
            else ExpireRequests();
        }
        while (notifications.Count > 0) notifications.Dequeue()();
    }

    // ---- operations ------------------------------------------------------------------------------

    public bool OpCreateRoom(string name, RoomOptions options)
    {
        if (!CanStartRoomOperation(MatchOperation.CreateRoom)) return false;
        // The first problem found is the one reported. Keys reserved for the service are refused
        // here, before anything is sent.
        var problem = MatchRules.CheckRoomName(name) ?? MatchRules.CheckMaxPlayers(options.MaxPlayers)
            ?? MatchRules.CheckProperties(options.CustomProperties, allowReserved: false);
        if (problem != null)
        {
            Report(DiagnosticLevel.Warning, "CreateRoom not sent: " + problem);
            return false;
        }
        var props = new Dictionary<string, object>(options.CustomProperties, StringComparer.Ordinal);
        return SendRoomOperation(MatchOperation.CreateRoom, id => new CreateRoomMessage(id, name, options.MaxPlayers, options.IsVisible, options.IsOpen, props));
    }

    public bool OpJoinRoom(string name)
    {
        if (!CanStartRoomOperation(MatchOperation.JoinRoom)) return false;
        if (MatchRules.CheckRoomName(name) is { } problem)
        {
            Report(DiagnosticLevel.Warning, "JoinRoom not sent: " + problem);
            return false;
        }
        return SendRoomOperation(MatchOperation.JoinRoom, id => new JoinRoomMessage(id, name));
    }

    /// <summary>Joins any listed room that is open and not full.</summary>
    public bool OpJoinRandomRoom() =>
        CanStartRoomOperation(MatchOperation.JoinRandomRoom) && SendRoomOperation(MatchOperation.JoinRandomRoom, id => new JoinRandomRoomMessage(id));

    public bool OpLeaveRoom()
    {
        if (State != ClientState.Joined)
        {
            Report(DiagnosticLevel.Warning, $"LeaveRoom while {State}, not sent");
            return false;
        }
        // The number is used up even if sending fails, which leaves only a harmless gap.
        int id = ++nextRequest;
        if (!Send(new LeaveRoomMessage(id))) return false;
        pending[id] = (MatchOperation.LeaveRoom, Stopwatch.GetTimestamp());
        // CurrentRoom is kept, so that a refused leave can go back to Joined with the room intact.
        SetState(ClientState.Leaving);
        return true;
    }

    /// <summary>Lists or unlists, opens or closes the current room; a null flag stays as it is.</summary>
    public bool OpSetRoomFlags(bool? isVisible, bool? isOpen)
    {
        if (!InRoom)
        {
            Report(DiagnosticLevel.Warning, "SetRoomFlags outside a room, not sent");
            return false;
        }
        int id = ++nextRequest;
        if (!Send(new SetRoomFlagsMessage(id, isVisible, isOpen))) return false;
        // The state stays Joined, so several flag requests can wait at once; the room's flags
        // change only when the service answers or sends an update.
        pending[id] = (MatchOperation.SetRoomFlags, Stopwatch.GetTimestamp());
        return true;
    }

    /// <summary>
    /// Requiring InLobby also allows just one create or join at a time, since sending one moves the
    /// state to Joining.
    /// </summary>
    private bool CanStartRoomOperation(MatchOperation op)
    {
        if (State == ClientState.InLobby) return true;
        Report(DiagnosticLevel.Warning, $"{op} while {State}, not sent");
        return false;
    }

    /// <summary>
    /// The message is built by a delegate because its number is drawn only here. The request is
    /// recorded and the state changed only after a successful send, so a failure leaves nothing to
    /// time out. No answer can slip in between, as messages are read only in Service.
    /// </summary>
    private bool SendRoomOperation(MatchOperation op, Func<int, MatchMessage> make)
    {
        int id = ++nextRequest;
        if (!Send(make(id))) return false;
        pending[id] = (op, Stopwatch.GetTimestamp());
        SetState(ClientState.Joining);
        return true;
    }

    // ---- the connection's events -----------------------------------------------------------------

    private void OnConnected(NetPeer p)
    {
        if (p != peer) return;
        Report(DiagnosticLevel.Info, $"connected to {p.Address}:{p.Port}");
        // Acceptance by the service is enough to be in the lobby; no list has to arrive first, so
        // RoomList may still be empty.
        SetState(ClientState.InLobby);
    }

    private void OnDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        // The service may attach a reason. More than 256 bytes are ignored, and SafeText trims
        // what is shown.
        string why = info.AdditionalData is { AvailableBytes: > 0 and <= 256 } extra ? ": " + SafeText(extra.GetRemainingBytes()) : "";
        // Must be worked out before Fail, which sets the state to Disconnected and would lose the
        // difference between never connected and connection lost.
        string text = State == ClientState.Connecting
            ? $"cannot reach the matchmaking service at {MasterServerAddress} ({info.Reason}{why})"
            : $"lost the connection to the matchmaking service ({info.Reason}{why})";
        Report(DiagnosticLevel.Error, text);
        Fail(text);
    }

    private void OnReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (p != peer) return;
        var data = reader.GetRemainingBytes();
        var message = MatchWire.Decode(data, out string? problem);
        // A message that cannot be read is dropped and the connection kept. If it was the answer
        // to a request, that request ends by timeout.
        if (message == null)
        {
            Report(DiagnosticLevel.Warning, "refused a message from the service: " + problem);
            return;
        }
        Report(DiagnosticLevel.All, $"received {message.Kind}, {data.Length} bytes");
        switch (message)
        {
            case ResponseMessage r: OnResponse(r); break;
            case RoomUpdateMessage u: OnRoomUpdate(u); break;
            case RoomListMessage l: OnRoomList(l); break;
            // Create, join, leave and flag requests decode correctly too, but only a client sends
            // them.
            default: Report(DiagnosticLevel.Warning, $"refused a {message.Kind} message: the service sends none"); break;
        }
    }

    private void OnResponse(ResponseMessage r)
    {
        // The number must still be waiting and belong to the same operation. A late answer to an
        // expired request finds no entry, so it cannot move the client into a room.
        if (!pending.Remove(r.Request, out var sent) || sent.Op != r.Operation)
        {
            Report(DiagnosticLevel.Warning, $"refused a response to {r.Operation} #{r.Request}: no such request is waiting");
            return;
        }
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [Keys.ReturnCode] = r.Ok ? 0 : 1,
        };
        if (!r.Ok) parameters[Keys.Error] = r.Error;
        switch (r.Operation)
        {
            case MatchOperation.CreateRoom or MatchOperation.JoinRoom or MatchOperation.JoinRandomRoom:
                // Success without a room is not enough to be Joined, since InRoom needs
                // CurrentRoom; the client then returns to the lobby.
                if (r.Ok && r.Room != null)
                {
                    CurrentRoom = r.Room;
                    SetState(ClientState.Joined);
                }
                else if (State == ClientState.Joining) SetState(ClientState.InLobby);
                break;
            case MatchOperation.LeaveRoom:
                // Being told it is in no room leaves the client where it wanted to be, so the room
                // is dropped as on success. The callbacks still report it as a refusal.
                if (r.Ok || r.Error == MatchErrors.NotInRoom)
                {
                    CurrentRoom = null;
                    SetState(ClientState.InLobby);
                }
                else if (State == ClientState.Leaving) SetState(ClientState.Joined);
                break;
            case MatchOperation.SetRoomFlags:
                // The name is compared so that an answer about another room cannot replace the
                // current one.
                if (r.Ok && r.Room != null && CurrentRoom != null && r.Room.Name == CurrentRoom.Name) CurrentRoom = r.Room;
                break;
        }
        // Read after the switch: a completed leave has cleared CurrentRoom, so its response has
        // room values only if the service sent a room, while a refused flag change still describes
        // the current room.
        var room = r.Room ?? CurrentRoom;
        if (room != null) AddRoom(parameters, room);
        if (!r.Ok) Report(DiagnosticLevel.Warning, $"{r.Operation} refused: {r.Error}");
        Notify(() => OnOpResponseAction?.Invoke(r.Operation, parameters));
        if (!r.Ok) Notify(() => OnErrorAction?.Invoke(r.Error));
    }

    private void OnRoomUpdate(RoomUpdateMessage u)
    {
        // Updates still count while Leaving, because the client remains in the room until the
        // answer comes. One for another room, or arriving after the leave was confirmed, is
        // ignored.
        if (CurrentRoom == null || u.Room.Name != CurrentRoom.Name || State is not (ClientState.Joined or ClientState.Leaving))
        {
            Report(DiagnosticLevel.All, $"ignored {u.Event} of room \"{u.Room.Name}\": not the current room");
            return;
        }
        // Each update holds the whole room, so it replaces the old one and nothing is merged.
        CurrentRoom = u.Room;
        if (u.Event == MatchmakingEvent.HostLost) Report(DiagnosticLevel.Warning, $"the game host of room \"{u.Room.Name}\" went away");
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        AddRoom(parameters, u.Room);
        Notify(() => OnEventAction?.Invoke(u.Event, parameters));
    }

    private void OnRoomList(RoomListMessage l)
    {
        var list = new Dictionary<string, ListedRoom>(StringComparer.Ordinal);
        // If a name occurs twice, the first entry is kept.
        foreach (var room in l.Rooms) list.TryAdd(room.Name, room);
        roomList = list;
        ListedRoomCount = l.ListedCount;
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal) { [Keys.ListedCount] = l.ListedCount };
        Notify(() => OnEventAction?.Invoke(MatchmakingEvent.RoomList, parameters));
    }

    private static void AddRoom(Dictionary<string, object?> parameters, MatchRoom room)
    {
        parameters[Keys.RoomName] = room.Name;
        parameters[Keys.PlayerCount] = room.PlayerCount;
        parameters[Keys.MaxPlayers] = room.MaxPlayers;
        parameters[Keys.IsVisible] = room.IsVisible;
        parameters[Keys.IsOpen] = room.IsOpen;
    }

    private void ExpireRequests()
    {
        if (pending.Count == 0) return;
        // Loops over a copy because entries are removed on the way.
        foreach (var (id, sent) in pending.ToArray())
        {
            if (Stopwatch.GetElapsedTime(sent.SentAt) < ResponseTimeout) continue;
            pending.Remove(id);
            Report(DiagnosticLevel.Error, $"{sent.Op} got no answer in {ResponseTimeout.TotalSeconds:0} s");
            if (State == ClientState.Joining) SetState(ClientState.InLobby);
            else if (State == ClientState.Leaving) SetState(ClientState.Joined);
            // Built like a refusal from the service, so handlers need no separate path for a
            // timeout.
            var parameters = new Dictionary<string, object?>(StringComparer.Ordinal) { [Keys.ReturnCode] = 1, [Keys.Error] = MatchErrors.ServiceError };
            var op = sent.Op;
            Notify(() => OnOpResponseAction?.Invoke(op, parameters));
            Notify(() => OnErrorAction?.Invoke(MatchErrors.ServiceError));
        }
    }

    // ---- plumbing --------------------------------------------------------------------------------

    private bool Send(MatchMessage message)
    {
        // Asks the library as well as State, since the connection may have dropped without its
        // event having been polled yet.
        if (peer == null || peer.ConnectionState != ConnectionState.Connected)
        {
            Report(DiagnosticLevel.Warning, $"{message.Kind} not sent: not connected");
            return false;
        }
        var bytes = MatchWire.Encode(message);
        // Ordered delivery matters: a room update must not overtake the response that put the
        // client in that room.
        peer.Send(bytes, DeliveryMethod.ReliableOrdered);
        Report(DiagnosticLevel.All, $"sent {message.Kind}, {bytes.Length} bytes");
        return true;
    }

    /// <summary>Called inside the library's poll, so the socket is closed once the poll is over.</summary>
    private void Fail(string text)
    {
        // Cleared first, so that further events of this connection in the same poll are ignored by
        // the handlers' peer check.
        peer = null;
        stopAfterPoll = true;
        ClearSession();
        SetState(ClientState.Disconnected);
        Notify(() => OnErrorAction?.Invoke(text));
    }

    private void StopManager()
    {
        // The fields are cleared before Stop, so the object already counts as unconnected while
        // the socket closes. With no manager this does nothing, so it can be called at any time.
        var m = manager;
        manager = null;
        peer = null;
        stopAfterPoll = false;
        m?.Stop(sendDisconnectMessages: true);
    }

    private void ClearSession()
    {
        // Waiting requests are dropped without a response callback; after a loss, OnErrorAction is
        // what tells the user.
        pending.Clear();
        CurrentRoom = null;
        roomList = new Dictionary<string, ListedRoom>();
        ListedRoomCount = 0;
    }

    private void SetState(ClientState state)
    {
        // Setting the same state again queues no callback.
        if (State == state) return;
        State = state;
        Report(DiagnosticLevel.All, "state " + state);
        // The callback gets the state of this change, which may be out of date when it runs: if
        // connecting and losing the connection fall in one poll, it is told InLobby and then
        // Disconnected, while State already reads Disconnected.
        Notify(() => OnStateChangeAction?.Invoke(state));
    }

    private void Notify(Action callback) => notifications.Enqueue(callback);

    private void Report(DiagnosticLevel level, string message)
    {
        // The first DiagnosticLevel is the enum type, the last one this object's property.
        // Anything above the chosen level is dropped.
        if (level == DiagnosticLevel.Off || level > DiagnosticLevel) return;
        OnDiagnostic(level, message);
    }

    private static string SafeText(byte[] bytes)
    {
        // Text from the network ends up in logs and error messages, so control characters such as
        // line breaks are removed before the first 128 characters are taken.
        var chars = System.Text.Encoding.UTF8.GetString(bytes).Where(c => !char.IsControl(c)).Take(128).ToArray();
        return new string(chars);
    }

    /// <summary>"host:port" with a port of 1 to 65535 and an IPv4 address or a name that resolves to one.</summary>
    public static IPEndPoint? ParseAddress(string? text, out string? problem)
    {
        problem = null;
        // Splits at the last colon. Null text or no colon gives -1, and a colon at either end
        // means an empty host or port; the next line refuses them all.
        int colon = text?.LastIndexOf(':') ?? -1;
        if (text == null || colon <= 0 || colon == text.Length - 1) { problem = "no host or no port"; return null; }
        string host = text[..colon];
        // NumberStyles.None allows digits only, so "host:+80" fails, as do "host:0" and
        // "host:70000".
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            problem = "the port is not 1 to 65535";
            return null;
        }
        if (IPAddress.TryParse(host, out var ip))
        {
            // The manager runs with IPv6 off, so such an address is refused here, not later at
            // connect time.
            if (ip.AddressFamily != AddressFamily.InterNetwork) { problem = "not an IPv4 address"; return null; }
            return new IPEndPoint(ip, port);
        }
        try
        {
            // Takes the first IPv4 address of the name; one with only IPv6 addresses is refused.
            var found = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (found == null) { problem = $"\"{host}\" has no IPv4 address"; return null; }
            return new IPEndPoint(found, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            problem = $"\"{host}\" cannot be resolved ({e.Message})";
            return null;
        }
    }
}
