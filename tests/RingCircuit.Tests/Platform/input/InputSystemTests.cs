/*
 * Checks how keys, mouse, gamepad and the touch controller turn into named actions and axes. Rig
 * installs an input system on a headless world with scripted devices; a test changes the devices,
 * steps a frame, and then reads the player. Device changes have no effect on the player before
 * that step, since the states are worked out once per frame. Pressed controls stay pressed until
 * released, so later frames see them as held.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using static RingCircuit.Platform.Input.InputActions;

namespace RingCircuit.Tests.Platform.Input;

public class InputSystemTests
{
    /// <summary>
    /// The button actions that the profile test goes through; an action missing here would not be
    /// noticed if a control drove it by mistake.
    /// </summary>
    private static readonly string[] Buttons = { Throw, Block, Kick, Jump, CameraChange, ContextSelect, OculusBack, Pause };

    /// <summary>
    /// The input system is installed before the first frame, so it already reads the devices in
    /// frame 1. The frame length is a parameter for tests that need several physics steps in a
    /// frame.
    /// </summary>
    private static (HeadlessRunner run, ScriptedInputDevices dev, InputSystem input) Rig(float frameDelta = 1f / 60f)
    {
        var run = new HeadlessRunner(frameDelta: frameDelta);
        var dev = new ScriptedInputDevices();
        var input = InputSystem.Install(run.World, dev);
        return (run, dev, input);
    }

    /// <summary>Applies a control written as "key:F", "mouse:Left", "pad:B" or "axis:RightTrigger".</summary>
    private static void Hold(ScriptedInputDevices dev, string control)
    {
        // Splits at the first colon; the name must match an enum member exactly, or Parse throws
        // and the row fails.
        var (kind, name) = (control[..control.IndexOf(':')], control[(control.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "key": dev.Press(Enum.Parse<Key>(name)); break;
            case "mouse": dev.Press(Enum.Parse<MouseButton>(name)); break;
            case "pad": dev.Press(Enum.Parse<GamepadButton>(name)); break;
            // Pushes the axis fully, well past the point where a trigger counts as a held button.
            case "axis": dev.SetAxis(Enum.Parse<GamepadAxis>(name), 1f); break;
        }
    }

    [Theory]
    [InlineData("mouse:Left", Throw)]
    [InlineData("axis:RightTrigger", Throw)]
    [InlineData("mouse:Right", Block)]
    [InlineData("axis:LeftTrigger", Block)]
    [InlineData("key:F", Kick)]
    [InlineData("pad:B", Kick)]
    [InlineData("key:C", CameraChange)]
    [InlineData("pad:Y", CameraChange)]
    [InlineData("key:E", ContextSelect)]
    [InlineData("pad:A", ContextSelect)]
    [InlineData("key:Escape", OculusBack)]
    [InlineData("pad:Back", OculusBack)]
    [InlineData("key:P", Pause)]
    [InlineData("pad:Start", Pause)]
    [InlineData("key:Space", Jump)]
    [InlineData("pad:X", Jump)]
    public void DesktopProfileDrivesExactlyTheBoundAction(string control, string action)
    {
        var (run, dev, input) = Rig();
        dev.ConnectGamepad();
        Hold(dev, control);
        run.Step();
        var p = input.GetPlayer(0)!;
        // Looks at the other actions too, so a control that drives a second action fails as surely
        // as one that drives none.
        foreach (var b in Buttons) Assert.Equal(b == action, p.GetButton(b));
    }

    [Fact]
    public void OnlyPlayerZeroExistsAndUnknownActionsReadNothing()
    {
        var (run, dev, input) = Rig();
        // Holds the key bound to "Kick", so the lower-case name below reads false because of its
        // case and not because nothing is pressed.
        dev.Press(Key.F);
        run.Step();
        Assert.Null(input.GetPlayer(1));
        var p = input.GetPlayer(0)!;
        Assert.False(p.GetButton("kick")); // names are case-sensitive
        Assert.False(p.GetButtonDown("NoSuchAction"));
        Assert.Equal(0f, p.GetAxis("NoSuchAction"));
    }

    /// <summary>
    /// Writes down the kick state in both the physics step and the frame update, with D for down, H
    /// for held and U for up, so the two can be compared within one frame.
    /// </summary>
    private sealed class EdgeRecorder : Component
    {
        public InputPlayer Player = null!;
        public readonly List<string> Seen = new();
        private string Sample() =>
            $"{Time.FrameCount}:{(Player.GetButtonDown(Kick) ? "D" : "")}{(Player.GetButton(Kick) ? "H" : "")}{(Player.GetButtonUp(Kick) ? "U" : "")}";
        protected internal override void PhysicsStep() => Seen.Add("step " + Sample());
        protected internal override void FrameUpdate() => Seen.Add("frame " + Sample());
    }

    [Fact]
    public void DownAndUpLastExactlyOneFrameWhateverTheNumberOfSteps()
    {
        // 0.04 s frames at the 0.02 s step: two physics steps per frame, both see the frame's edges
        var (run, dev, input) = Rig(frameDelta: 0.04f);
        // An entry at 1 takes effect in frame 2 and one at 3 in frame 4, which gives one frame
        // with the down edge, one just held, and one with the up edge.
        dev.At(1, d => d.Press(Key.F)).At(3, d => d.Release(Key.F));
        var rec = run.World.CreateObject("rec").AddComponent<EdgeRecorder>();
        rec.Player = input.GetPlayer(0)!;
        run.Step(5);
        var frames = rec.Seen.Where(s => s.StartsWith("frame")).ToArray();
        Assert.Equal(new[] { "frame 1:", "frame 2:DH", "frame 3:H", "frame 4:U", "frame 5:" }, frames);
        // Both physics steps of frame 2 must see the press, so game code in a physics step has to
        // allow for the same down edge coming twice.
        var steps = rec.Seen.Where(s => s.StartsWith("step 2")).ToArray();
        Assert.Equal(new[] { "step 2:DH", "step 2:DH" }, steps);
    }

    [Fact]
    public void ARePressAfterReleaseIsANewDown()
    {
        var (run, dev, input) = Rig();
        var p = input.GetPlayer(0)!;
        var downs = new List<bool>();
        // The entries at 0, 1 and 2 act in the first, second and third step; the fourth has no
        // change, so the button is held without a new down.
        dev.At(0, d => d.Press(MouseButton.Left)).At(1, d => d.Release(MouseButton.Left)).At(2, d => d.Press(MouseButton.Left));
        for (int i = 0; i < 4; i++)
        {
            run.Step();
            downs.Add(p.GetButtonDown(Throw));
        }
        Assert.Equal(new[] { true, false, true, false }, downs);
    }

    [Theory]
    [InlineData(new[] { "W" }, 0f, 1f)]
    [InlineData(new[] { "A", "S" }, -1f, -1f)]
    [InlineData(new[] { "A", "D" }, 0f, 0f)]
    [InlineData(new[] { "D", "W" }, 1f, 1f)]
    public void WasdDrivesTheMoveStick(string[] keys, float x, float y)
    {
        var (run, dev, input) = Rig();
        foreach (var k in keys) dev.Press(Enum.Parse<Key>(k));
        run.Step();
        var p = input.GetPlayer(0)!;
        // Opposite keys cancel to 0, and two keys on different axes give full values on both, so a
        // diagonal is longer than 1.
        Assert.Equal(x, p.GetAxis(MoveStickX));
        Assert.Equal(y, p.GetAxis(MoveStickY));
    }

    [Fact]
    public void PadSticksHaveADeadZoneAndKeepTheirSign()
    {
        var (run, dev, input) = Rig();
        dev.ConnectGamepad();
        // The dead zone works per axis: 0.1 sideways reads 0 although the stick is pushed fully
        // the other way.
        dev.SetLeftStick(new Vector2(0.1f, -1f));
        run.Step();
        var p = input.GetPlayer(0)!;
        Assert.Equal(0f, p.GetAxis(MoveStickX));
        Assert.Equal(-1f, p.GetAxis(MoveStickY), 4);
        dev.SetLeftStick(new Vector2(0.575f, 0));
        run.Step();
        // The rest of the range is stretched so that full push still gives 1. The numbers fit a
        // dead zone of 0.15: (0.575 - 0.15) / 0.85 is 0.5.
        Assert.Equal(0.5f, p.GetAxis(MoveStickX), 3);
        // a trigger half-way is held as a button, a light touch is not
        dev.SetAxis(GamepadAxis.RightTrigger, 0.3f);
        run.Step();
        Assert.False(p.GetButton(Throw));
        dev.SetAxis(GamepadAxis.RightTrigger, 0.8f);
        run.Step();
        Assert.True(p.GetButtonDown(Throw));
    }

    [Fact]
    public void PadRightStickShapesTheThrowOnlyWhileAShoulderIsHeldAndTurnsTheHeadOtherwise()
    {
        var (run, dev, input) = Rig();
        dev.ConnectGamepad();
        // The stick is left in this position for the whole test, so the shoulder button alone
        // moves its value from the look axis to the throw axis.
        dev.SetRightStick(new Vector2(1, 0));
        run.Step();
        var p = input.GetPlayer(0)!;
        Assert.Equal(0f, p.GetAxis(RightStickX));
        Assert.Equal(1f, p.GetAxis(LookX));
        dev.Press(GamepadButton.RightShoulder);
        run.Step();
        Assert.Equal(1f, p.GetAxis(RightStickX));
        Assert.Equal(0f, p.GetAxis(LookX));
    }

    [Fact]
    public void MouseVirtualStickFollowsTheMouseWhileShiftIsHeldAndSpringsBack()
    {
        var (run, dev, input) = Rig();
        dev.CursorCaptured = true;
        var p = input.GetPlayer(0)!;

        // This movement belongs to the head and must not be saved up for the stick; if it were,
        // the next part would read 0.75 and not 0.5.
        dev.MoveMouse(new Vector2(50, 0));
        run.Step();
        Assert.Equal(0f, p.GetAxis(RightStickX));
        Assert.Equal(new Vector2(50, 0), input.MouseLookDelta); // without Shift the mouse turns the head

        dev.Press(Key.LeftShift);
        dev.MoveMouse(new Vector2(100, -100)); // right and up the screen
        run.Step();
        // A movement of 100 gives half a push, so 200 is the full range. The vertical sign is
        // turned round, as up the screen is negative for the mouse but positive for the stick.
        Assert.Equal(0.5f, p.GetAxis(RightStickX), 4);
        Assert.Equal(0.5f, p.GetAxis(RightStickY), 4);
        Assert.Equal(Vector2.Zero, input.MouseLookDelta);

        run.Step(); // the stick holds where it was left while Shift stays down
        Assert.Equal(0.5f, p.GetAxis(RightStickX), 4);
        // Far more than the range, so the value has to stop at 1.
        dev.MoveMouse(new Vector2(1000, 0));
        run.Step();
        Assert.Equal(1f, p.GetAxis(RightStickX));

        dev.Release(Key.LeftShift);
        // The return may take several frames, but both axes must reach exactly 0 within 20.
        Assert.True(run.StepUntil(() => p.GetAxis(RightStickX) == 0 && p.GetAxis(RightStickY) == 0, maxFrames: 20));
    }

    [Fact]
    public void BlockHeldAlsoTurnsTheMouseIntoTheStick()
    {
        // The right button is bound to the block and also switches the mouse to the stick, so no
        // Shift is needed here.
        var (run, dev, input) = Rig();
        dev.Press(MouseButton.Right);
        dev.MoveMouse(new Vector2(0, 100)); // down the screen: the block goes low
        run.Step();
        var p = input.GetPlayer(0)!;
        Assert.True(p.GetButton(Block));
        Assert.Equal(-0.5f, p.GetAxis(RightStickY), 4);
        Assert.True(input.MouseDrivesStick);
    }

    [Fact]
    public void CustomControllerIsWrittenBeforeTheActionStatesAreRead()
    {
        var (run, dev, input) = Rig();
        var touch = input.GetPlayer(0)!.GetCustomControllerWithTag(OculusTouchTag)!;
        bool touching = false;
        // Stays -1 until the first write with the touch on, and then keeps the update in which
        // that happened.
        int frameOfWrite = -1;
        // The handler runs inside the input update, after the sources are refreshed and before the
        // actions are worked out, so what it writes counts in the same frame.
        input.InputSourcesUpdated += () =>
        {
            touch.SetButton(HeadTouchpad, touching);
            touch.SetAxis(TouchpadX, touching ? -0.75f : 0f);
            if (touching && frameOfWrite < 0) frameOfWrite = input.UpdateCount;
        };
        run.Step();
        touching = true;
        run.Step();
        var p = input.GetPlayer(0)!;
        Assert.Equal(input.UpdateCount, frameOfWrite);
        Assert.True(p.GetButtonDown(ContextSelect)); // in the very update that wrote it
        // The pad's position arrives on the throw axis unchanged, where a gamepad stick would have
        // its dead zone taken off.
        Assert.Equal(-0.75f, p.GetAxis(RightStickX), 4);
        touching = false;
        run.Step();
        Assert.True(p.GetButtonUp(ContextSelect));
    }

    [Fact]
    public void CustomControllerRefusesUnknownElementsAndBadValues()
    {
        var (_, _, input) = Rig();
        var touch = input.GetPlayer(0)!.GetCustomControllerWithTag(OculusTouchTag)!;
        // Tags are compared with their case, so the lower-case form finds nothing.
        Assert.Null(input.GetPlayer(0)!.GetCustomControllerWithTag("oculustouch"));
        using var log = Log.Capture();
        Assert.False(touch.SetButton("Grip", true));
        // Repeated to show that the second refusal adds no line to the log, as code that runs each
        // frame would otherwise flood it.
        Assert.False(touch.SetButton("Grip", true));
        Assert.Single(log.Texts, t => t.Contains("'Grip'"));
        // A value that is not a number reads as 0 and one above the range is cut to 1, so neither
        // can reach the actions.
        touch.SetAxis(TouchpadY, float.NaN);
        Assert.Equal(0f, touch.GetAxis(TouchpadY));
        touch.SetAxis(TouchpadY, 7f);
        Assert.Equal(1f, touch.GetAxis(TouchpadY));
    }

    [Fact]
    public void SwitchingProfilesKeepsTheCustomControllerTheGameHolds()
    {
        var (run, dev, input) = Rig();
        var p = input.GetPlayer(0)!;
        var touch = p.GetCustomControllerWithTag(OculusTouchTag)!;
        // Swapped while the game still holds the controller fetched above. A new one made here
        // would leave the game writing to an object that no longer drives anything.
        input.Bindings = InputBindings.HeadsetOnly();
        Assert.Same(touch, p.GetCustomControllerWithTag(OculusTouchTag));
        dev.Press(MouseButton.Left);
        touch.SetButton(HeadTouchpad, true);
        // One frame checks both sides: the mouse has lost its action with the old profile, while
        // the held controller still drives its own.
        run.Step();
        Assert.False(p.GetButton(Throw)); // the headset alone throws by context actions
        Assert.True(p.GetButton(ContextSelect));
    }

    [Fact]
    public void JoysticksAreCountedAsTheyComeAndGo()
    {
        var (run, dev, input) = Rig();
        run.Step();
        Assert.False(input.GetPlayer(0)!.HasJoystick);
        dev.ConnectGamepad("Pad One");
        dev.ConnectGamepad("Pad Two");
        run.Step();
        Assert.Equal(2, input.GetPlayer(0)!.JoystickCount);
        // The names follow the order of connection, so taking out the pad at index 0 leaves the
        // second one.
        Assert.Equal(new[] { "Pad One", "Pad Two" }, input.JoystickNames);
        dev.DisconnectGamepad(0);
        run.Step();
        Assert.Equal(new[] { "Pad Two" }, input.JoystickNames);
    }

    [Fact]
    public void BindingsTableRefusesAnActionAsASource()
    {
        // An action fed by another action is refused when the row is added, and so is a second
        // controller with the same layout, so neither mistake waits until input is read.
        Assert.Throws<ArgumentException>(() => new InputBindings().Add(Throw, InputSource.ActionHeld(Block)));
        Assert.Throws<ArgumentException>(() => new InputBindings().AddController(InputBindings.OculusTouchLayout).AddController(InputBindings.OculusTouchLayout));
    }
}
