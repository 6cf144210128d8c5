using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// A computer competitor's action input: the system "INPUT" on its AI template's bus, answering
/// button states of named actions as a player's device does. While its disc is holstered it throws
/// after a random delay and blocks an opponent disc about to reach it; a listener on the
/// competitor's bus restarts the delay at the start of every round.
/// </summary>
public class ActionInputAI : Component
{
    public const string Throw = "Throw";
    public const string Block = "Block";

    public MsgSys? inputHandlingMsgSys;
    [NotCopied] public MsgSys? competitorMsgSys;
    public readonly MsgProc msgProc = new("INPUT");
    public readonly MsgProc listeningMsgProc = new("JustListeningActionAI");
    [NotCopied] public bool dontAct;
    [NotCopied] public DiscHolster? discHolster;
    public CurveTimer throwTimer = new();
    public float minThrowTime = 1f;
    public float maxThrowTime = 4f;
    [NotCopied] public bool startedThrowTimer;
    [NotCopied] public bool weWantToThrow;
    [NotCopied] public bool haveEnemy;
    public float discPathProximityThreshold = 15f;
    public float blockIfLessThanThisTime = 1f;
    public string[] buttons = { "CameraChange", Throw, Block, "Jump", "Kick" };
    [NotCopied] public Competitor? myCompetitorObj;
    [NotCopied] public bool competitorObjIsSetup;
    [NotCopied] public ButtonTable buttonStates = new();
    [NotCopied] public ButtonTable buttonReleaseStates = new();
    [NotCopied] public ButtonTable buttonWasPressed = new();
    [NotCopied] public ButtonTable buttonJustPressed = new();

    /// <summary>
    /// The frame's verdict that "Throw" should be pressed. The press itself alternates once per
    /// simulation step, the rate the competitor's commands sample it, so no frame rate can make
    /// every sample land on the same half of the alternation.
    /// </summary>
    [NotCopied] public bool throwWanted;

    private ActionFunc? refreshFunc;

    // the routes of the per-frame queries on the competitor's bus, found once
    private readonly BusQuery<bool> haveAnyOpponents = new("CompetitorMgr", "HaveAnyOpponents");
    private readonly BusQuery<object?> opponentDiscs = new("DiscMgr", "GetOpponentDiscs");
    private readonly BusQuery<Vector3> bodyVelocity = new("PlayerMove", "GetRBVelocity");

    public ActionInputAI()
    {
        msgProc.AddActionDescInOut("GetActionStart", (object? a, ref object? o) => { o = a is string s && Get(buttonJustPressed, s); return true; });
        msgProc.AddActionDescInOut("GetActionActive", (object? a, ref object? o) => { o = a is string s && Get(buttonStates, s); return true; });
        msgProc.AddActionDescInOut("GetActionActiveRaw", (object? a, ref object? o) => { o = a is string s && Get(buttonStates, s); return true; });
        msgProc.AddActionDescInOut("GetActionEnd", (object? a, ref object? o) => { o = a is string s && Get(buttonReleaseStates, s); return true; });
    }

    protected override void OnCreated()
    {
        if (inputHandlingMsgSys != null) msgProc.Register(inputHandlingMsgSys);
        throwTimer.Set(null, () => weWantToThrow = true);
        foreach (var name in buttons)
        {
            buttonStates[name] = false;
            buttonReleaseStates[name] = false;
            buttonWasPressed[name] = false;
            buttonJustPressed[name] = false;
        }
        listeningMsgProc.ListenFor("GetReadyForRound", (ref object? _) => { GetReadyForRound(); return true; });
        msgProc.ListenFor("StopAI", (ref object? _) => { dontAct = true; return true; });
        refreshFunc ??= static (ref object? _) => true;
        msgProc.AddActionDesc("RefreshActionActiveDict", refreshFunc);
        msgProc.AddActionDescInOutBool("GetActionStart", (string a, ref bool o) => { o = Get(buttonJustPressed, a); return true; });
        msgProc.AddActionDescInOutBool("GetActionActive", (string a, ref bool o) => { o = Get(buttonStates, a); return true; });
        msgProc.AddActionDescInOutBool("GetActionActiveRaw", (string a, ref bool o) => { o = Get(buttonStates, a); return true; });
        msgProc.AddActionDescInOutBool("GetActionEnd", (string a, ref bool o) => { o = Get(buttonReleaseStates, a); return true; });
    }

    protected override void OnDestroyed()
    {
        msgProc.Dispose();
        listeningMsgProc.Dispose();
    }

    /// <summary>A name outside the button list reads as not pressed.</summary>
    private static bool Get(ButtonTable table, string name) => table.TryGetValue(name, out bool v) && v;

    /// <summary>A new round: wait the last drawn delay again before throwing.</summary>
    public void GetReadyForRound()
    {
        throwTimer.Start();
        weWantToThrow = false;
    }

    // ---- set-up -----------------------------------------------------------------------------------

    public bool SetupPlayerTransform()
    {
        if (competitorObjIsSetup) return true;
        var bus = competitorMsgSys;
        if (bus == null || !bus.HasSystem("Competitor")) return false;
        myCompetitorObj ??= bus.getCompetitor("Competitor", "GetCompetitor");
        if (myCompetitorObj == null) return false;
        if (myCompetitorObj.msgSys != null) listeningMsgProc.Register(myCompetitorObj.msgSys);
        return true;
    }

    public bool SetupDiscHolster()
    {
        var bus = competitorMsgSys;
        if (discHolster == null && bus != null && bus.HasSystem("DiscHolster"))
            discHolster = bus.getObjectAs<DiscHolster>("DiscHolster", "GetDiscHolster");
        return discHolster != null;
    }

    // ---- every frame ------------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        foreach (var name in buttons)
        {
            if (name == Throw) continue; // the throw alternates per step, below
            buttonWasPressed[name] = buttonStates[name];
            buttonStates[name] = false;
        }
        competitorObjIsSetup = SetupPlayerTransform();
        var bus = competitorMsgSys;
        if (competitorObjIsSetup && bus != null && haveAnyOpponents.On(bus))
            haveEnemy = bus.getBool(haveAnyOpponents, myCompetitorObj);
        throwTimer.Update(World.Time.DeltaTime);

        bool wanted = false;
        if (SetupDiscHolster() && !dontAct)
        {
            if (discHolster!.DiscReadyToThrow())
            {
                if (!startedThrowTimer)
                {
                    throwTimer.duration = Rng.Range(minThrowTime, maxThrowTime);
                    throwTimer.Start();
                    startedThrowTimer = true;
                }
                bool block = CalcShouldBlock();
                if (buttonStates.ContainsKey(Block)) buttonStates[Block] = block;
                // a block decided now wins over the throw
                wanted = !block && haveEnemy && weWantToThrow;
            }
            else
            {
                startedThrowTimer = false;
                weWantToThrow = false;
            }
        }
        throwWanted = wanted;
        if (!wanted) SetThrow(false);

        foreach (var name in buttons)
        {
            if (name == Throw) continue;
            bool now = buttonStates[name], before = buttonWasPressed[name];
            buttonJustPressed[name] = now && !before;
            buttonReleaseStates[name] = !now && before;
        }
    }

    /// <summary>After each step's sampling: the wanted throw flips, so consecutive commands carry press, release, press.</summary>
    protected override void PhysicsStep()
    {
        if (throwWanted) SetThrow(!Get(buttonStates, Throw));
    }

    private void SetThrow(bool held)
    {
        if (!buttonStates.TryGetValue(Throw, out bool before)) return;
        buttonWasPressed[Throw] = before;
        buttonStates[Throw] = held;
        buttonJustPressed[Throw] = held && !before;
        buttonReleaseStates[Throw] = !held && before;
    }

    // ---- block test -------------------------------------------------------------------------------

    /// <summary>True when an opponent disc will pass close to where the competitor will be by the time it arrives, and arrives soon.</summary>
    public bool CalcShouldBlock()
    {
        var bus = competitorMsgSys;
        if (bus == null || !opponentDiscs.On(bus) || !competitorObjIsSetup || myCompetitorObj == null) return false;
        var centre = myCompetitorObj.CenterOfCompetitor;
        if (centre == null) return false;
        if (bus.getObject(opponentDiscs, myCompetitorObj.team) is not List<Disc> discs) return false;
        bool threat = false;
        foreach (var disc in discs)
        {
            if (disc == null) continue;
            var velocity = bodyVelocity.On(bus) ? bus.getVector3(bodyVelocity) : Vector3.Zero;
            threat |= IsThreat(disc, centre.Position, velocity);
        }
        return threat;
    }

    /// <summary>
    /// Predicts the competitor's position when the disc has covered the distance to it, then asks
    /// whether the disc's line passes within the threshold of it and reaches that point in time.
    /// A disc at rest never arrives.
    /// </summary>
    public bool IsThreat(Disc disc, Vector3 centre, Vector3 velocity)
    {
        float speed = disc.actualSpeed;
        if (!(speed > 0f)) return false;
        var discPos = disc.myTransform?.Position ?? disc.Transform.Position;
        float t = Vector3.Distance(centre, discPos) / speed;
        var predicted = centre + velocity * t;
        var q = disc.CalcClosestPointOnPath(predicted);
        return Vector3.Distance(q, predicted) < discPathProximityThreshold
            && Vector3.Distance(discPos, q) / speed < blockIfLessThanThisTime;
    }
}
