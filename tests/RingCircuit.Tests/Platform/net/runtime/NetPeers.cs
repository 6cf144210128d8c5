/*
 * Test support for running a game server and its clients inside one process. NetPeers builds a
 * runner with one world per peer, puts the same templates, scenes and listeners into each through
 * Setup, and joins them over an in-memory network or loopback UDP. A test starts the server, adds
 * clients, then advances the worlds together with Step or Until. What happened is read back
 * afterwards from lists that Recorder and TestCompetitor fill from kit callbacks. Dispose ends the
 * run by shutting the peers down and releasing the relays and log captures.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Bolt;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Net.Runtime;

/// <summary>An attach or connect token of an integer and a text.</summary>
internal sealed class SpawnToken : INetToken
{
    public int Id;
    public string Name = "";

    public SpawnToken() { }
    public SpawnToken(int id, string name) { Id = id; Name = name; }

    /// <summary>
    /// Read takes the fields in this same order with the same limit of 32 for the text, so a change
    /// to one method has to be made in the other.
    /// </summary>
    public void Write(NetWriter writer)
    {
        writer.WriteInt(Id);
        writer.WriteString(Name, 32);
    }

    public void Read(NetReader reader)
    {
        Id = reader.ReadInt();
        Name = reader.ReadString(32);
    }
}

/// <summary>The kit's callbacks and the global events one peer heard, in order.</summary>
internal sealed class Recorder : GlobalEventListener
{
    public readonly List<string> Calls = new();
    public readonly List<NetEvent> Events = new();
    /// <summary>
    /// Runs parallel to Calls: entry i is the frame in which Calls[i] was noted. Note is the one
    /// place that appends to either, which keeps the indexes aligned.
    /// </summary>
    public readonly List<int> CallFrames = new();
    /// <summary>Refuses connect requests whose token names this.</summary>
    public string RefuseName = "refuse me";

    private void Note(string what)
    {
        Calls.Add(what);
        CallFrames.Add(World.Time.FrameCount);
    }

    public override void KitStarted() => Note("started");
    public override void KitShutdown() => Note("shutdown");
    public override void ConnectRequest(INetConnection connection, INetToken? token)
    {
        // The request is noted before the decision, so a refused one is recorded too. A null
        // token, or one of another type, leaves just "request " with its trailing space, and such
        // a request is not refused here.
        Note("request " + (token as SpawnToken)?.Name);
        if (token is SpawnToken t && t.Name == RefuseName) ((NetConnectRequest)connection).Refuse(new SpawnToken(7, "full"));
    }
    public override void Connected(INetConnection connection) => Note("connected");
    public override void Disconnected(INetConnection connection) => Note("disconnected");
    public override void ConnectFailed(INetConnection? connection, INetToken? token) => Note("failed");
    public override void ConnectRefused(INetConnection? connection, INetToken? token) => Note("refused " + (token as SpawnToken)?.Name);
    public override void SceneLoadLocalBegin(string scene) => Note("begin " + scene);
    public override void SceneLoadLocalDone(string scene) => Note("done " + scene);
    public override void SceneLoadRemoteDone(INetConnection connection, string scene) => Note($"remote {connection.ConnectionId} {scene}");
    public override void SessionListUpdated() => Note("sessions");
    public override void EntityAttached(INetEntity entity) => Note("attached " + entity.NetworkId.Entity);

    public override void OnEvent(LogEvent evnt) => Events.Add(evnt);
    public override void OnEvent(DiscHitEvent evnt) => Events.Add(evnt);
    public override void OnEvent(MatchEvent evnt) => Events.Add(evnt);
    public override void OnEvent(VChatTransfer evnt) => Events.Add(evnt);
    public override void OnEvent(ThrowDiscEvent evnt) => Events.Add(evnt);

    /// <summary>
    /// Matches the whole string, so text added by a callback must be included: "done arena" counts
    /// finished loads of that scene, while "done" counts none.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A competitor entity for tests: records its callbacks, queues numbered commands from a
/// reused ring while it has control, and on the owner writes each command's number into the state.</summary>
internal sealed class TestCompetitor : EntityEventListener<ICompetitorState>
{
    public readonly List<string> Calls = new();
    public readonly List<int> Executed = new();
    /// <summary>
    /// Parallel to Executed: entry i tells whether the execution that added Executed[i] was the
    /// command's first.
    /// </summary>
    public readonly List<bool> FirstFlags = new();
    public readonly List<NetEvent> Events = new();
    public bool SendCommands;
    public int NextCommand = 1;
    private readonly CompetitorCommand[] ring = { new(), new(), new(), new() };
    private int ringIndex;

    public override void Attached() => Calls.Add("attached");
    public override void Detached() => Calls.Add("detached");
    public override void ControlGained() => Calls.Add("gained");
    public override void ControlLost() => Calls.Add("lost");
    public override void SimulateOwner() { }

    public override void SimulateController()
    {
        if (!SendCommands) return;
        // The index grows by one per command and wraps by remainder: commands 1 to 4 use slots 0
        // to 3, and command 5 takes slot 0 again. The reset must come before the new values are
        // written into the slot.
        var cmd = ring[ringIndex++ % ring.Length];
        cmd.ResetForReuse();
        cmd.Input.CompID = NextCommand++;
        // The x axis carries the same number as CompID, so a test can check that both input fields
        // belong to one command.
        cmd.Input.MoveStick = new Vector3(cmd.Input.CompID, 0, 0);
        KitEntity!.QueueInput(cmd.Input);
    }

    public override void ExecuteCommand(NetCommand command, bool resetState)
    {
        var c = (CompetitorCommand)command;
        Executed.Add(c.Input.CompID);
        FirstFlags.Add(command.IsFirstExecution);
        // Peers that do not own the entity record the execution but leave the state alone, so a
        // changed InputType on them comes from the owner's write.
        if (Entity!.IsOwner) State!.InputType = c.Input.CompID;
    }

    public override void OnEvent(LogEvent evnt) => Events.Add(evnt);
}

/// <summary>A listener the kit makes on the server only.</summary>
internal sealed class HostOnlyListener : RingCircuit.Platform.Net.NetGlobalListener { }

/// <summary>A player entity: its proxy-only properties may be written by its controller.</summary>
internal sealed class TestPlayer : EntityEventListener<IPlayerState> { }

/// <summary>A scene component that notes the frame it started in.</summary>
internal sealed class SceneMarker : Component
{
    /// <summary>
    /// Stays -1 until Start has run, which tells "not started" apart from frame 0.
    /// </summary>
    public int StartFrame = -1;
    protected internal override void Start() => StartFrame = World.Time.FrameCount;
}

/// <summary>
/// A server and clients, each its own world stepped by one runner, on one loopback network or on
/// real UDP. Every peer registers the game's schema, the competitor template (id 2) and the scene "arena".
/// </summary>
internal sealed class NetPeers : IDisposable
{
    public const int CompetitorTemplate = 2;
    public const int PlayerTemplate = 9;
    public readonly HeadlessRunner Runner = new(seed: 3, frameDelta: 0.02f);
    /// <summary>
    /// Null in UDP mode, where the peers use real sockets instead.
    /// </summary>
    public readonly LoopbackNetwork? Network;
    public readonly List<NetRuntime> Clients = new();
    private readonly bool udp;
    private readonly List<UdpRelay> relays = new();
    public readonly LogCapture Log;
    public readonly NetLogCapture NetLog;

    public NetPeers(LoopbackSettings? loopback = null, bool udp = false)
    {
        Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
        NetLog = RingCircuit.Platform.Net.NetLog.Capture(silent: true);
        NetTokenRegistry.Register<SpawnToken>();
        // The mode and the network must be set before Setup runs, because Setup picks the
        // transport from the udp field. The loopback settings have no effect in UDP mode.
        this.udp = udp;
        if (!udp) Network = new LoopbackNetwork(loopback);
        Server = Setup(Runner.World);
    }

    public NetRuntime Server { get; }
    public Recorder ServerRecorder => RecorderOf(Server);

    /// <summary>
    /// The result is null, despite the declared type, while the world holds no Recorder.
    /// </summary>
    public static Recorder RecorderOf(NetRuntime kit) => kit.World.FindFirst<Recorder>()!;

    /// <summary>
    /// Server and clients share this method, so template ids and scene names agree between peers. A
    /// template or scene added for one peer alone would break that match.
    /// </summary>
    private NetRuntime Setup(GameWorld w)
    {
        var settings = new NetRuntimeSettings { EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup };
        settings.Listeners.Add(NetListenerFactory.Of<Recorder>());
        settings.Listeners.Add(NetListenerFactory.Of<HostOnlyListener>(serverOnly: true));
        if (udp) settings.Transport = new TransportSettings { BindAddress = IPAddress.Loopback };
        else settings.TransportFactory = s => Network!.CreatePeer(s);
        var kit = NetRuntime.Attach(w, settings);
        var template = w.CreateTemplate("Competitor");
        template.AddComponent<TestCompetitor>();
        kit.RegisterTemplate(CompetitorTemplate, template);
        var player = w.CreateTemplate("Player");
        player.AddComponent<TestPlayer>();
        kit.RegisterTemplate(PlayerTemplate, player);
        w.Scenes.Register("menu", sw => sw.CreateObject("Menu"));
        w.Scenes.Register("arena", sw => sw.CreateObject("Arena").AddComponent<SceneMarker>());
        return kit;
    }

    public void StartServer(int port)
    {
        Assert.True(Server.StartServer(port));
        // One frame has to pass before IsStarted is checked; a true result from StartServer does
        // not by itself show that the kit is running.
        Step();
        Assert.True(Server.IsStarted);
    }

    /// <summary>A client that connects to the port (through a relay when one is given) and is stepped until connected.</summary>
    public NetRuntime AddClient(int serverPort, INetToken? token = null, bool waitConnected = true)
    {
        var w = Runner.AddWorld("client" + Clients.Count);
        var kit = Setup(w);
        Assert.True(kit.StartClient(0));
        // Added before the wait, since the condition compares the server's connections with
        // Clients.Count: the second client waits for two. A client added with waitConnected false
        // still counts towards later waits. Pass false when a refusal is expected, or the wait
        // fails the test.
        Clients.Add(kit);
        kit.Connect(new IPEndPoint(IPAddress.Loopback, serverPort), token);
        if (waitConnected) Until(() => kit.IsConnected && Server.Connections.Count >= Clients.Count, 600);
        return kit;
    }

    /// <summary>
    /// To send a client through the relay, give AddClient this port in place of the server's. The
    /// fixed seed keeps the relay's random choices from varying by configuration, and Dispose
    /// releases the relay.
    /// </summary>
    public UdpRelay Relay(int port, int serverPort, float latency, float loss)
    {
        var r = new UdpRelay(port, new IPEndPoint(IPAddress.Loopback, serverPort), new UdpRelaySettings { Latency = latency, Loss = loss, Seed = 5 });
        relays.Add(r);
        return r;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runner.Step();
            // Real sockets need wall time to deliver, which simulated frames alone do not give
            // them; loopback runs at full speed.
            if (udp) Thread.Sleep(5);
        }
    }

    /// <summary>Steps until the condition holds (over UDP also bounded by wall time).</summary>
    public void Until(Func<bool> condition, int maxFrames, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before each step, so one that already holds costs no frame. It
        // is evaluated again in the assertion, which lets the last step count, so it should have
        // no side effects. At 0.02 per frame, a limit of 600 is 12 simulated seconds.
        for (int f = 0; f < maxFrames && !condition(); f++)
        {
            Step();
            if (udp && clock.Elapsed.TotalSeconds > 30) break;
        }
        Assert.True(condition(), what ?? "the peers did not get there in time");
    }

    /// <summary>
    /// Meant for entities made from the competitor template; for others the component is missing
    /// and the result is null.
    /// </summary>
    public static TestCompetitor CompetitorOf(NetEntity e) => e.Object.GetComponent<TestCompetitor>()!;

    /// <summary>
    /// Finds one peer's copy of a server entity by their shared network id; callers must handle
    /// null, for instance by waiting with Until.
    /// </summary>
    public static NetEntity? EntityOn(NetRuntime kit, NetEntity serverEntity) => kit.FindEntity(serverEntity.NetworkId);

    public void Dispose()
    {
        // Clients go first, while the server and relays are still there to carry their shutdown
        // traffic. The log captures close last so that messages written during shutdown are still
        // captured.
        foreach (var c in Clients) c.Shutdown();
        Server.Shutdown();
        foreach (var r in relays) r.Dispose();
        NetLog.Dispose();
        Log.Dispose();
    }
}
