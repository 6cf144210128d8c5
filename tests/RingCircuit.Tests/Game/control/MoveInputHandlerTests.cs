/*
 * Runs the local player's move handler in a headless world, with a scripted gamepad bound to the
 * move and right stick actions, and reads it directly and over the message bus. The right stick
 * passes through a curve and two smoothing stages that advance only when somebody asks, and once
 * per frame at most. The Asker component therefore controls the filter by choosing whether to
 * query in the physics step, the frame update, both or neither. The VR look test builds a smaller
 * world without input devices.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The local move handler: raw sticks, and the right stick's curve and once-per-frame filter.</summary>
public class MoveInputHandlerTests
{
    /// <summary>
    /// The curve's value at full deflection is deliberately not 1, so a stick that settles at 0.8
    /// proves the curve was applied.
    /// </summary>
    private const float Curve1 = 0.8f;

    /// <summary>Asks the right stick in the physics step and in the frame update when told to.</summary>
    private sealed class Asker : Component
    {
        /// <summary>
        /// Must be set, and the handler registered on a bus, before the first frame, because
        /// AskInFrame starts out true and FrameUpdate uses both without a null check.
        /// </summary>
        public MoveInputHandler? Handler;
        public bool AskInStep, AskInFrame = true;
        public readonly List<Vector2> StepAnswers = new(), FrameAnswers = new();

        protected internal override void PhysicsStep()
        {
            // The step calls the handler directly while the frame goes over the bus, so equal
            // answers also show that both routes reach the same filter.
            if (AskInStep) StepAnswers.Add(Handler!.Get2DAxisSmooth("RightStick"));
        }

        protected internal override void FrameUpdate()
        {
            if (AskInFrame) FrameAnswers.Add(Handler!.msgSys!.getVector2("MoveInput", "Get2DAxisSmooth", "RightStick"));
        }
    }

    /// <summary>
    /// The step run here already leaves one answer in FrameAnswers, taken with the stick at rest;
    /// tests that compare whole lists have to skip it.
    /// </summary>
    private static (HeadlessRunner run, ScriptedInputDevices dev, MoveInputHandler h, Asker asker) Rig(float frameDelta = 1f / 60f)
    {
        var run = new HeadlessRunner(frameDelta: frameDelta);
        var dev = new ScriptedInputDevices();
        dev.ConnectGamepad();
        var bindings = new InputBindings()
            .Add(InputActions.MoveStickX, InputSource.Of(GamepadAxis.LeftX))
            .Add(InputActions.MoveStickY, InputSource.Of(GamepadAxis.LeftY))
            .Add(InputActions.RightStickX, InputSource.Of(GamepadAxis.RightX))
            .Add(InputActions.RightStickY, InputSource.Of(GamepadAxis.RightY));
        InputSystem.Install(run.World, dev, bindings);
        var bus = run.World.CreateObject("Controller").AddComponent<MsgSys>();
        var h = run.World.CreateObject("MoveInputHandler").AddComponent<MoveInputHandler>();
        h.rightStickInputCurve = AnimationCurve.Linear(0, 0, 1, Curve1);
        h.RegisterMsgSys(bus);
        var asker = run.World.CreateObject("Asker").AddComponent<Asker>();
        asker.Handler = h;
        run.Step(); // the handler finds player 0 in its first frame update
        return (run, dev, h, asker);
    }

    /// <summary>
    /// The share per frame is 20 * dt, a third at 60 fps. From rest the first stage reaches 0.8 /
    /// 3, about 0.267, and the second a third of that, about 0.089. A negative stick mirrors the
    /// curve, which is only defined from 0 to 1.
    /// </summary>
    [Fact]
    public void AFullRightStickClosesAThirdOfEachStagesGapPerFrameAndConvergesOnTheCurveAtOne()
    {
        var (run, dev, h, a) = Rig();
        dev.SetRightStick(new Vector2(1f, -1f));
        run.Step();
        Assert.Equal(Curve1 / 3f, h.rightStickIntermediate.X, 4);
        Assert.Equal(Curve1 / 9f, h.rightStickSmooth.X, 4);
        Assert.Equal(-Curve1 / 9f, h.rightStickSmooth.Y, 4);
        run.Step(120);
        Assert.Equal(Curve1, a.FrameAnswers[^1].X, 3);
        Assert.Equal(-Curve1, a.FrameAnswers[^1].Y, 3);
    }

    [Fact]
    public void TwoQueriesInOneFrameAgreeAndTheFilterAdvancesOncePerFrame()
    {
        // 0.02 s frames: exactly one physics step each; the step asks first, with its own time step
        var (run, dev, h, a) = Rig(0.02f);
        a.AskInStep = true;
        dev.SetRightStick(new Vector2(1f, 0f));
        run.Step(5);
        Assert.Equal(5, a.StepAnswers.Count);
        Assert.Equal(a.StepAnswers, a.FrameAnswers.Skip(1));
        // Here the share is 0.4, so the first frame gives 0.32 and then 0.128. Had the frame's
        // query advanced the filter again after the step's, the result would run ahead of this
        // loop.
        float f = 20f * 0.02f, inter = 0, smooth = 0;
        for (int i = 0; i < 5; i++) { inter += (Curve1 - inter) * f; smooth += (inter - smooth) * f; }
        Assert.Equal(smooth, h.rightStickSmooth.X, 4);

        // frames in which nobody asks leave the filter where it was
        a.AskInStep = a.AskInFrame = false;
        run.Step(10);
        Assert.Equal(smooth, h.rightStickSmooth.X, 4);
    }

    /// <summary>
    /// Only the exact name "RightStick" gets the curve and the filter. Other names are read as
    /// input actions with X and Y appended, so full deflection shows after a single frame.
    /// </summary>
    [Theory]
    [InlineData("MoveStick")]
    [InlineData("rightstick")]
    public void OtherSticksAndOtherLetterCasesAreThePlainInputValues(string stick)
    {
        var (run, dev, h, _) = Rig();
        dev.SetLeftStick(new Vector2(1f, -1f));
        dev.SetRightStick(new Vector2(1f, -1f));
        run.Step();
        var expected = stick == "MoveStick" ? new Vector2(1f, -1f) : Vector2.Zero; // "rightstickX" is no input action
        Assert.Equal(expected, h.msgSys!.getVector2("MoveInput", "Get2DAxisSmooth", stick));
        Assert.Equal(h.Get2DAxisRaw(stick), h.Get2DAxisSmooth(stick));
    }

    /// <summary>
    /// Forcing matters only in VR mode; outside it the look is on already.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void RightStickLookIsOnOutsideVrModeOrWhenForced(bool vrMode, bool forced, bool expected)
    {
        var run = new HeadlessRunner();
        VrRuntime.Install(run.World).VrMode = vrMode;
        var bus = run.World.CreateObject("Controller").AddComponent<MsgSys>();
        var h = run.World.CreateObject("MoveInputHandler").AddComponent<MoveInputHandler>();
        h.forceRightStickLookOn = forced;
        h.RegisterMsgSys(bus);
        Assert.Equal(expected, bus.getBoolT("MoveInput", "IsRightStickLookEnabled"));
        Assert.Equal(expected, bus.getBool("MoveInput", "IsRightStickLookEnabled"));
    }

    /// <summary>
    /// This differs from the AI's handler, which answers the identity rotation before it has a
    /// target. An all-zero quaternion is not a valid rotation, so callers must be able to tell it
    /// apart.
    /// </summary>
    [Fact]
    public void WithoutAFacingTheFacingQueryIsTheAllZeroRotation()
    {
        var (_, _, h, _) = Rig();
        Assert.Equal(MsgSys.ZeroQuaternion, h.msgSys!.getQuaternion("MoveInput", "GetFacingQuat"));
        Assert.Equal(Vector3.Zero, h.msgSys.getVector3("MoveInput", "GetTargetLoc"));
    }

    [Fact]
    public void TheLookerTurnsYawAndPitchWithTheSmoothedStickAndKeepsNoRoll()
    {
        var (run, dev, h, _) = Rig();
        // A straight curve up to 1 replaces the rig's 0.8, so the full stick reaches the looker
        // undiminished.
        h.rightStickInputCurve = AnimationCurve.Linear(0, 0, 1, 1);
        var looker = run.World.CreateObject("Head").AddComponent<RightStickLooker>();
        looker.moveInputHandler = h;
        looker.stickLookSensitivity = new Vector2(90f, 45f);
        dev.SetRightStick(new Vector2(1f, 1f));
        run.Step(60);
        var e = looker.Transform.LocalEulerAngles;
        // Only the direction and a broad range are checked. Wrapping is needed because a small
        // upward pitch may read as, say, 350 degrees instead of -10.
        Assert.InRange(MathEx.WrapAngle(e.Y), 1f, 180f);   // turned right
        Assert.InRange(MathEx.WrapAngle(e.X), -90f, -1f);   // pitched up
        Assert.Equal(0f, MathEx.WrapAngle(e.Z), 2);
    }
}
