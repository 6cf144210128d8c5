using System.Diagnostics;
using System.Net;
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Game.Session;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>
/// Scripted device input on one input-handling bus: the "INPUT" and "MoveInput" systems a player's
/// device offers. Without a target each sampling answers its count as the target's x, so a test can
/// tell the commands apart; with one the facing looks from <see cref="From"/> at it.
/// </summary>
internal sealed class ScriptedInput
{
    public readonly HashSet<string> Held = new();
    public Vector2 MoveStick = Vector2.Zero;
    public Vector2 RightStick = Vector2.Zero;
    public Vector3? Target;
    public Vector3 From = Vector3.Zero;
    /// <summary>The facing answered while no target is set.</summary>
    public Quaternion Facing = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
    public int Samples;
    public int Refreshes;
    private readonly MsgProc input = new("INPUT");
    private readonly MsgProc move = new("MoveInput");

    /// <param name="replaceDevices">False keeps the scene's own handlers on the bus, fed by the world's input system.</param>
    public ScriptedInput(MsgSys bus, bool replaceDevices = true)
    {
        input.AddActionDescInOutBool("GetActionActiveRaw", (string a, ref bool b) => { b = Held.Contains(a); return true; });
        input.AddActionDesc("RefreshActionActiveDict", (ref object? _) => { Refreshes++; return true; });
        move.AddActionDescInOut("Get2DAxisSmooth", (object? axis, ref object? o) =>
        {
            o = (string?)axis switch { "MoveStick" => MoveStick, "RightStick" => RightStick, _ => Vector2.Zero };
            return true;
        });
        move.AddActionDesc("GetTargetLoc", (ref object? o) => { Samples++; o = Target ?? new Vector3(Samples, 1f, 2f); return true; });
        move.AddActionDesc("GetFacingQuat", (ref object? o) => { o = Target is { } t ? MathEx.LookRotation(t - From, Vector3.UnitY) : Facing; return true; });
        if (!replaceDevices) return;
        // stands in for the scene's device handlers
        foreach (var p in bus.MsgProcs.ToList())
            if (p.NAME is "INPUT" or "MoveInput") p.Dispose();
        input.Register(bus);
        move.Register(bus);
    }
}

/// <summary>
/// One peer as the game makes it for a match: the arena scene (with its match when asked), the
/// network controller, and the kit with the game's set-up. The scene is built here rather than
/// loaded by the kit, so the kit brings only the game's event listener. A probe keeps the events
/// that arrive and scripted input stands in for the devices.
/// </summary>
internal sealed class GamePeer
{
    public readonly GameWorld World;
    public readonly NetRuntime Kit;
    public readonly Main Main;
    public readonly NetControl Net;
    public readonly MatchMgr? Match;
    public readonly EventProbe Probe;
    public readonly ScriptedInput Input;

    /// <summary>The scripted devices under the world's input system, when the peer plays through the scene's own handlers.</summary>
    public readonly ScriptedInputDevices? Devices;

    public GamePeer(GameWorld world, NetRuntimeSettings settings, bool match, ScriptedInputDevices? devices = null, ControlsProfile controls = ControlsProfile.Direct)
    {
        World = world;
        world.RethrowComponentExceptions = true;
        using var _ = world.MakeCurrent();
        bool deviceInput = devices != null;
        if (devices != null)
        {
            // as the launcher does before any scene: player 0 and the VR runtime exist when the handlers are made
            Devices = devices;
            // a person plays on these devices: what aims for a person (the crosshair) runs
            world.Headless = false;
            // the boot's frames have polled the devices before an arena is built
            InputSystem.Install(world, devices).Update(0f);
            VrRuntime.Install(world);
            DesktopControls.Of(world).Choose(controls);
        }
        ArenaScene.Build(world);
        if (match) Match = MatchStateMachine.AddToArena(world);
        Main = world.FindFirst<Main>()!;
        Kit = GameKit.Attach(world, settings, GameKit.Listeners.Events);
        Net = world.CreateObject("NetControl").AddComponent<NetControl>();
        Probe = EventProbe.On(world);
        Input = new ScriptedInput(Main.inputHandlingMsgSys!, replaceDevices: !deviceInput);
    }

    public CompetitionSetup Setup => Main.gameSetupInfo!.compSetup!;
    public string? State => Main.mainFSM?.ActiveStateName;
    public List<TeamCompetitors> Teams => Main.competitorMgr!.teamCompetitors;
    /// <summary>The match's end screen, or the end of the game.</summary>
    public bool MatchOver => State is "HostWaitsForRematch" or "ClientWaitsForRematch" or "EndTheGame";

    /// <summary>The arena's start without a match: teams, arena and team slots registered.</summary>
    public void StartArena()
    {
        using var _ = World.MakeCurrent();
        Main.RegisterTeams();
        Main.RegisterArena();
        Main.GetReadyArena();
    }

    public Competitor? CompetitorOf(int competitorID) => Main.competitorMgr!.GetCompetitor(competitorID);

    public int TeamIndexOf(Competitor c) => Setup.teamColorDefinitions!.teams.IndexOf(c.team!);

    public PlayerActionInput ActionsOf(int competitorID) => CompetitorOf(competitorID)!.GetComponent<PlayerActionInput>()!;

    public override string ToString() => $"{World.Name}: {State} " + string.Join(",", Main.competitorMgr!.GetCompetitorList().Select(c =>
        $"{c.compInfo?.name}={c.gameState}/{c.hitPoints}/{c.discHolster?.discComponent?.discStatus}"));
}

/// <summary>
/// A host and clients over the loopback transport, each its own world, stepped together; or over
/// real UDP on 127.0.0.1 with the clients behind a lossy, delaying relay, stepped in real time since
/// the relay delays in real time. Records are made on the host and spawned by the host's network
/// controller, as the game does.
/// </summary>
internal sealed class GamePeers : IDisposable
{
    public const int Port = 7300;
    public readonly HeadlessRunner Runner;
    public readonly LoopbackNetwork Network;
    /// <summary>The relay the clients reach the host through, over UDP; none over the loopback transport.</summary>
    public readonly UdpRelay? Relay;
    private readonly Stopwatch wallClock = new();
    private int framesStepped;
    public readonly GamePeer Host;
    public readonly List<GamePeer> Clients = new();
    public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
    public readonly NetLogCapture NetLog = RingCircuit.Platform.Net.NetLog.Capture(silent: true);
    private readonly List<CompetitorInfo> records = new();
    private readonly HashSet<CompetitorInfo> spawned = new();

    /// <param name="match">Each peer runs the match's state machine, which readies the arena itself; without it the arena is readied at once.</param>
    /// <param name="relay">Over UDP, with the clients behind a relay of these conditions.</param>
    /// <param name="devices">The host plays through the scene's own input handlers on these devices, not through <see cref="ScriptedInput"/>.</param>
    /// <param name="controls">With devices: the desktop's controls chosen before the host's arena is built.</param>
    public GamePeers(int clients, LoopbackSettings? loopback = null, bool match = false, float frameDelta = 0.02f, int seed = 9, UdpRelaySettings? relay = null,
        ScriptedInputDevices? devices = null, ControlsProfile controls = ControlsProfile.Direct)
    {
        ThreadWorld.Keep();
        Runner = new HeadlessRunner(seed, frameDelta);
        Network = new LoopbackNetwork(loopback);
        NetRuntimeSettings PeerSettings() => relay == null
            ? new NetRuntimeSettings { TransportFactory = s => Network.CreatePeer(s) }
            : new NetRuntimeSettings { Transport = new TransportSettings { BindAddress = IPAddress.Loopback } };
        int port = relay == null ? Port : FreeUdpPort.Next();
        Host = new GamePeer(Runner.World, PeerSettings(), match, devices, controls);
        Assert.True(Host.Kit.StartServer(port));
        var serverEnd = new IPEndPoint(IPAddress.Loopback, port);
        if (relay != null) Relay = new UdpRelay(0, serverEnd, relay);
        wallClock.Start();
        Step();
        for (int i = 0; i < clients; i++)
        {
            var peer = new GamePeer(Runner.AddWorld("client" + i), PeerSettings(), match);
            Assert.True(peer.Kit.StartClient(0));
            peer.Kit.Connect(Relay?.EndPoint ?? serverEnd);
            Clients.Add(peer);
        }
        if (clients > 0) Until(() => Clients.All(c => c.Kit.IsConnected) && Host.Kit.Connections.Count == clients, 300, "the clients connect");
        if (!match)
            foreach (var p in All) p.StartArena();
    }

    public IEnumerable<GamePeer> All => Clients.Prepend(Host);

    public float Time => Host.World.Time.TimeSinceStart;

    /// <summary>The records made so far, in order.</summary>
    public IReadOnlyList<CompetitorInfo> Records => records;

    /// <summary>
    /// A record in the host's set-up: on a team (0 or 1) when one is given, else wherever the set-up
    /// places it. The host's own player is entered as local, as the host enters its player at the start.
    /// </summary>
    public CompetitorInfo AddRecord(ControlType type, string name, int? team = null)
    {
        using var _ = Host.World.MakeCurrent();
        CompetitorInfo info;
        if (team is int t)
        {
            info = Host.Setup.MakeNewCompetitor();
            info.name = name;
            info.controlType = type;
            Host.Setup.AddCompetitorToTeam(info, t);
        }
        else info = Host.Setup.MakeAndAddNewCompetitor(type, name);
        if (type == ControlType.HostUser) Host.Setup.AddLocalCompID(info.competitorID);
        records.Add(info);
        return info;
    }

    /// <summary>The host's network controller spawns the record's competitor, mover, disc and disc mover, controlled by the connection (the host without one).</summary>
    public void Spawn(CompetitorInfo info, INetConnection? connection)
    {
        using var _ = Host.World.MakeCurrent();
        Host.Net.SpawnCompetitor(info, connection);
        spawned.Add(info);
    }

    /// <summary>
    /// The host's player ("Host") and the first client's ("Ann"), each spawned for its own peer:
    /// Ann's entities are controlled by the host's connection to her.
    /// </summary>
    public (CompetitorInfo host, CompetitorInfo ann) SpawnHostAndAnn()
    {
        var host = AddRecord(ControlType.HostUser, "Host");
        var ann = AddRecord(ControlType.ClientUser, "Ann");
        Spawn(host, null);
        Spawn(ann, Host.Kit.Connections[0]);
        return (host, ann);
    }

    /// <summary>The records that are not spawned yet, spawned for the host; then every peer holds every competitor with its disc.</summary>
    public void SpawnAll()
    {
        foreach (var r in records.Where(r => !spawned.Contains(r)).ToList()) Spawn(r, null);
        Until(() => All.All(p => records.All(r => p.CompetitorOf(r.competitorID)?.discHolster?.discComponent != null)),
            (int)(6f / Runner.FrameDelta), "competitors and discs arrive on every peer");
    }

    /// <summary>Everything spawned, then each peer's arena is told that the network is ready, as the scene listener does once the kit has loaded it.</summary>
    public void StartMatch()
    {
        SpawnAll();
        foreach (var p in All)
            using (p.World.MakeCurrent()) p.Main.NetworkIsReady();
    }

    /// <summary>Every peer has each competitor on its mover, holding its disc, and in the game.</summary>
    public void UntilReady(params CompetitorInfo[] ready)
    {
        Until(() => All.All(p => ready.All(r => p.CompetitorOf(r.competitorID) is { IsInitialized: true } c
            && c.discHolster?.DiscReadyToThrow() == true)), 300, "every competitor rides its mover with its disc holstered");
        foreach (var p in All)
            foreach (var r in ready)
                p.CompetitorOf(r.competitorID)!.GameOn();
        Step(2);
    }

    /// <summary>A press of a button held for a few frames, as a player's tap.</summary>
    public void Press(GamePeer p, string action = "Throw", int frames = 3)
    {
        p.Input.Held.Add(action);
        Step(frames);
        p.Input.Held.Remove(action);
    }

    /// <summary>Aims a peer's player from its body at a point.</summary>
    public static void Aim(GamePeer p, Competitor from, Vector3 at)
    {
        p.Input.From = from.CenterOfCompetitor!.Position;
        p.Input.Target = at;
    }

    /// <summary>Frames stepped together; over UDP no faster than the game's time runs.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runner.Step();
            framesStepped++;
            if (Relay == null) continue;
            double ahead = framesStepped * Runner.FrameDelta - wallClock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>The message names what was awaited and, once the frames ran, where every peer stands.</summary>
    public void Until(Func<bool> condition, int maxFrames, string? what = null)
    {
        bool met = condition();
        for (int f = 0; f < maxFrames && !met; f++)
        {
            Step();
            met = condition();
        }
        Assert.True(met, met ? "" : (what ?? "the peers did not get there in time") + " (" + Where() + ")");
    }

    public string Where() => $"at {Time:0.0}s: " + string.Join("; ", All.Select(p => p.ToString()))
        + $"; points {string.Join("-", Host.Teams.Select(t => t.points))}"
        + $"; throws {Host.Probe.Count<ThrowDiscEvent>()}, hits {Host.Probe.Count<DiscHitEvent>()}";

    /// <summary>Warnings and errors logged so far.</summary>
    public IEnumerable<string> Trouble => Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public void Dispose()
    {
        foreach (var c in Clients) c.Kit.Shutdown();
        Host.Kit.Shutdown();
        Relay?.Dispose();
        NetLog.Dispose();
        Log.Dispose();
    }
}
