/*
 * Drives an InputHandler with scripted mouse presses in a headless world to check how a short
 * press survives until a physics step reads it. Rig joins the handler and a Sampler through one
 * message bus, and each test picks a frame length against the fixed 0.02 s step, so that it knows
 * which frames contain a step. Within a frame the steps come before the frame update: a press
 * latched by an update is therefore read in a later frame. The last two tests build the handler by
 * hand to cover a missing input system and a repeated action name.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The local action handler's latch between the simulation steps that sample it.</summary>
public class InputHandlerTests
{
    private static readonly ActionButtonPair[] Pairs =
    {
        new("CameraChange", InputActions.CameraChange), new("Throw", InputActions.Throw), new("Block", InputActions.Block),
        new("Jump", InputActions.Jump), new("Kick", InputActions.Kick),
    };

    /// <summary>Samples the latch of "Throw" once per physics step and refreshes it, as a competitor's command tick does.</summary>
    private sealed class Sampler : Component
    {
        /// <summary>
        /// Must be set before the first frame runs, since both callbacks dereference it.
        /// </summary>
        public MsgSys? Bus;
        public readonly List<(int frame, bool latch)> Samples = new();
        /// <summary>
        /// Both callbacks append here, so a start edge answered in a step and again in an update
        /// shows up as an extra entry.
        /// </summary>
        public readonly List<int> StartFrames = new();

        protected internal override void PhysicsStep()
        {
            // The latch is read before the refresh, which resets it to the button's present held
            // state; in the other order a press already let go would be lost unseen.
            Samples.Add((World.Time.FrameCount, Bus!.getBoolT("INPUT", "GetActionActiveRaw", "Throw")));
            Bus.doThis("INPUT", "RefreshActionActiveDict");
            if (Bus.getBoolT("INPUT", "GetActionStart", "Throw")) StartFrames.Add(World.Time.FrameCount);
        }

        protected internal override void FrameUpdate()
        {
            if (Bus!.getBool("INPUT", "GetActionStart", (object)"Throw")) StartFrames.Add(World.Time.FrameCount);
        }
    }

    private static (HeadlessRunner run, ScriptedInputDevices dev, Sampler sampler) Rig(float frameDelta)
    {
        var run = new HeadlessRunner(frameDelta: frameDelta);
        run.World.Time.FixedDeltaTime = 0.02f;
        var dev = new ScriptedInputDevices();
        InputSystem.Install(run.World, dev);
        var bus = run.World.CreateObject("Input").AddComponent<MsgSys>();
        var handler = run.World.CreateObject("InputHandler").AddComponent<InputHandler>();
        // The pairs go in before RefreshActionButtonPairs, which builds the handler's lookup from
        // them.
        handler.actionButtonPairs = Pairs;
        handler.RefreshActionButtonPairs();
        handler.RegisterMsgSys(bus);
        var sampler = run.World.CreateObject("Sampler").AddComponent<Sampler>();
        sampler.Bus = bus;
        return (run, dev, sampler);
    }

    [Fact]
    public void APressHeldOnlyInAFrameBetweenTwoSamplesReachesTheNextSampleAndThenDropsOut()
    {
        // frame 0.01 s against a 0.02 s step: a step runs in every second frame only
        var (run, dev, s) = Rig(0.01f);
        run.Step(4);
        Assert.All(s.Samples, x => Assert.False(x.latch));
        Assert.Equal(4, s.Samples[^1].frame);

        dev.Press(MouseButton.Left);
        run.Step();                        // frame 5: no step; the frame update latches the press
        dev.Release(MouseButton.Left);
        run.Step(3);                       // frames 6 (step), 7, 8 (step)

        // Skip(2) drops the idle samples of frames 2 and 4. Frame 6 reads the press latched in
        // frame 5 and refreshes with the button already up, so frame 8 reads false.
        Assert.Equal(new[] { (6, true), (8, false) }, s.Samples.Skip(2).ToArray());
        Assert.Equal(new[] { 5 }, s.StartFrames);
    }

    [Fact]
    public void AButtonHeldAcrossRefreshesIsLatchedAtEverySampleAndFramesWithoutAStepAccumulate()
    {
        var (run, dev, s) = Rig(0.005f);   // a step every fourth frame
        run.Step(4);
        dev.Press(MouseButton.Left);
        run.Step();
        dev.Release(MouseButton.Left);
        run.Step(3);                       // the press in the first of three step-less frames still counts
        Assert.True(s.Samples[^1].latch);

        dev.Press(MouseButton.Left);
        run.Step(12);
        // Frames 4 and 8 are skipped, leaving 12, 16 and 20: each refresh finds the button still
        // down and keeps the latch set.
        Assert.All(s.Samples.Skip(2), x => Assert.True(x.latch));
    }

    [Fact]
    public void TwoStepsInOneFrameTheSecondSampleSeesOnlyThePresentHeldState()
    {
        var (run, dev, s) = Rig(0.01f);
        run.Step(2);
        dev.Press(MouseButton.Left);
        run.Step();                        // frame 3: no step
        dev.Release(MouseButton.Left);
        run.FrameDelta = 0.04f;
        run.Step();                        // frame 4: two steps (0.01 left over plus 0.04)
        // The first step reads the latch from frame 3 and refreshes it; no frame update comes
        // between the two steps, so the second reads the released button.
        var frame4 = s.Samples.Where(x => x.frame == 4).Select(x => x.latch).ToArray();
        Assert.Equal(new[] { true, false }, frame4);
    }

    [Fact]
    public void EdgesAnswerFalseUntilTheInputPlayerExistsAndAnUnlistedLatchReadsFalse()
    {
        var run = new HeadlessRunner();
        var bus = run.World.CreateObject("Input").AddComponent<MsgSys>();
        var handler = run.World.CreateObject("InputHandler").AddComponent<InputHandler>();
        handler.actionButtonPairs = Pairs;
        handler.RefreshActionButtonPairs();
        handler.RegisterMsgSys(bus);
        run.Step(3);
        // No input system is installed yet, so the handler has no player to read and must answer
        // false instead of throwing.
        Assert.False(handler.controllerInitialized);
        Assert.False(bus.getBoolT("INPUT", "GetActionActive", "Throw"));
        Assert.False(bus.getBoolT("INPUT", "GetActionActiveRaw", "NoSuchAction"));

        var dev = new ScriptedInputDevices();
        InputSystem.Install(run.World, dev);
        dev.Press(MouseButton.Left);
        run.Step();
        Assert.True(handler.controllerInitialized);
        Assert.True(bus.getBoolT("INPUT", "GetActionActive", "Throw"));
        // No sampler refreshes the latch in this test, so the press stays readable after the
        // frame.
        Assert.True(bus.getBool("INPUT", "GetActionActiveRaw", (object)"Throw"));
    }

    [Fact]
    public void ARepeatedActionNameIsRefused()
    {
        var run = new HeadlessRunner();
        var handler = run.World.CreateObject("InputHandler").AddComponent<InputHandler>();
        // The names clash although the buttons differ: the action name alone is the key.
        handler.actionButtonPairs = new[] { new ActionButtonPair("Throw", "Throw"), new ActionButtonPair("Throw", "Block") };
        Assert.Throws<ArgumentException>(handler.RefreshActionButtonPairs);
    }
}
