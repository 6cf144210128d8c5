/*
 * Gives the match tests an arena whose match manager is real but whose state machine is a
 * recorder. Tests call the manager's round steps themselves, then step frames so that it can
 * notice ready or defeated competitors. What it tells its machine lands in MachineGot and what it
 * broadcasts on the main bus lands in Probe, both with the frame number, so a test can check the
 * very frame of a reaction.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Hears broadcasts on one bus and notes each with the frame it came in.</summary>
internal sealed class BusProbe
{
    public readonly List<(string name, int frame)> Heard = new();
    private readonly MsgProc proc = new("Probe");

    public BusProbe(MsgSys bus, GameWorld world, params string[] names)
    {
        foreach (var n in names)
        {
            // The handler notes the frame count of the given world at the moment of delivery,
            // which makes it comparable with MatchFixture.Frame.
            var name = n;
            proc.ListenFor(name, (ref object? _) => { Heard.Add((name, world.Time.FrameCount)); return true; });
        }
        proc.Register(bus);
    }

    public int Count(string name) => Heard.Count(h => h.name == name);
    public bool HeardIn(string name, int frame) => Heard.Contains((name, frame));
}

/// <summary>
/// The arena without a network, with a match manager whose state machine only notes the events it
/// gets (one state per event name), so the round rules can be driven step by step.
/// </summary>
internal sealed class MatchFixture
{
    public static readonly string[] MachineEvents =
        { "StartMatch", "GameOn", "PostRoundDelay", "AnnounceScore", "EndTheGame", "IsHost", "IsClient", "Rematch", "Ready", "Normal", "Party", "Success", "Failure" };

    public static readonly string[] Broadcasts =
        { "MatchIsStarting", "WarnAboutNewRound", "GetReadyForRound", "GameOn", "PostRoundDelayStarted", "RoundIsOver",
          "LocalPlayerWonRound", "LocalPlayerLostRound", "MatchIsOver", "LocalPlayerWonMatch", "LocalPlayerLostMatch", "AnnounceScore", "ShowingRematchUI" };

    public readonly ArenaFixture Arena;
    public readonly MatchMgr Mgr;
    public readonly StateMachine Machine;
    public readonly List<(string state, int frame)> MachineGot = new();
    public readonly BusProbe Probe;
    public readonly List<Competitor> Competitors;

    public MatchFixture(int team0 = 1, int team1 = 1, int roundsPerMatch = 3)
    {
        Arena = new ArenaFixture(team0, team1);
        var world = Arena.World;
        using (world.MakeCurrent())
        {
            var b = StateMachineAsset.Create("Recorder").State("Idle");
            // Each event leads from any state to the state of the same name, so the name of an
            // entered state tells which event arrived.
            foreach (var e in MachineEvents) b.State(e).OnAny(e, e);
            var obj = world.CreateObject("MatchMgr");
            // The object stays inactive until the manager, machine and rules are wired together,
            // so that nothing starts up with references missing.
            obj.SetActive(false);
            Mgr = obj.AddComponent<MatchMgr>();
            Mgr.msgSys = Arena.Main.mainMsgSys;
            Mgr.main = Arena.Main;
            Mgr.competitorMgr = Arena.Registry;
            Machine = obj.AddComponent<StateMachine>();
            Machine.Asset = b.Build();
            Machine.StateEntered += (_, s) => MachineGot.Add((s, world.Time.FrameCount));
            Mgr.myFSM = Machine;
            Arena.Main.matchMgr = Mgr;
            var rules = world.CreateObject("Rules").AddComponent<MatchInfo>();
            rules.roundsPerMatch = roundsPerMatch;
            Mgr.RegisterMatchInfo(rules);
            Mgr.gameSetupInfo = Arena.Main.gameSetupInfo;
            obj.SetActive(true);
        }
        // The probe registers after the manager is activated, so its counts leave out anything
        // broadcast before this point.
        Probe = new BusProbe(Arena.Main.mainMsgSys!, world, Broadcasts);
        // The order is that of the set-up's list: with teams of 2 and 1, indices 0 and 1 are the
        // first team and index 2 the second.
        Competitors = Arena.Setup.GetCompInfoList().Select(Arena.Spawn).ToList();
        Arena.Step();
    }

    public int Frame => Arena.World.Time.FrameCount;
    public List<TeamCompetitors> Teams => Arena.Registry.teamCompetitors;

    public bool MachineGotIn(string e, int frame) => MachineGot.Contains((e, frame));
    public int MachineCount(string e) => MachineGot.Count(m => m.state == e);

    public void Step(int frames = 1) => Arena.Step(frames);

    /// <summary>A round up to "GameOn": warn, get ready, and every competitor ready (they have no mover here to get ready on their own).</summary>
    public void StartRound()
    {
        // The manager's calls run with this world current; the scope closes before the frame is
        // stepped.
        using (Arena.World.MakeCurrent())
        {
            Mgr.WarnAboutNewRound();
            Mgr.GetReadyForRound();
        }
        foreach (var c in Competitors) c.gameState = Competitor.GameState.Ready;
        Step();
    }

    /// <summary>
    /// Each competitor takes a hit worth exactly its remaining points, which brings 3 down to 0 and
    /// 1 down to 0 alike. The manager reacts only once a frame is stepped.
    /// </summary>
    public void Defeat(params Competitor[] cs)
    {
        foreach (var c in cs) c.TakeHit(c.hitPoints);
    }
}
