/*
 * Checks state machines built from assets: transitions, event order, waits, conditions, calls into
 * components, and what is logged when a call cannot be made. A typical test builds an asset, puts
 * it in an FsmRig, steps once so that the start state is entered, then sends events and steps
 * again. Sending puts an event in a queue, and stepping handles it, so assertions about states
 * come after a Step. Results are read from the active state's name, the probe's marks and the
 * captured log.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;

namespace RingCircuit.Tests.Platform.Fsm;

public class StateMachineTests
{
    /// <summary>
    /// The machine starts in "Closed", the first state declared. "Broken" has no transitions of its
    /// own, so "Open" does nothing there, while "Smash" leads to it from the other states.
    /// </summary>
    private static StateMachineAsset Door() => StateMachineAsset.Create("door")
        .State("Closed", s => s.On("Open", "Opened"))
        .State("Opened", s => s.On("Close", "Closed").On("Lock", "Locked"))
        .State("Locked", s => s.On("Unlock", "Closed"))
        .State("Broken")
        .OnAny("Smash", "Broken")
        .Build();

    [Theory]
    [InlineData("", "Closed")]
    [InlineData("Open", "Opened")]
    [InlineData("Open,Close", "Closed")]
    [InlineData("Lock", "Closed")]                 // no transition for it here: ignored
    [InlineData("Knock,Open,Knock,Lock", "Locked")] // unknown events change nothing
    [InlineData("Open,Lock,Open", "Locked")]
    [InlineData("Open,Lock,Smash", "Broken")]      // from any state
    [InlineData("Smash,Open", "Broken")]
    public void EventsLeadThroughTheTransitionsAndOthersAreIgnored(string events, string expected)
    {
        using var log = Log.Capture();
        var rig = new FsmRig(Door());
        rig.Step();
        // One event per frame, so each is handled in the state the one before it led to:
        // "Open,Lock,Open" ends in "Locked", which has no transition for the last "Open".
        foreach (var e in events.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            rig.Send(e);
            rig.Step();
        }
        Assert.Equal(expected, rig.Machine.ActiveStateName);
        // An ignored event is normal and must not be reported, so nothing of warning level or
        // above may be in the log.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void EventsSentTogetherAreHandledInOrderInOneFrame()
    {
        var rig = new FsmRig(Door());
        rig.Step();
        rig.Send("Open", "Lock", "Unlock", "Open");
        // The handler is added after the start state was entered, so "Closed" from the first frame
        // is not in the list; the events sent above still wait in the queue and are all seen.
        var seen = new List<string>();
        rig.Machine.StateEntered += (_, s) => seen.Add(s);
        rig.Step();
        Assert.Equal(new[] { "Opened", "Locked", "Closed", "Opened" }, seen);
    }

    /// <summary>
    /// B sends "Next" between two marks, which shows whether the rest of its entry actions still
    /// run before the machine leaves. Its exit mark shows when it is left, and C and D mark which
    /// way it went.
    /// </summary>
    private static StateMachineAsset Chain() => StateMachineAsset.Create("chain")
        .State("A", s => s.On("Go", "B").On("Other", "D"))
        .State("B", s => s
            .Call(FsmRig.Rig, "Mark", "B1")
            .SendEvent("Next")
            .Call(FsmRig.Rig, "Mark", "B2")
            .OnExit(FsmAction.Call(FsmRig.Rig, "Mark", "leave B"))
            .On("Next", "C")
            .On("Other", "D"))
        .State("C", s => s.Call(FsmRig.Rig, "Mark", "C"))
        .State("D", s => s.Call(FsmRig.Rig, "Mark", "D"))
        .Build();

    [Theory]
    [InlineData("Go", "B1,B2,leave B,C", "C")]
    // "Other" was queued before the "Next" that B's entry sent, so it goes first
    [InlineData("Go,Other", "B1,B2,leave B,D", "D")]
    public void AnEventSentByAnActionIsHandledAfterTheActionsAndAfterEventsAlreadyWaiting(string events, string marks, string state)
    {
        var rig = new FsmRig(Chain());
        rig.Step();
        // For "Go,Other" the queue holds both when B is entered, and "Next" joins behind them.
        // "Other" then leads from B to D, where the late "Next" has no transition and is ignored.
        rig.Send(events.Split(','));
        rig.Step();
        Assert.Equal(marks.Split(','), rig.Probe.Marks);
        Assert.Equal(state, rig.Machine.ActiveStateName);
    }

    /// <summary>
    /// Sends one event from inside its own frame update, at a point in the frame that a test cannot
    /// reach between two steps.
    /// </summary>
    private sealed class Sender : Component
    {
        public StateMachine? Target;
        public string? Event;
        protected internal override void FrameUpdate()
        {
            if (Event == null) return;
            Target!.SendEvent(Event);
            // Cleared after sending, so that one assignment by the test gives one event and not
            // one per frame.
            Event = null;
        }
    }

    [Fact]
    public void AnEventSentDuringAnotherComponentsUpdateIsHandledThatFrame()
    {
        var rig = new FsmRig(Door());
        // created after the machine, so it updates after it: the late update picks the event up
        var sender = rig.Run.World.CreateObject("sender").AddComponent<Sender>();
        sender.Target = rig.Machine;
        rig.Step();
        // Set between frames, so the event goes out during the next update, when the machine has
        // already had its turn in that frame.
        sender.Event = "Open";
        rig.Step();
        Assert.Equal("Opened", rig.Machine.ActiveStateName);
        Assert.Equal(0, rig.Machine.PendingEventCount);
    }

    [Fact]
    public void MachinesThatFeedEachOtherAreBoundedPerFrameAndKeepGoing()
    {
        using var log = Log.Capture();
        var pingPong = StateMachineAsset.Create("loop")
            .State("Ping", s => s.SendEvent("Hit").On("Hit", "Pong"))
            .State("Pong", s => s.SendEvent("Hit").On("Hit", "Ping"))
            .Build();
        var rig = new FsmRig(pingPong);
        // Each state sends the event that leads to the other, so the queue never runs dry and the
        // limit alone ends the frame's work.
        rig.Machine.MaxEventsPerFrame = 10;
        int entered = 0;
        rig.Machine.StateEntered += (_, _) => entered++;
        rig.Step();
        Assert.Equal(1 + 10, entered); // the start state, then ten events
        rig.Step(3);
        // Three more frames handle ten events each, 30 on top of the first 11, so reaching the
        // limit delays the machine but does not stop it.
        Assert.Equal(1 + 40, entered);
        // The state entered last has sent its "Hit", which is left over for the next frame. The
        // limit was reached in four frames, yet the warning must be in the log once.
        Assert.Equal(1, rig.Machine.PendingEventCount);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("events handled in one frame"));
    }

    /// <summary>
    /// "Again" is accepted in "Finished" alone, which lets a test start the wait a second time and
    /// also see the event ignored while waiting.
    /// </summary>
    private static StateMachineAsset Timed(float seconds) => StateMachineAsset.Create("timed")
        .State("Waiting", s => s.Wait(seconds, "Done").On("Done", "Finished"))
        .State("Finished", s => s.On("Again", "Waiting"))
        .Build();

    /// <summary>
    /// The frame of entry does not count towards the wait: at 60 frames a second, half a second is
    /// 30 frames after frame 1, so the event comes in frame 31.
    /// </summary>
    [Theory]
    [InlineData(1f, 61)]   // entered in frame 1; frames 2..61 make the second
    [InlineData(0.5f, 31)]
    [InlineData(0f, 1)]    // no wait: handled in the frame of entry
    public void AWaitSendsItsEventAfterItsSecondsOfFrames(float seconds, int frame)
    {
        var rig = new FsmRig(Timed(seconds));
        // Looks at the frame before as well, so an event that comes too early fails like one that
        // comes too late. With no wait there is no earlier frame to look at.
        if (frame > 1)
        {
            rig.Step(frame - 1);
            Assert.Equal("Waiting", rig.Machine.ActiveStateName);
        }
        rig.Step();
        Assert.Equal("Finished", rig.Machine.ActiveStateName);
    }

    [Fact]
    public void ADisabledMachineHoldsItsWaitAndItsEventsUntilEnabled()
    {
        var rig = new FsmRig(Timed(1f));
        // One frame enters the state and 30 more count towards the 60 of the wait.
        rig.Step(31); // half the wait
        rig.Machine.Enabled = false;
        rig.Send("Again");
        // A hundred frames are more than the rest of the wait, so the machine would finish here if
        // time still counted while it is disabled.
        rig.Step(100);
        Assert.Equal("Waiting", rig.Machine.ActiveStateName);
        Assert.Equal(1, rig.Machine.PendingEventCount);
        rig.Machine.Enabled = true;
        // These bring the count to 59 of 60 frames, and the next single step completes it.
        rig.Step(29);
        Assert.Equal("Waiting", rig.Machine.ActiveStateName); // "Again" was ignored in "Waiting"
        rig.Step();
        Assert.Equal("Finished", rig.Machine.ActiveStateName);
        // re-entering starts the wait anew
        rig.Send("Again");
        // The first of these frames handles "Again" and enters the state, leaving 59 that count,
        // one short of the wait.
        rig.Step(60);
        Assert.Equal("Waiting", rig.Machine.ActiveStateName);
        rig.Step();
        Assert.Equal("Finished", rig.Machine.ActiveStateName);
    }

    [Fact]
    public void ChecksSendTheirEventWhenABoolOrAnOperationHolds()
    {
        // "Ready" needs both the machine's own bool and the probe's answer, so the test can make
        // one true without the other. "Cancelled" is left undeclared on purpose, and its check
        // does not hold until code sets it.
        var asset = StateMachineAsset.Create("setup")
            .Bool("NetworkReady")
            .State("Setup", s => s
                .CallEveryFrame(FsmRig.Rig, "Tick")
                .When(FsmCondition.All(FsmCondition.Bool("NetworkReady"), FsmCondition.Call(FsmRig.Rig, "IsDone")), "Ready")
                .WhenBool("Cancelled", true, "Cancel")
                .On("Ready", "Playing")
                .On("Cancel", "Menu"))
            .State("Playing", s => s.WhenBool("NetworkReady", false, "Lost").On("Lost", "Setup"))
            .State("Menu")
            .Build();
        var rig = new FsmRig(asset);
        rig.Step(5);
        Assert.Equal(5, rig.Probe.Ticks);
        rig.Machine.SetBool("NetworkReady", true);
        rig.Step(3);
        Assert.Equal("Setup", rig.Machine.ActiveStateName); // the operation does not hold yet
        rig.Probe.Done = true;
        // The per-frame action still runs in the frame that leaves the state: 5 + 3 + 1 gives the
        // 9 ticks expected below.
        rig.Step();
        Assert.Equal("Playing", rig.Machine.ActiveStateName);
        Assert.Equal(9, rig.Probe.Ticks); // per-frame actions stop with the state
        // Also keeps "Ready" from being sent again once the machine is back in "Setup", so the
        // later cancel is the one way out.
        rig.Machine.SetBool("NetworkReady", false);
        rig.Step();
        Assert.Equal("Setup", rig.Machine.ActiveStateName);
        rig.Machine.SetBool("Cancelled", true); // not declared: added by code
        rig.Step();
        Assert.Equal("Menu", rig.Machine.ActiveStateName);
    }

    [Fact]
    public void ActionsCallPublicOperationsWithLiteralArguments()
    {
        // The calls run in the order they are declared, and the marks check both that order and
        // how each literal was matched to a parameter. "Busy" is text that becomes an enum value,
        // and the last two targets reach the same probe without naming its object.
        var asset = StateMachineAsset.Create("calls")
            .Bool("Finished")
            .State("Start", s => s
                .Call(FsmRig.Rig, "Take", 3, 0.5f, true, "go")
                .Call(FsmRig.Rig, "Scale", 2)       // the int overload, not the float one
                .Call(FsmRig.Rig, "Scale", 2.5f)
                .Call(FsmRig.Rig, "Speed", 4)       // an int literal for a float parameter
                .Call(FsmRig.Rig, "SetMode", "Busy")
                .Call(FsmTarget.Self(nameof(Probe)), "Mark", "self")
                .Call(FsmTarget.Any(nameof(Probe)), "Mark", "any")
                .CallInto("Finished", FsmRig.Rig, "IsDone"))
            .Build();
        var rig = new FsmRig(asset);
        // Has to come before the first step, because the entry actions run there and the last one
        // stores the probe's answer in "Finished".
        rig.Probe.Done = true;
        rig.Step();
        Assert.Equal(new[] { "take 3 0.5 True go", "scale int 2", "scale float 2.5", "speed 4", "mode Busy", "self", "any" }, rig.Probe.Marks);
        Assert.True(rig.Machine.GetBool("Finished"));
    }

    [Fact]
    public void AForcedStateLeavesTheCurrentOneAndUnknownStatesAreRefused()
    {
        using var log = Log.Capture();
        var rig = new FsmRig(Chain());
        rig.Step();
        rig.Send("Go");
        rig.Step();
        // "Go" has already led through B to C and left marks, which would hide what the forced
        // state does.
        rig.Probe.Marks.Clear();
        rig.Machine.SetState("B");
        rig.Step();
        // C has no exit actions; B's entry sends "Next" again, which leads on to C
        Assert.Equal(new[] { "B1", "B2", "leave B", "C" }, rig.Probe.Marks);
        // The refused name leaves the machine in C and is reported as a warning.
        rig.Machine.SetState("Nowhere");
        rig.Step();
        Assert.Equal("C", rig.Machine.ActiveStateName);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no state 'Nowhere'"));
        rig.Machine.SetState("A");
        // C has no transition for "Other", so ending in D shows that the forced state is entered
        // before the queued event is handled.
        rig.Send("Other");
        rig.Step();
        Assert.Equal("D", rig.Machine.ActiveStateName);
        Assert.Equal("A", rig.Machine.PreviousStateName);
    }

    /// <summary>
    /// The rows go from the outside in: no such object, no such component on it, no such method,
    /// and a method whose parameters do not fit the single text argument.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "Probe", "Mark", "no object 'Nobody'")]
    [InlineData("Rig", "Camera", "Mark", "object 'Rig' has no Camera")]
    [InlineData("Rig", "Probe", "Vanish", "Probe has no public operation Vanish")]
    [InlineData("Rig", "Probe", "Take", "Probe.Take takes no (String)")]
    public void AMissingTargetOrOperationIsLoggedOnceAndTheMachineGoesOn(string obj, string type, string method, string logged)
    {
        using var log = Log.Capture();
        var asset = StateMachineAsset.Create("broken")
            .State("A", s => s
                .CallEveryFrame(FsmTarget.On(obj, type), method, "x")
                .Call(FsmRig.Rig, "Mark", "still here")
                .On("Go", "B"))
            .State("B")
            .Build();
        var rig = new FsmRig(asset);
        rig.Step(3);
        rig.Send("Go");
        rig.Step();
        Assert.Equal("B", rig.Machine.ActiveStateName);
        Assert.Equal(new[] { "still here" }, rig.Probe.Marks);
        // The call fails in at least three frames, so a single warning means that repeats are kept
        // out of the log.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("FSM 'broken' in 'A'", warning.Text);
        Assert.Contains(logged, warning.Text);
    }

    [Fact]
    public void AnOperationThatThrowsIsLoggedAndTheNextActionsRun()
    {
        using var log = Log.Capture();
        var asset = StateMachineAsset.Create("throws")
            .State("A", s => s.Call(FsmRig.Rig, "Fail").Call(FsmRig.Rig, "Mark", "after"))
            .Build();
        var rig = new FsmRig(asset);
        rig.Step();
        Assert.Equal(new[] { "after" }, rig.Probe.Marks);
        // The log line must carry both the operation's name and the exception's message, so that
        // the failing call can be found from the log.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Probe.Fail() failed") && l.Text.Contains("probe failed"));
    }

    [Fact]
    public void ATargetMadeAfterBindingIsFoundWhenCalled()
    {
        using var log = Log.Capture();
        var asset = StateMachineAsset.Create("late")
            .State("A", s => s.On("Go", "B"))
            .State("B", s => s.Call(FsmTarget.On("Later", nameof(Probe)), "Mark", "found"))
            .Build();
        var rig = new FsmRig(asset);
        rig.Step();
        // Added after the machine has run a frame but before B is entered, so the target must be
        // looked up at the call, or again after a first miss.
        var later = rig.Run.World.CreateObject("Later").AddComponent<Probe>();
        rig.Send("Go");
        rig.Step();
        Assert.Equal(new[] { "found" }, later.Marks);
    }

    [Fact]
    public void CodeFindsAMachineByNameAndMachinesLoadScenesAndQuit()
    {
        // The same asset serves both scenes, so the machine found after the load has the same name
        // as the first one and must be told apart by reference.
        var asset = StateMachineAsset.Create("boot")
            .State("Intro", s => s.On("LoadLevel", "Loading").On("Quit", "Leaving"))
            .State("Loading", s => s.LoadScene("next"))
            .State("Leaving", s => s.Quit(3))
            .Build();
        var rig = new FsmRig(asset);
        var world = rig.Run.World;
        bool built = false;
        // Runs during the load and builds the new scene's content in the world it is given, here a
        // second machine on another object.
        world.Scenes.Register("next", w =>
        {
            built = true;
            w.CreateObject("Rig2").AddComponent<StateMachine>().Asset = asset;
        });
        rig.Step();
        Assert.Same(rig.Machine, StateMachine.Find("boot", world));
        Assert.Null(StateMachine.Find("menu", world));
        StateMachine.Find("boot", world)!.SendEvent("LoadLevel");
        rig.Step();
        Assert.True(built);
        Assert.Equal("next", world.Scenes.CurrentName);
        // After the load the same name has to give the new scene's machine and no longer the one
        // from before.
        var fresh = StateMachine.Find("boot", world)!;
        Assert.NotSame(rig.Machine, fresh);
        // Lets the new machine enter "Intro" first, the state that has the transition for "Quit".
        rig.Step();
        fresh.SendEvent("Quit");
        rig.Step();
        Assert.True(world.QuitRequested);
        Assert.Equal(3, world.ExitCode);
    }

    [Fact]
    public void CopiesOfATemplateShareTheAssetButRunApart()
    {
        // The two copies have the same asset object, so state kept in the asset and not in each
        // machine would open both doors. The event goes to one copy, and the other must stay
        // closed.
        var world = new HeadlessRunner();
        var template = world.World.CreateTemplate("door");
        template.AddComponent<StateMachine>().Asset = Door();
        var a = world.World.Instantiate(template).GetComponent<StateMachine>()!;
        var b = world.World.Instantiate(template).GetComponent<StateMachine>()!;
        world.Step();
        a.SendEvent("Open");
        world.Step();
        Assert.Equal("Opened", a.ActiveStateName);
        Assert.Equal("Closed", b.ActiveStateName);
    }

    [Theory]
    [InlineData("unknown target", "leads to unknown state 'Z'")]
    [InlineData("duplicate state", "state 'A' is defined twice")]
    [InlineData("bad literal", "not Double")]
    public void DefinitionMistakesFailWhenTheAssetIsBuilt(string mistake, string message)
    {
        // Just wraps the building in a delegate, so that an exception from any call in the chain
        // reaches the assertion. The last arm serves the "bad literal" row: 1.5 is a double in C#
        // and is refused for a float parameter, although an int literal is accepted.
        Action build = mistake switch
        {
            "unknown target" => () => StateMachineAsset.Create("m").State("A", s => s.On("Go", "Z")).Build(),
            "duplicate state" => () => StateMachineAsset.Create("m").State("A").State("A").Build(),
            _ => () => StateMachineAsset.Create("m").State("A", s => s.Call(FsmRig.Rig, "Speed", 1.5)).Build(),
        };
        Assert.Contains(message, Assert.ThrowsAny<Exception>(build).Message);
    }
}
