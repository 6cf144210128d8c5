using System.Diagnostics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Platform.Net;

/// <summary>
/// The networking kit of one peer: a frame service of its world. The server owns every entity and
/// decides; clients mirror it, control the entities given to them and send their commands.
/// Everything runs on the world's thread inside the frame's phases: receive and dispatch at the
/// network poll, simulation and commands before each physics step, states and batches at the send.
/// </summary>
public sealed partial class NetRuntime : IFrameService, INetEventSender
{
    private enum RunState { Stopped, Starting, Running }

    internal const byte Magic = 0xB7;

    private readonly GameWorld world;
    private RunState state;
    private ITransport? transport;
    private SceneObject? listenerObject;
    private NetConnection? server;
    private readonly List<NetConnection> connections = new();
    private readonly Dictionary<Connection, NetConnection> byLink = new();
    private int lastSendFrame;
    private int serverFrameOffset;
    private bool haveServerFrame;
    private long kitTicks;
    private bool polling;
    private ITransport? retiring;

    private NetRuntime(GameWorld world, NetRuntimeSettings settings)
    {
        this.world = world;
        Settings = settings;
        world.Scenes.Loaded += OnSceneActivated;
    }

    /// <summary>The kit of the world, made and added as a service on first use.</summary>
    public static NetRuntime Attach(GameWorld world, NetRuntimeSettings? settings = null)
    {
        var existing = world.GetService<NetRuntime>();
        if (existing != null)
        {
            if (settings != null) existing.Settings = settings;
            return existing;
        }
        var kit = new NetRuntime(world, settings ?? new NetRuntimeSettings());
        world.AddService(kit);
        return kit;
    }

    public static NetRuntime? Of(GameWorld world) => world.GetService<NetRuntime>();

    /// <summary>The kit of the current world, if it has one.</summary>
    public static NetRuntime? Current => GameWorld.HasCurrent ? GameWorld.Current.GetService<NetRuntime>() : null;

    public GameWorld World => world;
    /// <summary>Read at each start; change it while the kit is stopped.</summary>
    public NetRuntimeSettings Settings { get; set; }

    // ---- queries --------------------------------------------------------------------------------------

    public bool IsRunning => state != RunState.Stopped;
    /// <summary>Start-done has been called back (the poll after the start).</summary>
    public bool IsStarted => state == RunState.Running;
    public bool IsServer { get; private set; }
    public bool IsClient => IsRunning && !IsServer;
    public bool IsSinglePlayer { get; private set; }
    public bool IsDedicatedHost { get; private set; }
    /// <summary>A client with its server connection established.</summary>
    public bool IsConnected => server is { IsConnected: true };

    /// <summary>On the server its clients; on a client its server connection once connected.</summary>
    public IReadOnlyList<NetConnection> Connections => connections;
    /// <summary>A client's connection to its server.</summary>
    public NetConnection? Server => server;
    public ITransport? Transport => transport;
    public int LocalPort => transport?.LocalPort ?? 0;

    /// <summary>This peer's simulation frame: physics steps since the start.</summary>
    public int Frame { get; private set; }
    public float FrameDeltaTime => world.Time.FixedDeltaTime;
    public float LocalTime => Frame * FrameDeltaTime;
    /// <summary>The server's frame: its own on the server, an estimate on a client.</summary>
    public int ServerFrame => IsServer ? Frame : Frame + serverFrameOffset;
    public float ServerTime => ServerFrame * FrameDeltaTime;
    public int FramesPerSecond => (int)MathF.Round(1f / FrameDeltaTime);
    public int SendInterval => Math.Max(1, Settings.SendInterval);

    /// <summary>Kit payload bytes sent and received since the start.</summary>
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    /// <summary>Time spent inside the kit's phases since the start.</summary>
    public TimeSpan KitTime => TimeSpan.FromSeconds(kitTicks / (double)Stopwatch.Frequency);

    bool INetEventSender.IsServer => IsRunning && IsServer;

    // ---- start and shutdown -----------------------------------------------------------------------------

    /// <summary>A server without a transport: the game runs its host alone.</summary>
    public bool StartSinglePlayer() => Start(server: true, port: 0, single: true, dedicated: false);

    /// <summary>A server on the port; 0 takes a free one the system picks (<see cref="LocalPort"/>).</summary>
    public bool StartServer(int port) => Start(server: true, port, single: false, dedicated: false);

    /// <summary>A server without a player of its own; the game decides what that means.</summary>
    public bool StartDedicatedHost(int port) => Start(server: true, port, single: false, dedicated: true);

    /// <summary>A client bound to the port (0 picks one); it connects with <see cref="Connect"/>.</summary>
    public bool StartClient(int port = 0) => Start(server: false, port, single: false, dedicated: false);

    private bool Start(bool server, int port, bool single, bool dedicated)
    {
        if (IsRunning)
        {
            NetLog.Warning("The network kit is already running");
            return false;
        }
        using var scope = world.MakeCurrent();
        Settings.EnvironmentSetup?.Invoke();
        if (!single)
        {
            var t = Settings.TransportFactory?.Invoke(Settings.Transport) ?? new LiteNetTransport(Settings.Transport);
            bool ok = server ? t.StartServer(port) : t.StartClient(port);
            if (!ok)
            {
                t.Dispose();
                NetLog.Error($"The network kit could not start as {(server ? "server" : "client")} on port {port}");
                return false;
            }
            Hook(t);
            transport = t;
        }
        IsServer = server;
        IsSinglePlayer = single;
        IsDedicatedHost = dedicated;
        state = RunState.Starting;
        Frame = 0;
        lastSendFrame = 0;
        haveServerFrame = false;
        serverFrameOffset = 0;
        BytesSent = BytesReceived = 0;
        kitTicks = 0;
        nextEntity = 1;
        sessionId = Guid.NewGuid();
        ResetDirectory();
        ResetScenes();

        listenerObject = world.CreateObject("NetKit");
        listenerObject.KeepAcrossLoads();
        foreach (var f in Settings.Listeners)
        {
            if (f.ServerOnly && !server) continue;
            try { f.Create(listenerObject); }
            catch (Exception e) { NetLog.Error($"The kit could not create {f.ComponentType.Name}: {e.Message}"); }
        }
        NetLog.Info(single ? "Network kit started for a single player"
            : server ? $"Network kit started as {(dedicated ? "dedicated host" : "server")} on port {transport!.LocalPort}"
            : $"Network kit started as client on port {transport!.LocalPort}");
        return true;
    }

    /// <summary>Detaches every entity, closes every connection, calls shutdown back and removes the kit's listeners.</summary>
    public void Shutdown()
    {
        if (!IsRunning) return;
        using var scope = world.MakeCurrent();
        foreach (var e in entityList.ToArray()) DetachEntity(e, destroyObject: true, tellClients: false);
        LeaveDirectory();
        if (transport != null)
        {
            Unhook(transport);
            // a shutdown from a callback of the transport's own poll waits until that poll has returned
            if (polling) retiring = transport;
            else transport.Dispose();
            transport = null;
        }
        connections.Clear();
        byLink.Clear();
        undecided.Clear();
        server = null;
        dispatchQueue.Clear();
        sessions.Clear();
        sessionList.Clear();
        ResetDirectory();
        state = RunState.Stopped;
        Global(l => l.KitShutdown());
        if (listenerObject != null) world.Destroy(listenerObject);
        listenerObject = null;
        IsServer = IsSinglePlayer = IsDedicatedHost = false;
        ResetScenes();
        Settings.EnvironmentReset?.Invoke();
        NetLog.Info("Network kit shut down");
    }

    // ---- the frame's phases ---------------------------------------------------------------------------------

    void IFrameService.NetworkPoll()
    {
        if (!IsRunning) return;
        long t0 = Stopwatch.GetTimestamp();
        if (state == RunState.Starting)
        {
            state = RunState.Running;
            Global(l => l.KitStarted());
        }
        if (transport != null && IsRunning)
        {
            if (transport is LoopbackTransport lt)
            {
                double dt = world.Time.UnscaledTimeSinceStart - lt.Network.Time;
                if (dt > 0) lt.Network.Advance(dt);
            }
            polling = true;
            try { transport.Poll(); }
            finally { polling = false; }
            if (retiring != null)
            {
                retiring.Dispose();
                retiring = null;
            }
            if (transport == null) return;
            foreach (var c in connections)
                c.RoundTripTime = c.RoundTripTime <= 0 ? c.RawRoundTripTime : c.RoundTripTime + (c.RawRoundTripTime - c.RoundTripTime) * 0.1f;
        }
        if (IsRunning) SweepDestroyed();
        if (IsRunning) UpdateSceneLoad();
        if (IsRunning) ExpireSessions();
        if (IsRunning) TickDirectory();
        if (IsRunning) Dispatch();
        kitTicks += Stopwatch.GetTimestamp() - t0;
    }

    void IFrameService.BeforePhysicsStep()
    {
        if (state != RunState.Running) return;
        long t0 = Stopwatch.GetTimestamp();
        Frame++;
        var list = Snapshot();
        foreach (var e in list)
            if (e.IsAttached && e.HasControl) EachListener(e, static l => l.SimulateController(), "SimulateController");
        foreach (var e in list)
            if (e.IsAttached) ExecuteCommands(e);
        foreach (var e in list)
            if (e.IsAttached && e.IsOwner) EachListener(e, static l => l.SimulateOwner(), "SimulateOwner");
        foreach (var e in list)
            if (e.IsAttached) e.State.SyncBoundTransforms(e.IsOwner, FrameDeltaTime);
        kitTicks += Stopwatch.GetTimestamp() - t0;
    }

    void IFrameService.NetworkSend()
    {
        if (!IsRunning) return;
        long t0 = Stopwatch.GetTimestamp();
        SweepDestroyed();
        if (Frame - lastSendFrame >= SendInterval)
        {
            lastSendFrame = Frame;
            if (IsServer) SendServerStates();
            else SendControllerStates();
        }
        foreach (var c in connections) Flush(c);
        kitTicks += Stopwatch.GetTimestamp() - t0;
    }

    // ---- callbacks ------------------------------------------------------------------------------------------

    private void Global(Action<NetGlobalListener> call)
    {
        foreach (var l in world.FindAll<NetGlobalListener>())
        {
            if (!l.IsActiveAndEnabled) continue;
            try { call(l); }
            catch (Exception e) when (!world.RethrowComponentExceptions)
            {
                NetLog.Error($"{l.GetType().Name} failed in a kit callback: {e}");
            }
        }
    }

    /// <summary>As <see cref="EachListener(NetEntity, Action{NetEntityListener}, string)"/> with an argument: a static call and no closure a step.</summary>
    private static void EachListener<TArg>(NetEntity entity, TArg arg, Action<NetEntityListener, TArg> call, string what)
    {
        foreach (var l in entity.Listeners)
        {
            if (l.IsDestroyed) continue;
            try { call(l, arg); }
            catch (Exception e) when (!GameWorld.Current.RethrowComponentExceptions)
            {
                NetLog.Error($"{l.GetType().Name}.{what} on {entity} failed: {e}");
            }
        }
    }

    private static void EachListener(NetEntity entity, Action<NetEntityListener> call, string what)
    {
        foreach (var l in entity.Listeners)
        {
            if (l.IsDestroyed) continue;
            try { call(l); }
            catch (Exception e) when (!GameWorld.Current.RethrowComponentExceptions)
            {
                NetLog.Error($"{l.GetType().Name}.{what} on {entity} failed: {e}");
            }
        }
    }

    // ---- the wire --------------------------------------------------------------------------------------------
    //
    // A datagram is the kit's magic byte, on the server's the server's frame at the send, then
    // messages: a kind byte, the body's length and the body; the last message has its kind's high bit
    // set and no length. Values inside a body are bit-packed; bodies start on byte boundaries.

    private readonly NetWriter body = new(512);
    private readonly NetWriter datagram = new(1024);
    // the frame of the datagram being read (the server's, on a client)
    private int receivedFrame;

    private NetWriter Body()
    {
        body.Reset();
        return body;
    }

    // the most a datagram header and a message's framing add to a body
    private const int HeaderBytes = 6;
    private const int FramingBytes = 6;

    /// <summary>Adds a message to the connection's batch of this frame.</summary>
    private void Append(NetConnection c, NetMsg type, NetWriter msg, bool reliable = true)
    {
        int max = transport?.Settings.MaxUnreliableSize ?? 1000;
        if (!reliable && msg.Length + HeaderBytes + FramingBytes > max)
        {
            NetLog.Debug($"A {type} message of {msg.Length} bytes goes reliably: it is too large for one datagram");
            reliable = true;
        }
        var w = reliable ? c.Reliable : c.Unreliable;
        if (!reliable && w.Length + msg.Length + HeaderBytes + FramingBytes > max) Flush(c);
        int start = w.Length;
        w.WriteByte((byte)type);
        w.WriteVarUInt((uint)msg.Length);
        (reliable ? ref c.ReliableLast : ref c.UnreliableLast) = (start, w.Length);
        w.WriteRaw(msg.Written);
        if (reliable && w.Length > 8192) Flush(c);
    }

    private void Flush(NetConnection c)
    {
        if (transport == null) return;
        if (c.Reliable.Length > 0) Send(c, c.Reliable, c.ReliableLast, Channel.Reliable);
        if (c.Unreliable.Length > 0) Send(c, c.Unreliable, c.UnreliableLast, Channel.Unreliable);
    }

    /// <summary>The kind byte of a message that runs to the end of its datagram, which then needs no length.</summary>
    private const byte LastMessage = 0x80;

    private void Send(NetConnection c, NetWriter batch, (int Start, int Body) last, Channel channel)
    {
        var d = datagram;
        d.Reset();
        d.WriteByte(Magic);
        // clients keep time by the server's frame; the server needs none of theirs
        if (IsServer) d.WriteVarUInt((uint)Frame);
        var bytes = batch.Written;
        d.WriteRaw(bytes[..last.Start]);
        d.WriteByte((byte)(bytes[last.Start] | LastMessage));
        d.WriteRaw(bytes[last.Body..]);
        batch.Reset();
        if (c.Link.IsConnected && transport!.Send(c.Link, d.Written, channel))
        {
            c.BytesSent += d.Length;
            BytesSent += d.Length;
        }
    }

    private void Hook(ITransport t)
    {
        t.ConnectionRequested += OnConnectionRequested;
        t.Connected += OnConnected;
        t.Disconnected += OnDisconnected;
        t.ConnectFailed += OnConnectFailed;
        t.Refused += OnRefused;
        t.Received += OnReceived;
        t.UnconnectedReceived += OnUnconnected;
    }

    private void Unhook(ITransport t)
    {
        t.ConnectionRequested -= OnConnectionRequested;
        t.Connected -= OnConnected;
        t.Disconnected -= OnDisconnected;
        t.ConnectFailed -= OnConnectFailed;
        t.Refused -= OnRefused;
        t.Received -= OnReceived;
        t.UnconnectedReceived -= OnUnconnected;
    }

    private void OnReceived(Connection link, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!byLink.TryGetValue(link, out var from) || !connections.Contains(from)) return;
        from.BytesReceived += data.Length;
        BytesReceived += data.Length;
        try { ReadDatagram(from, data.ToArray()); }
        catch (Exception e) when (!world.RethrowComponentExceptions)
        {
            // a fault of ours or of a callback must not take the peer down with it
            NetLog.Error($"A datagram from {from} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void ReadDatagram(NetConnection from, byte[] data)
    {
        var r = new NetReader(data);
        byte magic = r.ReadByte();
        int frame = IsServer ? 0 : (int)r.ReadVarUInt();
        if (r.Failed || magic != Magic)
        {
            NetLog.Warning($"Refused a datagram of {data.Length} bytes from {from}: it is not the kit's");
            return;
        }
        if (!IsServer) TrackServerFrame(frame);
        receivedFrame = frame;
        while (!r.AtEnd && IsRunning)
        {
            byte type = r.ReadByte();
            uint length = (type & LastMessage) != 0 ? (uint)r.Remaining : r.ReadVarUInt();
            type &= unchecked((byte)~LastMessage);
            if (!r.Failed && length > r.Remaining) r.Fail("the data ends early");
            var msg = r.ReadRaw((int)length);
            if (r.Failed)
            {
                NetLog.Warning($"Refused the rest of a datagram from {from}: {r.FailReason}");
                return;
            }
            HandleMessage(from, (NetMsg)type, msg);
        }
    }

    private void HandleMessage(NetConnection from, NetMsg type, ReadOnlyMemory<byte> msg)
    {
        var r = new NetReader(msg);
        switch (type)
        {
            case NetMsg.Event: HandleEvent(from, r); return;
            case NetMsg.State: HandleState(from, r); return;
        }
        if (IsServer)
        {
            switch (type)
            {
                case NetMsg.Command: HandleCommand(from, r); return;
                case NetMsg.SceneDone: HandleSceneDone(from, r); return;
            }
        }
        else
        {
            switch (type)
            {
                case NetMsg.Create: HandleCreate(from, r); return;
                case NetMsg.Destroy: HandleDestroy(from, r); return;
                case NetMsg.Control: HandleControl(from, r); return;
                case NetMsg.SceneLoad: HandleSceneLoad(r); return;
            }
        }
        if (Enum.IsDefined(type))
            NetLog.Warning($"Refused a {type} message from {from}: {(IsServer ? "a client" : "the server")} does not send it");
        else
            NetLog.Warning($"Refused a message from {from}: unknown message type {(byte)type}");
    }

    private void TrackServerFrame(int frame)
    {
        int estimate = frame + (int)MathF.Round((server?.RoundTripTime ?? 0f) * 0.5f / FrameDeltaTime);
        int target = estimate - Frame;
        if (!haveServerFrame || Math.Abs(target - serverFrameOffset) > 5)
        {
            serverFrameOffset = target;
            haveServerFrame = true;
        }
        else if (target > serverFrameOffset) serverFrameOffset++;
        else if (target < serverFrameOffset) serverFrameOffset--;
    }

    /// <summary>A token as connect, refusal or close payload.</summary>
    internal static byte[] TokenBytes(INetToken? token)
    {
        if (token == null) return Array.Empty<byte>();
        var w = new NetWriter(64);
        w.WriteToken(token);
        return w.ToArray();
    }

    internal static INetToken? ReadTokenBytes(ReadOnlyMemory<byte> data, string what)
    {
        if (data.IsEmpty) return null;
        var r = new NetReader(data);
        var token = r.ReadToken();
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        if (r.Failed)
        {
            NetLog.Warning($"Ignored the {what}: {r.FailReason}");
            return null;
        }
        return token;
    }
}

/// <summary>Kinds of the kit's messages inside a datagram.</summary>
internal enum NetMsg : byte
{
    Create = 1,
    Destroy = 2,
    State = 3,
    Control = 4,
    Command = 5,
    Event = 6,
    SceneLoad = 7,
    SceneDone = 8,
}
