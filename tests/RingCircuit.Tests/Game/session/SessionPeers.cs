using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Session;

/// <summary>
/// One peer as the game makes it: the scene-persistent set-up and network controller, the arena
/// scene "main" (with its match) registered for the kit to load, and the kit with the game's set-up.
/// </summary>
internal sealed class SessionPeer
{
    public readonly GameWorld World;
    public readonly NetControl Net;
    public readonly GameSetupInfo Gsi;
    public readonly NetRuntime Kit;
    public readonly EventProbe Probe;
    public int Successes;

    public SessionPeer(GameWorld world, LoopbackNetwork? network)
    {
        World = world;
        world.RethrowComponentExceptions = true;
        using var _ = world.MakeCurrent();
        world.Scenes.Register(GameContent.Main, w =>
        {
            ArenaScene.Build(w);
            MatchStateMachine.AddToArena(w);
        });
        Gsi = GameSetupContent.Build(world);
        var settings = new NetRuntimeSettings();
        if (network != null) settings.TransportFactory = s => network.CreatePeer(s);
        // a real UDP server listens on a port of its own, so test runs side by side never meet
        else
        {
            WorldSettings.Of(world).serverPort = RingCircuit.Tests.Platform.Net.Transport.FreeUdpPort.Next();
            settings.Transport.BindAddress = IPAddress.Loopback;
        }
        Kit = GameKit.Attach(world, settings);
        var netObj = world.CreateObject("NetControl");
        Net = netObj.AddComponent<NetControl>();
        Net.notifySuccess = () => Successes++;
        Probe = EventProbe.On(world);
    }

    public Main? Main => World.FindFirst<Main>();
    public CompetitionSetup Setup => Gsi.compSetup!;
    public Competitor? CompetitorOf(int id) => Main?.competitorMgr?.GetCompetitor(id);

    /// <summary>The kit's entities made from one template whose token names the mover id.</summary>
    public int EntitiesWithMoverId(int moverID) => Kit.Entities.Count(e => e.AttachToken switch
    {
        CompetitorToken c => c.moverID == moverID,
        MoverToken m => m.moverID == moverID || m.moverID == moverID + 1000,
        DiscToken d => d.moverID == moverID + 1000,
        _ => false,
    });
}

/// <summary>Peers stepped together at the fixed step; logs kept quiet and captured.</summary>
internal sealed class SessionPeers : IDisposable
{
    public readonly HeadlessRunner Runner = new(seed: 11, frameDelta: 0.02f);
    public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
    public readonly NetLogCapture NetLog = RingCircuit.Platform.Net.NetLog.Capture(silent: true);
    public readonly LoopbackNetwork Network = new();
    public readonly SessionPeer Host;
    public readonly List<SessionPeer> Clients = new();

    public SessionPeers(bool network)
    {
        Host = new SessionPeer(Runner.World, network ? Network : null);
        // the menu's frame: the set-up has started and dealt its team colours
        Step();
    }

    public SessionPeer AddClient()
    {
        var c = new SessionPeer(Runner.AddWorld("client" + Clients.Count), Network);
        c.Net.clientPort = 0;
        Clients.Add(c);
        Step();
        return c;
    }

    public IEnumerable<SessionPeer> All => Clients.Prepend(Host);

    public void Step(int frames = 1) => Runner.Step(frames);

    public void Until(Func<bool> condition, int maxFrames, string what) => Until(condition, maxFrames, () => what);

    /// <summary>The message is built after the frames ran, so it tells the state that failed.</summary>
    public void Until(Func<bool> condition, int maxFrames, Func<string> what)
    {
        bool met = Runner.StepUntil(condition, maxFrames);
        Assert.True(met, met ? "" : what() + Problems());
    }

    /// <summary>The warnings and errors logged so far, for a failure's message.</summary>
    public string Problems() => "\n" + string.Join("\n", Log.Lines.Concat(NetLog.Lines)
        .Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).Distinct().Take(20));

    /// <summary>Where the host listens: its own world's port, whichever world is current on this thread.</summary>
    public IPEndPoint HostEndPoint => new(IPAddress.Loopback, WorldSettings.Of(Host.World).serverPort);

    public void Dispose()
    {
        foreach (var p in All.Reverse()) p.Kit.Shutdown();
        NetLog.Dispose();
        Log.Dispose();
    }
}
