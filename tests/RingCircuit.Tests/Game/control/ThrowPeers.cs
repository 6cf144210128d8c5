using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>
/// The global listener of one peer as the network session will have it for the throw's road: each
/// received start, release and hit goes to the peer's network controller. It keeps what arrived.
/// </summary>
internal sealed class ThrowEventRouter : Bolt.GlobalEventListener
{
    public NetControl? net;
    public readonly List<CompActionEvent> Starts = new();
    public readonly List<ThrowDiscEvent> Releases = new();
    public readonly List<DiscHitEvent> Hits = new();

    public override void OnEvent(CompActionEvent evnt) { Starts.Add(evnt); net?.HandleEvent(evnt); }
    public override void OnEvent(ThrowDiscEvent evnt) { Releases.Add(evnt); net?.HandleEvent(evnt); }
    public override void OnEvent(DiscHitEvent evnt) { Hits.Add(evnt); net?.HandleEvent(evnt); }
    public override void OnEvent(CompHitEvent evnt) => net?.HandleEvent(evnt);
}

/// <summary>Peers over the loopback kit with discs, a network controller and the router on each.</summary>
internal sealed class ThrowPeers : IDisposable
{
    public readonly GamePeers Peers;
    public readonly Dictionary<GamePeer, ThrowEventRouter> Routers = new();
    public readonly Dictionary<GamePeer, AimedInput> Inputs = new();

    public ThrowPeers(int clients)
    {
        Peers = new GamePeers(clients);
        foreach (var p in Peers.All)
        {
            using var _ = p.World.MakeCurrent();
            p.World.RethrowComponentExceptions = true;
            p.Kit.RegisterTemplate(BoltPrefabs.Disc, DiscEntityContent.BuildDisc(p.World));
            var net = p.World.CreateObject("NetControl").AddComponent<NetControl>();
            net.compMgr = p.Main.competitorMgr;
            net.discMgr = p.Main.discMgr;
            var router = p.World.CreateObject("Router").AddComponent<ThrowEventRouter>();
            router.net = net;
            Routers[p] = router;
            Inputs[p] = new AimedInput(p.Main.inputHandlingMsgSys!);
        }
    }

    public GamePeer Host => Peers.Host;

    public CompetitorInfo AddRecord(ControlType type, string name)
    {
        using var _ = Host.World.MakeCurrent();
        var info = Host.Setup.MakeAndAddNewCompetitor(type, name);
        if (type is ControlType.HostUser or ControlType.HostAI) Host.Setup.AddLocalCompID(info.competitorID);
        return info;
    }

    /// <summary>The competitor, its mover, its disc and the disc's mover, controlled by the record's connection.</summary>
    public void Spawn(CompetitorInfo info, INetConnection? connection)
    {
        using var _ = Host.World.MakeCurrent();
        var comp = Host.Kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(info, Host.Setup))!;
        comp.AssignControl(connection);
        // the body keeps its place relative to the mover when it moves onto it, so the mover starts where the competitor is
        var body = Host.Kit.Instantiate(BoltPrefabs.Mover, new MoverToken(info.moverID), Vector3.Zero, Quaternion.Identity)!;
        body.AssignControl(connection);
        var disc = Host.Kit.Instantiate(BoltPrefabs.Disc, new DiscToken(info.moverID + 1000, info.competitorID))!;
        disc.AssignControl(connection);
        var mover = Host.Kit.Instantiate(BoltPrefabs.Mover, new MoverToken(info.moverID + 1000), new Vector3(0, 20, 0), Quaternion.Identity)!;
        mover.AssignControl(connection);
    }

    /// <summary>Every peer has every competitor on its mover, holding its disc, and in the game.</summary>
    public void UntilReady(params CompetitorInfo[] records)
    {
        Peers.Until(() => Peers.All.All(p => records.All(r => p.CompetitorOf(r.competitorID) is { IsInitialized: true } c
            && c.discHolster?.DiscReadyToThrow() == true)), 300, "every competitor rides its mover with its disc holstered");
        foreach (var p in Peers.All)
            foreach (var r in records)
                p.CompetitorOf(r.competitorID)!.GameOn();
        Peers.Step(2);
    }

    public static PlayerActionInput Pai(GamePeer p, int id) => p.CompetitorOf(id)!.GetComponent<PlayerActionInput>()!;

    /// <summary>A press of the throw button held for a few frames, as a player's tap.</summary>
    public void Press(GamePeer p, string action = "Throw", int frames = 3)
    {
        Inputs[p].Held.Add(action);
        Peers.Step(frames);
        Inputs[p].Held.Remove(action);
    }

    /// <summary>Aims a peer's player from its body at a point.</summary>
    public void Aim(GamePeer p, Competitor from, Vector3 at)
    {
        Inputs[p].From = from.CenterOfCompetitor!.Position;
        Inputs[p].Target = at;
    }

    public void Dispose() => Peers.Dispose();
}

/// <summary>A device's input on one input-handling bus: held buttons, the right stick and an aim point.</summary>
internal sealed class AimedInput
{
    public readonly HashSet<string> Held = new();
    public Vector2 RightStick = Vector2.Zero;
    public Vector3 Target = new(0, 1.2f, 0);
    public Vector3 From = Vector3.Zero;
    private readonly MsgProc input = new("INPUT");
    private readonly MsgProc move = new("MoveInput");

    public AimedInput(MsgSys bus)
    {
        input.AddActionDescInOutBool("GetActionActiveRaw", (string a, ref bool b) => { b = Held.Contains(a); return true; });
        input.AddActionDesc("RefreshActionActiveDict", (ref object? _) => true);
        move.AddActionDescInOut("Get2DAxisSmooth", (object? axis, ref object? o) => { o = (string?)axis == "RightStick" ? RightStick : Vector2.Zero; return true; });
        move.AddActionDesc("GetTargetLoc", (ref object? o) => { o = Target; return true; });
        move.AddActionDesc("GetFacingQuat", (ref object? o) => { o = MathEx.LookRotation(Target - From, Vector3.UnitY); return true; });
        // stands in for the scene's device handlers
        foreach (var p in bus.MsgProcs.ToList())
            if (p.NAME is "INPUT" or "MoveInput") p.Dispose();
        input.Register(bus);
        move.Register(bus);
    }
}
