using System.Net;
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Scripted device input on one input-handling bus: the "INPUT" and "MoveInput" systems a player's device offers.</summary>
internal sealed class ScriptedInput
{
    public readonly HashSet<string> Held = new();
    public Vector2 MoveStick = Vector2.Zero;
    /// <summary>Counts the samplings; each sampling answers its count as the target's x.</summary>
    public int Samples;
    public int Refreshes;
    private readonly MsgProc input = new("INPUT");
    private readonly MsgProc move = new("MoveInput");

    public ScriptedInput(MsgSys bus)
    {
        input.AddActionDescInOutBool("GetActionActiveRaw", (string a, ref bool b) => { b = Held.Contains(a); return true; });
        input.AddActionDesc("RefreshActionActiveDict", (ref object? _) => { Refreshes++; return true; });
        move.AddActionDescInOut("Get2DAxisSmooth", (object? axis, ref object? o) => { o = (string?)axis == "MoveStick" ? MoveStick : Vector2.Zero; return true; });
        move.AddActionDesc("GetTargetLoc", (ref object? o) => { o = new Vector3(++Samples, 1f, 2f); return true; });
        move.AddActionDesc("GetFacingQuat", (ref object? o) => { o = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0); return true; });
        // stands in for the scene's device handlers
        foreach (var p in bus.MsgProcs.ToList())
            if (p.NAME is "INPUT" or "MoveInput") p.Dispose();
        input.Register(bus);
        move.Register(bus);
    }
}

/// <summary>One peer: its world with the game's arena scene and entity templates, and its kit.</summary>
internal sealed class GamePeer
{
    public readonly GameWorld World;
    public readonly NetRuntime Kit;
    public readonly Main Main;
    public ScriptedInput? Input;

    public GamePeer(GameWorld world, LoopbackNetwork network)
    {
        World = world;
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        Main = world.FindFirst<Main>()!;
        var settings = new NetRuntimeSettings
        {
            EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup,
            TransportFactory = s => network.CreatePeer(s),
        };
        Kit = NetRuntime.Attach(world, settings);
        Kit.RegisterTokenClass<DiscToken>();
        Kit.RegisterTokenClass<CompetitorToken>();
        Kit.RegisterTokenClass<MoverToken>();
        Kit.RegisterTemplate(BoltPrefabs.Competitor, CompetitorEntityContent.BuildCompetitor(world));
        Kit.RegisterTemplate(BoltPrefabs.Mover, CompetitorEntityContent.BuildMover(world));
    }

    public CompetitionSetup Setup => Main.gameSetupInfo!.compSetup!;

    /// <summary>The arena's start: teams, arena and team slots registered.</summary>
    public void StartArena()
    {
        using var _ = World.MakeCurrent();
        Main.RegisterTeams();
        Main.RegisterArena();
        Main.GetReadyArena();
    }

    public Competitor? CompetitorOf(int competitorID) => Main.competitorMgr!.GetCompetitor(competitorID);

    public int TeamIndexOf(Competitor c) => Setup.teamColorDefinitions!.teams.IndexOf(c.team!);
}

/// <summary>A host and clients over the loopback transport, each its own world, stepped together at the fixed step.</summary>
internal sealed class GamePeers : IDisposable
{
    public const int Port = 7300;
    public readonly HeadlessRunner Runner = new(seed: 9, frameDelta: 0.02f);
    public readonly LoopbackNetwork Network;
    public readonly GamePeer Host;
    public readonly List<GamePeer> Clients = new();
    public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
    private readonly NetLogCapture netLog = NetLog.Capture(silent: true);

    public GamePeers(int clients, LoopbackSettings? loopback = null)
    {
        Network = new LoopbackNetwork(loopback);
        Host = new GamePeer(Runner.World, Network);
        Assert.True(Host.Kit.StartServer(Port));
        Runner.Step();
        for (int i = 0; i < clients; i++)
        {
            var peer = new GamePeer(Runner.AddWorld("client" + i), Network);
            Assert.True(peer.Kit.StartClient(0));
            peer.Kit.Connect(new IPEndPoint(IPAddress.Loopback, Port));
            Clients.Add(peer);
        }
        Until(() => Clients.All(c => c.Kit.IsConnected) && Host.Kit.Connections.Count == clients, 300);
        foreach (var p in All) p.StartArena();
    }

    public IEnumerable<GamePeer> All => Clients.Prepend(Host);

    /// <summary>
    /// The host's spawning of one record: the competitor with its record as attach token, then its
    /// mover, each controlled by the record's connection (or by the host when there is none).
    /// </summary>
    public void Spawn(CompetitorInfo info, INetConnection? connection)
    {
        using var _ = Host.World.MakeCurrent();
        var comp = Host.Kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(info, Host.Setup))!;
        comp.AssignControl(connection);
        var mover = Host.Kit.Instantiate(BoltPrefabs.Mover, new MoverToken(info.moverID), new Vector3(30, 30, 0), Quaternion.Identity)!;
        mover.AssignControl(connection);
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void Until(Func<bool> condition, int maxFrames, string? what = null) =>
        Assert.True(Runner.StepUntil(condition, maxFrames), what ?? "the peers did not get there in time");

    public void Dispose()
    {
        foreach (var c in Clients) c.Kit.Shutdown();
        Host.Kit.Shutdown();
        netLog.Dispose();
        Log.Dispose();
    }
}
