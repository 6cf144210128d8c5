/*
 * Checks how an Animator moves between states: conditions, triggers, exit times, any-state
 * transitions, state behaviours, speeds and wrong names. Each test builds a controller with its
 * parameters, states and transitions, creates an AnimFixture on it, then sets parameters and
 * steps. Setting a parameter switches nothing by itself; the state is changed by a later step,
 * which is why each check of a state follows one. A default step is a sixtieth of a second, so a
 * duration of 0.1 s means six steps.
 */
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Anim;

public class StateMachineTests
{
    [Fact]
    public void TriggerIsHeldUntilATransitionConsumesIt()
    {
        var ctl = new AnimatorController().AddTrigger("Throw").AddBool("Ready");
        var layer = ctl.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimFixture.Hold("idle", 0));
        var thr = layer.AddState("Throw", AnimFixture.Hold("throw", 1, frames: 10, loop: false));
        // Both conditions must hold together, so the trigger alone cannot start the throw.
        idle.AddTransition(thr).WhenTrigger("Throw").WhenTrue("Ready");
        thr.AddTransition(idle).WithExitTime(1);
        var f = new AnimFixture(ctl);

        f.Animator.SetTrigger("Throw");
        f.Step(5);
        Assert.Equal("Idle", f.State());
        Assert.True(f.Animator.IsTriggerSet("Throw")); // nothing could take it yet

        f.Animator.SetBool("Ready", true);
        // The transition has no duration, so this one step both switches the state and consumes
        // the trigger.
        f.Step();
        Assert.Equal("Throw", f.State());
        Assert.False(f.Animator.IsTriggerSet("Throw"));

        // The throw lasts 10 frames, so its exit time of 1 is reached well within 15 steps.
        // "Ready" remains true, which leaves the spent trigger as the only thing holding Idle.
        f.Step(15); // the throw ends by its exit time and is not started again: the trigger was spent
        Assert.Equal("Idle", f.State());
        f.Step(20);
        Assert.Equal("Idle", f.State());

        f.Animator.SetTrigger("Throw");
        // Takes the trigger back before any step has looked at it. "Ready" is still true, so a
        // trigger left set would start the throw.
        f.Animator.ResetTrigger("Throw");
        f.Step(3);
        Assert.Equal("Idle", f.State());
    }

    /// <summary>
    /// Each row gives the parameter's kind, the comparison, its threshold, the value set, and
    /// whether the transition is taken. For Bool and Trigger a value of 1 means set and 0 means not
    /// set.
    /// </summary>
    public static TheoryData<AnimParameterKind, ConditionMode, float, float, bool> Conditions => new()
    {
        { AnimParameterKind.Bool, ConditionMode.If, 0, 1, true },
        { AnimParameterKind.Bool, ConditionMode.If, 0, 0, false },
        { AnimParameterKind.Bool, ConditionMode.IfNot, 0, 0, true },
        { AnimParameterKind.Bool, ConditionMode.IfNot, 0, 1, false },
        { AnimParameterKind.Trigger, ConditionMode.If, 0, 1, true },
        { AnimParameterKind.Trigger, ConditionMode.If, 0, 0, false },
        { AnimParameterKind.Float, ConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimParameterKind.Float, ConditionMode.Greater, 0.5f, 0.5f, false }, // strictly greater
        { AnimParameterKind.Float, ConditionMode.Less, 0.5f, 0.4f, true },
        { AnimParameterKind.Float, ConditionMode.Less, 0.5f, 0.5f, false },
        { AnimParameterKind.Int, ConditionMode.Equals, 2, 2, true },
        { AnimParameterKind.Int, ConditionMode.Equals, 2, 3, false },
        { AnimParameterKind.Int, ConditionMode.NotEquals, 2, 3, true },
        { AnimParameterKind.Int, ConditionMode.Greater, 2, 3, true },
        { AnimParameterKind.Float, ConditionMode.Equals, 1, 1, false }, // floats have no equality test
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void TransitionConditions(AnimParameterKind kind, ConditionMode mode, float threshold, float value, bool taken)
    {
        var ctl = new AnimatorController();
        // The assignment to a discard is only there to let a switch expression run as a statement.
        // Int takes the default arm, here and in the switch below.
        _ = kind switch
        {
            AnimParameterKind.Bool => ctl.AddBool("p"),
            AnimParameterKind.Trigger => ctl.AddTrigger("p"),
            AnimParameterKind.Float => ctl.AddFloat("p"),
            _ => ctl.AddInt("p"),
        };
        var layer = ctl.AddLayer("Base");
        var a = layer.AddState("A");
        // the condition names its parameter with a string made at run time, not the one it was added with
        a.AddTransition(layer.AddState("B")).When(new AnimCondition(new string('p', 1), mode, threshold));
        using var log = Log.Capture();
        var f = new AnimFixture(ctl);
        switch (kind)
        {
            case AnimParameterKind.Bool: f.Animator.SetBool("p", value != 0); break;
            // A trigger has no false value to set, so for 0 it is simply left alone.
            case AnimParameterKind.Trigger: if (value != 0) f.Animator.SetTrigger("p"); break;
            case AnimParameterKind.Float: f.Animator.SetFloat("p", value); break;
            default: f.Animator.SetInt("p", (int)value); break;
        }
        f.Step();
        Assert.Equal(taken ? "B" : "A", f.State());
    }

    [Fact]
    public void ExitTimeOfAOneShotAndOfALoopingState()
    {
        var ctl = new AnimatorController().AddBool("go");
        var layer = ctl.AddLayer("Base");
        var shot = layer.AddState("Shot", AnimFixture.Hold("shot", 0, frames: 30, loop: false));
        var loop = layer.AddState("Loop", AnimFixture.Hold("loop", 1, frames: 60, loop: true));
        var end = layer.AddState("End");
        shot.AddTransition(loop).WithExitTime(1);
        loop.AddTransition(end).WithExitTime(0.5f).WhenTrue("go");
        var f = new AnimFixture(ctl);

        // One frame short of the 30-frame clip, so the exit time of 1 has not been reached.
        f.Step(29);
        Assert.Equal("Shot", f.State());
        // Crosses the clip's end, with a little room for the step that makes the switch.
        f.Step(3);
        Assert.Equal("Loop", f.State());

        // a looping state offers its exit point once per pass: set at 70 % it waits for the next pass's 50 %
        Assert.True(f.Runner.StepUntil(() => f.Animator.GetCurrentStateInfo(0).NormalizedTime >= 0.7f, 60));
        f.Animator.SetBool("go", true);
        float lastLoopTime = 0;
        int frames = 0;
        // The limit of 120 steps ends the test with a failure instead of hanging if the exit is
        // never taken. From 0.7 to 1.5 takes about 48 steps of the 60-frame loop.
        while (f.State() == "Loop" && frames < 120)
        {
            // Read before each step, so it ends up as the last time seen while Loop was still
            // current. Normalized time keeps counting over passes, so the middle of the second
            // pass is 1.5. The step that reaches it leaves Loop in place and the following one
            // exits, hence a value at or just above 1.5, within one and a half frames.
            lastLoopTime = f.Animator.GetCurrentStateInfo(0).NormalizedTime;
            f.Step();
            frames++;
        }
        Assert.Equal("End", f.State());
        Assert.InRange(lastLoopTime, 1.5f, 1.5f + 1.5f / 60f); // left just after the second pass crossed its half
    }

    [Fact]
    public void AnyStateTransitionCutsInAndDoesNotRestartItsOwnState()
    {
        var ctl = new AnimatorController().AddTrigger("Walk").AddBool("Dead");
        var layer = ctl.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimFixture.Hold("idle", 0));
        var walk = layer.AddState("Walk", AnimFixture.Hold("walk", 1));
        var die = layer.AddState("Die", AnimFixture.Hold("die", 5, loop: false));
        idle.AddTransition(walk).WhenTrigger("Walk").WithDuration(0.5f);
        // This fade takes 6 frames, and it may begin while another fade is still running.
        layer.AddAnyStateTransition(die).WhenTrue("Dead").WithDuration(0.1f);
        var f = new AnimFixture(ctl);

        f.Animator.SetTrigger("Walk");
        // The fade to Walk lasts 30 frames, so 6 steps give a weight of 6 / 30 = 0.2, and the
        // arm's x is the same because Walk holds 1.
        f.Step(6); // a fifth into the half-second fade to Walk
        Assert.True(f.Animator.IsInTransition(0));
        float before = f.ArmBone.LocalPosition.X;
        Assert.Equal(0.2f, before, 3);

        f.Animator.SetBool("Dead", true);
        f.Step();
        // IsName accepts the state's name with its layer in front.
        Assert.True(f.Animator.GetNextStateInfo(0).IsName("Base.Die"));
        // the new fade starts from the pose the layer had, not from either end of the old fade
        Assert.Equal(before + (5 - before) / 6f, f.ArmBone.LocalPosition.X, 3);
        f.Step(6);
        Assert.Equal("Die", f.State());
        Assert.False(f.Animator.IsInTransition(0));
        // Entering Die again would set this time back, so the test that it has grown shows there
        // was no restart, which the state's name alone could not show.
        float dieTime = f.Animator.GetCurrentStateInfo(0).NormalizedTime;
        f.Step(10); // "Dead" still holds, yet Die is not entered again
        Assert.Equal("Die", f.State());
        Assert.True(f.Animator.GetCurrentStateInfo(0).NormalizedTime > dieTime);
        Assert.Equal(5f, f.ArmBone.LocalPosition.X, 4);
    }

    [Fact]
    public void StateBehavioursRunEnterUpdateExitInOrder()
    {
        // All three behaviours write to this one list, so the order of calls is seen across states
        // and not only within each one.
        var calls = new List<string>();
        var ctl = new AnimatorController().AddTrigger("Go");
        var layer = ctl.AddLayer("Base");
        var a = layer.AddState("A").AddBehaviour<RecordingBehaviour>(b => { b.Label = "A"; b.Into = calls; });
        var b = layer.AddState("B").AddBehaviour<RecordingBehaviour>(x => { x.Label = "B"; x.Into = calls; });
        var c = layer.AddState("C").AddBehaviour<RecordingBehaviour>(x => { x.Label = "C"; x.Into = calls; });
        // Two frames long, so that one step falls inside the fade and the next one ends it.
        a.AddTransition(b).WhenTrigger("Go").WithDuration(2f / 60f);
        b.AddTransition(c).WhenTrigger("Go");
        var f = new AnimFixture(ctl);

        f.Step();
        f.Animator.SetTrigger("Go");
        // The steps in turn start the fade, finish it, and play B alone.
        f.Step(3);
        Assert.Equal(new[]
        {
            "A.enter", "A.update",
            "B.enter", "A.update", "B.update", // fading: both play
            "A.exit", "B.update",              // the fade ends: A is left
            "B.update",
        }, calls);

        calls.Clear();
        f.Animator.SetTrigger("Go"); // an instant switch: the new state enters, then the old one exits
        f.Step();
        // Unlike in a fade, A's counterpart here gets no further update: B exits in the very step
        // in which C enters, and only C is updated.
        Assert.Equal(new[] { "C.enter", "B.exit", "C.update" }, calls);
    }

    [Fact]
    public void EachAnimatorMakesItsOwnBehaviours()
    {
        var ctl = new AnimatorController();
        ctl.AddLayer("Base").AddState("A").AddBehaviour<RecordingBehaviour>(b => b.Label = "A");
        var f = new AnimFixture(ctl);
        // Instantiate copies the body together with its Animator. The controller is shared between
        // the two, but the behaviours must not be, since they carry state of their own such as the
        // label. No step is needed before they can be fetched.
        var copy = f.Runner.World.Instantiate(f.Body).GetComponent<Animator>()!;
        Assert.Same(ctl, copy.Controller);
        Assert.NotNull(copy.GetBehaviour<RecordingBehaviour>());
        Assert.NotSame(f.Animator.GetBehaviour<RecordingBehaviour>(), copy.GetBehaviour<RecordingBehaviour>());
    }

    [Fact]
    public void SpeedZeroFreezesTheAnimatorAndAState()
    {
        var ctl = new AnimatorController().AddTrigger("Go");
        var layer = ctl.AddLayer("Base");
        var a = layer.AddState("A", AnimFixture.Hold("a", 0, frames: 60));
        var b = layer.AddState("B", AnimFixture.Hold("b", 1, frames: 60));
        a.AddTransition(b).WhenTrigger("Go");
        var f = new AnimFixture(ctl);
        var rx = f.Body.AddComponent<EventReceiver>();
        ((AnimClip)a.Motion!).AddEvent(20, "Ping");

        // Stops at about frame 10, short of the event on frame 20. The 30 steps that follow would
        // reach that event if time were still running.
        f.Step(10);
        f.Animator.Speed = 0;
        float t = f.Animator.GetCurrentStateInfo(0).NormalizedTime;
        f.Animator.SetTrigger("Go");
        f.Step(30);
        Assert.Equal("A", f.State());
        // Compared without a tolerance, because a frozen animator must not change its time at all.
        Assert.Equal(t, f.Animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.True(f.Animator.IsTriggerSet("Go")); // held for when the animator runs again
        Assert.Empty(rx.Calls);

        f.Animator.Speed = 1;
        // The first step after the animator runs again takes the trigger that was set during the
        // freeze.
        f.Step();
        Assert.Equal("B", f.State());

        // a state of speed 0 holds its time but can still be left
        var ctl2 = new AnimatorController().AddTrigger("Go");
        var l2 = ctl2.AddLayer("Base");
        var still = l2.AddState("Still", AnimFixture.Hold("s", 0));
        // Stops only this state's time, not the animator, so transitions are still examined. The
        // one out of it has no exit time and can be taken although the time stays at 0.
        still.Speed = 0;
        still.AddTransition(l2.AddState("Next")).WhenTrigger("Go");
        var g = new AnimFixture(ctl2);
        g.Step(10);
        Assert.Equal(0, g.Animator.GetCurrentStateInfo(0).NormalizedTime);
        g.Animator.SetTrigger("Go");
        g.Step();
        Assert.Equal("Next", g.State());
    }

    [Fact]
    public void UnknownNamesWarnOnceAndChangeNothing()
    {
        var ctl = new AnimatorController().AddFloat("speed");
        ctl.AddLayer("Base").AddState("A");
        var f = new AnimFixture(ctl);
        using var log = Log.Capture();
        f.Animator.SetTrigger("Nope");
        // The repeat is deliberate: the name may be warned about only once, which Assert.Single
        // checks below.
        f.Animator.SetTrigger("Nope");
        f.Animator.SetBool("speed", true); // wrong kind
        Assert.Equal(0, f.Animator.GetFloat("speed"));
        Assert.Equal(-1, f.Animator.GetLayerIndex("HitLayer"));
        // The -1 of a failed lookup can be passed straight on and reads as weight 0.
        Assert.Equal(0, f.Animator.GetLayerWeight(-1));
        Assert.Single(log.Texts, t => t.Contains("no parameter 'Nope'"));
        Assert.Contains(log.Texts, t => t.Contains("'speed' is a Float, not a Bool"));
    }
}
