/*
 * Builds a whole match on one host in a headless world, so that tests can let computer competitors
 * play at a chosen frame rate and seed. The constructor builds the arena and starts the server;
 * the caller then adds competitors with Add, calls Start once to spawn them and begin the match,
 * and advances time with Until. AiEventRouter counts throws and hits on their way to the network
 * controller. Both log captures last until Dispose, so each match must be disposed.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>What the network controller's global listener will do: every game event to the network controller.</summary>
internal sealed class AiEventRouter : Bolt.GlobalEventListener
{
    /// <summary>
    /// May be null: an event that arrives before it is set is still counted but goes no further.
    /// </summary>
    public NetControl? net;
    public int Throws;
    public int Hits;

    public override void OnEvent(CompActionEvent evnt) => net?.HandleEvent(evnt);
    public override void OnEvent(ThrowDiscEvent evnt) { Throws++; net?.HandleEvent(evnt); }
    public override void OnEvent(DiscHitEvent evnt) { Hits++; net?.HandleEvent(evnt); }
    public override void OnEvent(CompHitEvent evnt) => net?.HandleEvent(evnt);
    public override void OnEvent(MatchEvent evnt) => net?.HandleEvent(evnt);
}

/// <summary>
/// A single host running the arena with its match over the loopback kit, for matches between
/// computer competitors and a scripted player who stands still. Frame rate and seed are the caller's.
/// </summary>
internal sealed class AiMatch : IDisposable
{
    /// <summary>
    /// One fixed port will do, since each match creates its own loopback network.
    /// </summary>
    public const int Port = 7420;
    public readonly HeadlessRunner Runner;
    public readonly GameWorld World;
    public readonly NetRuntime Kit;
    public readonly Main Main;
    public readonly MatchMgr Match;
    public readonly AiEventRouter Router;
    public readonly ScriptedInput Input;
    private readonly LogCapture log;
    private readonly NetLogCapture netLog;
    /// <summary>
    /// Holds the set-up records, not the spawned competitors, which are looked up by ID on each
    /// use.
    /// </summary>
    private readonly List<CompetitorInfo> records = new();

    public AiMatch(float fps, int seed = 21)
    {
        // Captured before anything is built, so that Trouble also covers the set-up.
        log = Log.Capture(silent: true);
        netLog = NetLog.Capture(silent: true);
        // The runner wants seconds per frame: 50 frames a second become 0.02.
        Runner = new HeadlessRunner(seed, 1f / fps);
        var network = new RingCircuit.Platform.Net.Transport.LoopbackNetwork();
        World = Runner.World;
        // Keeps this world current until the constructor ends, as the content is built and the
        // first frame run under it.
        using var _ = World.MakeCurrent();
        ArenaScene.Build(World);
        Match = MatchStateMachine.AddToArena(World);
        // Has to follow the arena's construction, which brings Main into the world.
        Main = World.FindFirst<Main>()!;
        Kit = NetRuntime.Attach(World, new NetRuntimeSettings
        {
            EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup,
            TransportFactory = s => network.CreatePeer(s),
        });
        // Token classes and templates are registered before the server starts, as Start() spawns
        // with them.
        Kit.RegisterTokenClass<DiscToken>();
        Kit.RegisterTokenClass<CompetitorToken>();
        Kit.RegisterTokenClass<MoverToken>();
        Kit.RegisterTemplate(BoltPrefabs.Competitor, CompetitorEntityContent.BuildCompetitor(World));
        Kit.RegisterTemplate(BoltPrefabs.Mover, CompetitorEntityContent.BuildMover(World));
        Kit.RegisterTemplate(BoltPrefabs.Disc, DiscEntityContent.BuildDisc(World));
        var netObj = World.CreateObject("NetControl");
        var net = netObj.AddComponent<NetControl>();
        net.compMgr = Main.competitorMgr;
        net.discMgr = Main.discMgr;
        Router = netObj.AddComponent<AiEventRouter>();
        Router.net = net;
        Input = new ScriptedInput(Main.inputHandlingMsgSys!);
        Assert.True(Kit.StartServer(Port));
        Runner.Step();
    }

    public CompetitionSetup Setup => Main.gameSetupInfo!.compSetup!;
    public string? State => Main.mainFSM!.ActiveStateName;
    public List<TeamCompetitors> Teams => Main.competitorMgr!.teamCompetitors;
    public float Time => World.Time.TimeSinceStart;
    public Competitor? CompetitorOf(CompetitorInfo r) => Main.competitorMgr!.GetCompetitor(r.competitorID);
    /// <summary>
    /// A record without a spawned competitor gives null, which OfType drops, so this can be read at
    /// any time.
    /// </summary>
    public IEnumerable<Competitor> Competitors => records.Select(CompetitorOf).OfType<Competitor>();
    public IEnumerable<Competitor> Computers => records.Where(r => r.controlType == ControlType.HostAI).Select(CompetitorOf).OfType<Competitor>();

    /// <summary>A record on a team (0 or 1); the set-up's own placement is replaced.</summary>
    public CompetitorInfo Add(ControlType type, string name, int team)
    {
        using var _ = World.MakeCurrent();
        var info = Setup.MakeNewCompetitor();
        info.name = name;
        info.controlType = type;
        Setup.AddCompetitorToTeam(info, team);
        // Only competitors run by this host, user or computer, are listed as local.
        if (type is ControlType.HostUser or ControlType.HostAI) Setup.AddLocalCompID(info.competitorID);
        records.Add(info);
        return info;
    }

    /// <summary>Registers the teams, spawns every record with its mover, disc and disc mover, and tells the match the network is ready.</summary>
    public void Start()
    {
        using (World.MakeCurrent())
        {
            foreach (var r in records)
            {
                Kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(r, Setup))!.AssignControl(null);
                Kit.Instantiate(BoltPrefabs.Mover, new MoverToken(r.moverID), Vector3.Zero, Quaternion.Identity)!.AssignControl(null);
                // The disc and its own mover share this ID, which is how the two belong together.
                // The offset keeps it apart from the competitor's mover.
                int discMover = r.moverID + CompetitionSetup.DiscMoverIDOffset;
                Kit.Instantiate(BoltPrefabs.Disc, new DiscToken(discMover, r.competitorID), new Vector3(0, 2, 0), Quaternion.Identity)!.AssignControl(null);
                Kit.Instantiate(BoltPrefabs.Mover, new MoverToken(discMover), new Vector3(0, 2, 0), Quaternion.Identity)!.AssignControl(null);
            }
        }
        // Discs reach their holsters some frames after spawning, and the match must not begin
        // without them. The limit is five simulated seconds: 250 frames at 50 a second.
        Until(() => records.All(r => CompetitorOf(r)?.discHolster?.discComponent != null), (int)(5f / Runner.FrameDelta), "competitors and discs arrive");
        using (World.MakeCurrent()) Main.NetworkIsReady();
    }

    /// <summary>
    /// Tolerates missing competitors, discs and transforms, because it is also used while they are
    /// still arriving.
    /// </summary>
    public string Where() => $"{State} at {Time:0.0}s: " + string.Join(", ", Competitors.Select(c =>
        $"{c.compInfo?.name}={c.gameState}/{c.hitPoints}/{c.discHolster?.discComponent?.discStatus} at {c.myTransform?.Position}"))
        + $"; points {string.Join("-", Teams.Select(t => t.points))}; throws {Router.Throws}, hits {Router.Hits}";

    /// <summary>
    /// Where() is evaluated after the frames have run, so the message shows the state at the end of
    /// the wait. It is built on success too.
    /// </summary>
    public void Until(Func<bool> ok, int frames, string what) => Assert.True(Runner.StepUntil(ok, frames), what + " (" + Where() + ")");

    public bool Over => State is "HostWaitsForRematch" or "ClientWaitsForRematch" or "EndTheGame";

    /// <summary>Warnings and errors logged so far.</summary>
    public IEnumerable<string> Trouble => log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public void Dispose()
    {
        // The network shuts down first, while the captures still hold what it logs. They are then
        // released in the reverse of the order they were taken.
        Kit.Shutdown();
        netLog.Dispose();
        log.Dispose();
    }
}
