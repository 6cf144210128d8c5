/*
 * Checks message routing between named processors (MsgProc) and the buses (MsgSys) they join. A
 * processor is filled with commands and listeners, then registered on one or more buses; directed
 * calls find it by system and command name, while broadcasts run listeners on a bus and then on
 * its parents. Handlers append their name to a shared list, so the assertions compare who ran, how
 * often and in what order. Commands that report themselves unfinished stay pending on the
 * processor and are polled by its Update until they end.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Core;

/// <summary>Processors and buses on real scene objects: names, listeners, broadcasts, pending actions.</summary>
public class MsgBusTests
{
    /// <summary>
    /// xUnit builds the class anew for every test case, so names registered in one test cannot
    /// collide with those of another.
    /// </summary>
    private readonly GameWorld world = new(1, "bus");

    /// <summary>
    /// The component has to exist before its parent can be set, so the link is made afterwards. A
    /// null parent leaves the bus at the root of its chain.
    /// </summary>
    private MsgSys Bus(string name, MsgSys? parent = null)
    {
        var bus = world.CreateObject(name).AddComponent<MsgSys>();
        bus.parentMsgSys = parent;
        return bus;
    }

    /// <summary>
    /// Returns true so that a broadcast reaching this handler reports itself as heard. The slot is
    /// left untouched, which keeps the data unchanged for listeners that run later.
    /// </summary>
    private static ActionFunc Hear(List<string> heard, string who) => (ref object? _) =>
    {
        heard.Add(who);
        return true;
    };

    /// <summary>
    /// ListenFor has to come before the first Register: a listener added later would be heard on
    /// the first bus alone, and the tests that pass several buses would lose entries.
    /// </summary>
    private static MsgProc Listener(List<string> heard, string name, string cmd, params MsgSys[] buses)
    {
        var p = new MsgProc(name);
        p.ListenFor(cmd, Hear(heard, name));
        foreach (var b in buses) p.Register(b);
        return p;
    }

    [Fact]
    public void CommandAndSystemNamesIgnoreCaseButBroadcastNamesDoNot()
    {
        var bus = Bus("Main");
        var heard = new List<string>();
        var p = new MsgProc("MatchMgr");
        p.AddActionDesc("GetRounds", (ref object? d) => { d = 3; return true; });
        p.ListenFor("GameOn", Hear(heard, "MatchMgr"));
        p.Register(bus);

        // a second entry differing only in capitals is refused and the first one stays
        Assert.Throws<ArgumentException>(() => p.AddActionDesc("getrounds", (ref object? d) => { d = 9; return true; }));
        // a listener shares the command table: one name cannot be both
        Assert.Throws<ArgumentException>(() => p.ListenFor("GETROUNDS", Hear(heard, "x")));
        // the four tables are separate name spaces
        Assert.True(p.AddActionDescBool("GetRounds", (ref bool b) => { b = true; return true; }));

        Assert.True(bus.HasSystem("matchmgr"));
        Assert.True(bus.DoWeHaveSystem("MATCHMGR"));
        // The answer is still 3, not 9, so the refused second entry did not overwrite the first.
        Assert.Equal(3, bus.getInt("MATCHMGR", "getROUNDS"));
        Assert.True(bus.getBoolT("matchMgr", "GETrounds"));

        // Broadcast names are compared with case, so "gameon" finds no listener and the call
        // returns false.
        Assert.False(bus.NotifyAll("gameon", null));
        Assert.Empty(heard);
        Assert.True(bus.NotifyAll("GameOn", null));
        // a directed call reaches the listener too, ignoring case
        Assert.True(bus.doThis("MatchMgr", "GAMEON"));
        // One entry comes from the "GameOn" broadcast and one from the directed call; the miscased
        // broadcast added none.
        Assert.Equal(new[] { "MatchMgr", "MatchMgr" }, heard);
    }

    [Fact]
    public void ASecondSystemOfTheSameNameIsRefusedAndTheFirstStays()
    {
        var bus = Bus("Main");
        var first = new MsgProc("INPUT");
        first.AddActionDesc("Which", (ref object? d) => { d = 1; return true; });
        var second = new MsgProc("input");
        second.AddActionDesc("Which", (ref object? d) => { d = 2; return true; });
        first.Register(bus);

        Assert.Throws<ArgumentException>(() => second.Register(bus));
        // The name is already taken on this bus, even though the holder is the same processor.
        Assert.Throws<ArgumentException>(() => first.Register(bus));
        // A refused Register leaves no trace: the newcomer has no bus, and the first processor
        // still lists its bus once.
        Assert.Null(second.GetMsgSys());
        Assert.Single(first.MsgSysList);
        Assert.Equal(1, bus.getInt("INPUT", "Which"));
        Assert.Single(bus.MsgProcs);
    }

    /// <summary>
    /// Listeners present at the first Register are carried to each bus joined afterwards, whereas
    /// one added after it is tied to the first bus.
    /// </summary>
    [Fact]
    public void ListenersBeforeTheFirstBusHearEveryBusLaterOnesOnlyTheFirst()
    {
        var a = Bus("A");
        var b = Bus("B");
        var childOfA = Bus("C", a);
        var heard = new List<string>();

        var early = new MsgProc("Early");
        early.ListenFor("DiscHit", Hear(heard, "early"));
        early.Register(a);
        early.Register(b);

        var late = new MsgProc("Late");
        late.Register(a);
        late.ListenFor("DiscHit", Hear(heard, "late"));
        late.Register(b);

        // Bus b has no parent, and the late listener is not on it although its processor is, so
        // "early" is heard alone.
        b.NotifyAll("DiscHit", null);
        Assert.Equal(new[] { "early" }, heard);
        heard.Clear();
        // a bus whose parent chain leads to the first bus reaches the late listener
        childOfA.NotifyAll("DiscHit", null);
        // C has no listeners of its own, so the call climbs to A, where both are found in the
        // order they were entered.
        Assert.Equal(new[] { "early", "late" }, heard);
        // GetMsgSys gives the first bus joined, not the latest.
        Assert.Same(a, late.GetMsgSys());
        Assert.Null(new MsgProc("Nobody").GetMsgSys());
    }

    [Fact]
    public void BroadcastClimbsTheParentChainNearestFirstAndAProcessedSetStopsRepeats()
    {
        var main = Bus("Main");
        var comp = Bus("Comp", main);
        var heard = new List<string>();
        Listener(heard, "P", "GamePaused", main);
        Listener(heard, "R", "GamePaused", comp);
        // X listens on both the competitor bus and its parent
        Listener(heard, "X", "GamePaused", comp, main);

        comp.NotifyAll("GamePaused", true);
        // Comp's own listeners R and X run first, then Main's P and X. Without a processed set, X
        // runs once for each bus it is on.
        Assert.Equal(new[] { "R", "X", "P", "X" }, heard);

        heard.Clear();
        main.NotifyAll("GamePaused", true);
        Assert.Equal(new[] { "P", "X" }, heard);

        heard.Clear();
        var processed = new HashSet<MsgRec>();
        comp.NotifyAll("GamePaused", true, processed);
        main.NotifyAll("GamePaused", true, processed);
        // The first call already climbs to Main and gives R, X, P, skipping X there because its
        // record is in the set. The second call finds P and X both processed and adds nothing.
        Assert.Equal(new[] { "R", "X", "P" }, heard);
    }

    [Fact]
    public void ProcessorBroadcastReachesEachListenerOnceOverAllItsBuses()
    {
        var main = Bus("Main");
        var comp1 = Bus("Comp1", main);
        var comp2 = Bus("Comp2", main);
        var heard = new List<string>();
        Listener(heard, "Scoreboard", "RoundIsOver", main);
        Listener(heard, "Camera", "RoundIsOver", comp1);
        Listener(heard, "FlashMgr", "RoundIsOver", comp1, comp2);

        // the sender joins the main bus and every competitor bus and hears itself too
        var sender = new MsgProc("MatchMgr");
        // Listening before joining puts the sender's own handler on all three buses, so a missing
        // repeat check would show up as extra "MatchMgr" entries.
        sender.ListenFor("RoundIsOver", Hear(heard, "MatchMgr"));
        sender.Register(main);
        sender.Register(comp1);
        sender.Register(comp2);

        Assert.True(sender.NotifyAll("RoundIsOver", null));
        // Buses are visited in the order the sender joined them: Main gives Scoreboard and
        // MatchMgr, Comp1 adds Camera and FlashMgr, and Comp2 adds nobody because its listeners
        // have already run.
        Assert.Equal(new[] { "Scoreboard", "MatchMgr", "Camera", "FlashMgr" }, heard);
        Assert.Equal(heard.Count, heard.Distinct().Count());

        // a handler that replaces the slot changes what later listeners and the sender see
        var swap = new MsgProc("Swap");
        swap.ListenFor("Ask", (ref object? d) => { d = "answered"; return true; });
        swap.Register(comp2);
        object? slot = "question";
        // Swap sits on Comp2 alone, the last bus joined, and what it writes still comes back
        // through the caller's slot.
        Assert.True(sender.NotifyAll("Ask", ref slot));
        Assert.Equal("answered", slot);

        // A processor that has joined no bus has nobody to reach, so the result is false rather
        // than an error.
        Assert.False(new MsgProc("Alone").NotifyAll("RoundIsOver", null));
    }

    [Fact]
    public void AParentCycleIsRefused()
    {
        var main = Bus("Main");
        var comp = Bus("Comp", main);
        var sub = Bus("Sub", comp);
        using var log = Log.Capture();

        // Sub already leads to Comp and on to Main, so this link would close a loop of three; the
        // next line tries a loop of one. Both are logged and leave the parent as it was, here
        // null.
        main.parentMsgSys = sub;
        main.parentMsgSys = main;

        Assert.Null(main.parentMsgSys);
        Assert.Equal(2, log.Lines.Count(l => l.Text.Contains("would form a cycle", StringComparison.Ordinal)));
        var heard = new List<string>();
        Listener(heard, "P", "Ping", main);
        // The climb from Sub passes Comp and ends at Main, which a closed loop would have
        // prevented.
        Assert.True(sub.NotifyAll("Ping", null));
        Assert.Equal(new[] { "P" }, heard);
    }

    /// <summary>
    /// DONE runs the first callback and UH_OH the second, while KILL_ME and NOT_SET end the action
    /// silently. Both callbacks receive the value held in the slot.
    /// </summary>
    public static TheoryData<ActionStatus, string> Endings => new()
    {
        { ActionStatus.DONE, "done:payload" },
        { ActionStatus.UH_OH, "other:payload" },
        { ActionStatus.KILL_ME, "" },
        { ActionStatus.NOT_SET, "" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void PendingActionEndsOnItsFirstAnswerOtherThanAlive(ActionStatus ending, string expectedCallback)
    {
        var bus = Bus("Main");
        var nav = new MsgProc("NavAgent");
        // The check function below captures this variable, so assigning it later changes what the
        // next poll returns.
        var answer = ActionStatus.ALIVE;
        // The action returns false, meaning unfinished, which makes the processor keep it and poll
        // the second function, the check.
        nav.AddActionDesc("MoveTo", (ref object? d) => { d = "payload"; return false; }, (ref object? d) => answer);
        nav.Register(bus);

        var calls = new List<string>();
        object? data = "request";
        // True means the command was found and started, not that it is finished.
        Assert.True(bus.doThis("NavAgent", "moveto", ref data,
            (ref object? d) => calls.Add("done:" + d),
            (ref object? d) => calls.Add("other:" + d)));
        Assert.Equal("payload", data);

        nav.Update();
        nav.Update();
        // Two polls answered ALIVE, so the action is still pending and neither callback has run.
        Assert.Empty(calls);
        Assert.Equal(1, nav.PendingActionCount);

        answer = ending;
        nav.Update();
        // The extra Update would repeat the callback if the ended action were still in the list.
        nav.Update();
        Assert.Equal(expectedCallback, string.Join(",", calls));
        Assert.Equal(0, nav.PendingActionCount);
    }

    [Fact]
    public void UntypedPendingActionsArePolledBeforeBoolOnesAndClearRunsNoCallback()
    {
        var bus = Bus("Main");
        var turret = new MsgProc("Turret");
        var order = new List<string>();
        // Track is entered and asked before Aim, so the order asserted below comes from the kind
        // of action and not from the time it was started.
        turret.AddActionDescBool("Track", (ref bool b) => false, (ref bool b) => { order.Add("bool"); return ActionStatus.ALIVE; });
        turret.AddActionDesc("Aim", (ref object? d) => false, (ref object? d) => { order.Add("untyped"); return ActionStatus.ALIVE; });
        turret.Register(bus);

        // Even a plain query leaves a pending action when its function returns false and a check
        // function exists.
        Assert.False(bus.getBoolT("Turret", "Track"));
        object? d = null;
        bus.doThis("Turret", "Aim", ref d, (ref object? _) => order.Add("callback"));
        turret.Update();
        Assert.Equal(new[] { "untyped", "bool" }, order);

        // Cleared actions are dropped without an ending: neither the check functions nor Aim's
        // callback run afterwards.
        turret.ClearActionInstances();
        order.Clear();
        turret.Update();
        Assert.Empty(order);
        Assert.Equal(0, turret.PendingActionCount);
    }

    [Fact]
    public void AnUnfinishedCommandWithoutACheckFunctionIsNotKept()
    {
        var bus = Bus("Main");
        var p = new MsgProc("Lazy");
        p.AddActionDesc("Later", (ref object? d) => false);
        p.Register(bus);
        using var log = Log.Capture();

        // The command was found, so the call returns true, but with nothing to poll the action is
        // not kept. The message about it appears in debug builds.
        Assert.True(bus.doThis("Lazy", "Later"));
        Assert.Equal(0, p.PendingActionCount);
        Assert.Equal(ka.D.IsDebugBuild, log.Contains("has no check function"));
    }

    [Fact]
    public void MisdirectedCallsLogTheirTexts()
    {
        var bus = Bus("Main");
        var p = new MsgProc("MatchMgr");
        p.Register(bus);
        using var log = Log.Capture();

        Assert.False(bus.doThis("MatchMgr", "Nope"));
        Assert.False(bus.doThis("Nobody", "Nope"));
        Assert.Equal(0, bus.getInt("Nobody", "Nope"));
        bus.UnregisterSystem("MatchMgr", p);

        var expected = new List<string>();
        // The three failed calls log one line each, in call order, and do so in debug builds; the
        // removal line is expected in every build.
        if (ka.D.IsDebugBuild) expected.AddRange(new[] { "Unknown command: MatchMgr/Nope", "Unknown system Nobody", "Unknown system Nobody" });
        expected.Add("Removing from MsgProcs: MatchMgr");
        Assert.Equal(expected, log.Texts);
        Assert.False(bus.HasSystem("MatchMgr"));
    }
}
