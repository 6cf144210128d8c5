using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>A connection as the receiving peer sees the one that raised an event.</summary>
internal sealed class TestConnection : INetConnection
{
    public TestConnection(uint id) => ConnectionId = id;
    public uint ConnectionId { get; }
}

/// <summary>
/// A stand-in for the kit's event path between peers of one runner: a sent event reaches every
/// linked peer, the sender included, after a latency in frames, and is dispatched to that peer's
/// global listeners as the kit does. The game's own listener is made with it, as the kit with the
/// game's set-up makes it at its start.
/// </summary>
internal sealed class TestKit : IFrameService, INetEventSender
{
    private readonly List<(NetEvent ev, int due, TestKit from)> inbox = new();
    private int frame;

    public TestKit(GameWorld world, bool isServer, uint id)
    {
        World = world;
        IsServer = isServer;
        Connection = new TestConnection(id);
        using var _ = world.MakeCurrent();
        world.CreateObject("NetKit").AddComponent<NetGlobalCallbackHandler>();
    }

    public GameWorld World { get; }
    public bool IsServer { get; }
    public TestConnection Connection { get; }
    public int Latency { get; set; } = 1;
    public List<TestKit> Peers { get; } = new();
    public List<NetEvent> Sent { get; } = new();
    public List<NetEvent> Delivered { get; } = new();

    public void SendEvent(NetEvent copy)
    {
        Sent.Add(copy);
        foreach (var p in Peers.Count == 0 ? new List<TestKit> { this } : Peers)
            p.inbox.Add((copy, p.frame + Latency, this));
    }

    /// <summary>Delivers an event as if raised by the given peer (a forged or a foreign one).</summary>
    public void Inject(NetEvent ev, TestKit? from) => inbox.Add((ev.CopyForSending(), frame, from ?? this));

    void IFrameService.NetworkPoll()
    {
        frame++;
        for (int i = 0; i < inbox.Count; i++)
        {
            var (ev, due, from) = inbox[i];
            if (due > frame) continue;
            inbox.RemoveAt(i--);
            var copy = ev.CopyForSending();
            copy.MarkReceived(ReferenceEquals(from, this) ? null : from.Connection);
            Delivered.Add(copy);
            foreach (var l in World.FindAll<NetGlobalListener>())
                if (l.IsActiveAndEnabled) copy.Meta.Dispatch(copy, l);
        }
    }
}

/// <summary>
/// One peer's disc scene at the game's default scale (a disc of radius 3 thrown at 60 and more),
/// stepped one 0.02 s physics step per frame: a main bus, the competitor registry with two teams,
/// the disc manager, a network controller, competitors with a hit zone and a holster (and, when
/// asked, the action controller that applies received throws), their discs, and walls.
/// </summary>
internal sealed class DiscWorld
{
    public const float Dt = 0.02f;
    public const float DiscMass = 100f;

    public static readonly PhysicsMaterial Elastic = new("elastic", 1f, 0f, MaterialCombine.Maximum, MaterialCombine.Minimum);
    public static readonly PhysicsMaterial Dull = new("dull", 0f, 0.6f, MaterialCombine.Minimum, MaterialCombine.Average);

    public DiscWorld(GameWorld world, bool isServer, uint id)
    {
        World = world;
        world.RethrowComponentExceptions = true;
        Kit = new TestKit(world, isServer, id);
        world.AddService(Kit);
        using var _ = world.MakeCurrent();
        var mainObj = world.CreateObject("Main");
        mainObj.SetActive(false);
        MainBus = mainObj.AddComponent<MsgSys>();
        Registry = mainObj.AddComponent<CompetitorMgr>();
        Registry.msgSys = MainBus;
        mainObj.SetActive(true);
        var mgrObj = world.CreateObject("DiscMgr");
        mgrObj.SetActive(false);
        DiscMgr = mgrObj.AddComponent<DiscMgr>();
        DiscMgr.msgSys = MainBus;
        mgrObj.SetActive(true);
        Net = world.CreateObject("NetControl").AddComponent<NetControl>();
        Blue = world.CreateObject("Blue").AddComponent<TeamColorDef>();
        Orange = world.CreateObject("Orange").AddComponent<TeamColorDef>();
        Registry.RegisterTeam(new TeamCompositionInfo { teamColorInfo = Blue });
        Registry.RegisterTeam(new TeamCompositionInfo { teamColorInfo = Orange });
    }

    public GameWorld World { get; }
    public TestKit Kit { get; }
    public MsgSys MainBus { get; }
    public CompetitorMgr Registry { get; }
    public DiscMgr DiscMgr { get; }
    public NetControl Net { get; }
    public TeamColorDef Blue { get; }
    public TeamColorDef Orange { get; }

    /// <summary>A competitor standing at the point: a kinematic capsule hit zone of radius 2, 8 high, and a holster.</summary>
    public Competitor AddCompetitor(int id, TeamColorDef team, Vector3 at, Vector3? holsterAt = null, bool actionController = false)
    {
        using var _ = World.MakeCurrent();
        var o = World.CreateObject("Competitor " + id, at);
        o.SetActive(false);
        var bus = o.AddComponent<MsgSys>();
        bus.parentMsgSys = MainBus;
        var comp = o.AddComponent<Competitor>();
        comp.msgSys = bus;

        var body = World.CreateObject("Body", at, null, o.Transform);
        var rb = body.AddComponent<RigidBody>();
        rb.Mass = 80f;
        rb.IsKinematic = true;
        var cap = body.AddComponent<CapsuleCollider>();
        cap.Radius = 2f;
        cap.Height = 8f;
        cap.Center = new Vector3(0, 4, 0);
        cap.Material = Elastic;
        body.AddComponent<CompetitorTag>().ownerCompetitor = comp;
        comp.bodyTransform = body.Transform;
        comp.mainCollider = cap;

        var puppetObj = World.CreateObject("Puppet", at, null, o.Transform);
        var puppet = puppetObj.AddComponent<CompetitorPuppet>();
        puppet.msgSys = bus;
        puppet.competitor = comp;
        var holsterObj = World.CreateObject("Holster", holsterAt ?? at + new Vector3(0, 1, 0), null, puppetObj.Transform);
        var source = holsterObj.AddComponent<AudioSource>();
        var sounds = holsterObj.AddComponent<SoundClipMgr>();
        sounds.audioSource = source;
        sounds.preempt = true;
        sounds.AddClip("DiscReady", new AudioClip("ready", 0.1f));
        sounds.AddClip("Recall", new AudioClip("recall", 0.1f));
        var holster = holsterObj.AddComponent<DiscHolster>();
        holster.puppet = puppet;
        holster.soundClipMgr = sounds;
        puppet.discHolster = holster;

        var display = World.CreateObject("Score Display", o.Transform);
        display.AddComponent<RingCircuit.Platform.Render.TextMesh>();
        comp.myScore = o.AddComponent<DiscScore>();
        comp.myScore.scoreDisplay = display;

        comp.puppet = puppet;
        comp.team = team;
        comp.compInfo = new CompetitorInfo { competitorID = id, moverID = id, teamColorDef = team };
        if (actionController) o.AddComponent<PlayerActionInput>();
        Registry.AddCompetitor(team, comp);
        o.SetActive(true);
        return comp;
    }

    /// <summary>The competitor's disc, made where its holster is so that it is caught at once.</summary>
    public Disc AddDisc(Competitor owner)
    {
        using var _ = World.MakeCurrent();
        var o = World.CreateObject("Disc " + owner.compInfo!.competitorID, owner.discHolster!.Transform.Position);
        o.SetActive(false);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = DiscMass;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.CollisionDetection = CollisionDetection.Continuous;
        rb.IsKinematic = true;
        var colObj = World.CreateObject("Collider", o.Transform);
        var col = colObj.AddComponent<SphereCollider>();
        col.Radius = 3f;
        col.Material = Elastic;
        var source = o.AddComponent<AudioSource>();
        var sounds = o.AddComponent<SoundClipMgr>();
        sounds.audioSource = source;
        sounds.AddClip("Hum", new AudioClip("hum", 1f));
        sounds.AddClip("Bounce", new AudioClip("bounce", 0.1f));
        var disc = o.AddComponent<Disc>();
        disc.rb = rb;
        disc.col = col;
        disc.normalPhysicsMat = Elastic;
        disc.deadPhysicsMat = Dull;
        disc.competitorID = owner.compInfo.competitorID;
        o.SetActive(true);
        return disc;
    }

    public BoxCollider Wall(Vector3 center, Vector3 size, string name = "wall")
    {
        using var _ = World.MakeCurrent();
        var o = World.CreateObject(name, center);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = Elastic;
        return box;
    }

    /// <summary>Counts the "DiscHit" broadcasts that reach the main bus.</summary>
    public List<CollisionInfo> ListenForDiscHits()
    {
        var heard = new List<CollisionInfo>();
        var proc = new MsgProc("DiscHitLog");
        proc.ListenFor("DiscHit", (ref object? d) => { if (d is CollisionInfo ci) heard.Add(ci); return true; });
        proc.Register(MainBus);
        return heard;
    }
}

/// <summary>
/// Keeps a test's worlds from becoming its thread's current world: a world made while the thread has
/// none becomes current and stays so, and one carrying a server's kit would make later tests on
/// the thread believe they are a host.
/// </summary>
internal static class ThreadWorld
{
    public static void Keep() => _ = GameWorld.Current;
}

/// <summary>One or two peers (host and client) of disc scenes in one runner.</summary>
internal sealed class DiscPeers
{
    public DiscPeers(bool withClient = false, float frameDelta = DiscWorld.Dt)
    {
        ThreadWorld.Keep();
        Runner = new HeadlessRunner(seed: 3, frameDelta: frameDelta);
        Host = new DiscWorld(Runner.World, isServer: true, id: 1);
        if (!withClient) return;
        Client = new DiscWorld(Runner.AddWorld("client"), isServer: false, id: 2);
        Host.Kit.Peers.AddRange(new[] { Host.Kit, Client.Kit });
        Client.Kit.Peers.AddRange(new[] { Host.Kit, Client.Kit });
    }

    public HeadlessRunner Runner { get; }
    public DiscWorld Host { get; }
    public DiscWorld? Client { get; }
    public IEnumerable<DiscWorld> All => Client == null ? new[] { Host } : new[] { Host, Client };

    public void Step(int frames = 1) => Runner.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames) => Runner.StepUntil(condition, maxFrames);
}
