/*
 * Checks VrRuntime against scripted devices: head look from mouse and stick, menu gaze, controller
 * state and motion, performance levels and the quit menu. Each test makes a Rig, changes the
 * devices or a scripted controller source, steps the world and reads the runtime, the camera or
 * the player's actions. Where controller state must reach the game's bindings, a Bridge component
 * copies it across during the input update. Expected speeds and turns rest on frames of a sixtieth
 * of a second.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Vr;
using static RingCircuit.Platform.Input.InputActions;

namespace RingCircuit.Tests.Platform.Vr;

public class VrRuntimeTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new();
        public readonly ScriptedInputDevices Dev = new();
        public readonly InputSystem Input;
        public readonly VrRuntime Vr;
        public readonly Transform TrackingSpace;
        public readonly Camera Camera;

        /// <summary>
        /// Without arguments this is the plain desktop setup. No frame is run here, so tests that
        /// need the cursor captured or a pose applied step once themselves.
        /// </summary>
        public Rig(IVrControllerSource? controllers = null, InputBindings? bindings = null)
        {
            var w = Run.World;
            Input = InputSystem.Install(w, Dev, bindings);
            Vr = VrRuntime.Install(w, controllers);
            // the tracking space is turned a quarter to the right: the head's pose is local to it
            TrackingSpace = w.CreateObject("TrackingSpace", new Vector3(3, 0, 4), MathEx.Euler(0, 90, 0)).Transform;
            var head = w.CreateObject("Head", TrackingSpace);
            head.Tag = Camera.MainTag;
            head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            Camera = head.AddComponent<Camera>();
        }
    }

    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathEx.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    [Fact]
    public void CapturedMouseTurnsTheHeadInTrackingSpaceAndPitchStopsAt85Degrees()
    {
        var r = new Rig();
        r.Run.Step();
        Assert.True(r.Dev.CursorCaptured);
        r.Dev.MoveMouse(new Vector2(200, 100)); // 0.15 degrees a pixel: 30 right, 15 down
        r.Run.Step();
        Assert.Equal(30f, r.Vr.HeadYaw, 3);
        Assert.Equal(15f, r.Vr.HeadPitch, 3);
        AssertRotation(MathEx.Euler(15, 30, 0), r.Camera.Transform.LocalRotation);
        // The tracking space's own 90 degrees of yaw add to the head's 30, giving 120 in the
        // world, while the pitch stays 15.
        AssertRotation(MathEx.Euler(15, 120, 0), r.Camera.Transform.Rotation);
        Assert.Same(r.TrackingSpace, r.Vr.TrackingSpace);
        // The head's offset is purely vertical, so the quarter turn leaves it alone and the world
        // position is just (3, 0, 4) raised by 1.7.
        Assert.True(Vector3.Distance(new Vector3(3, 1.7f, 4), r.Vr.HeadPosition) < 1e-4f);

        // At 0.15 degrees a pixel this asks for 1500 degrees, far past the limit, so the pitch
        // must land exactly on it. Positive pitch looks down.
        r.Dev.MoveMouse(new Vector2(0, 10000));
        r.Run.Step();
        Assert.Equal(VrRuntime.MaxPitch, r.Vr.HeadPitch);
        r.Dev.MoveMouse(new Vector2(0, -100000));
        r.Run.Step();
        Assert.Equal(-VrRuntime.MaxPitch, r.Vr.HeadPitch);
        Assert.True(r.Camera.Transform.Forward.Y > 0.99f); // looking up, never over the top
    }

    [Fact]
    public void RightStickTurnsTheHeadUnlessAShoulderMakesItTheThrowStick()
    {
        var r = new Rig();
        r.Dev.ConnectGamepad();
        // Full right and full up: yaw grows while pitch falls, since looking up is negative. The
        // 60 degrees reached stay inside the pitch limit, so both axes show the plain turning
        // rate.
        r.Dev.SetRightStick(new Vector2(1, 1));
        r.Run.Step(30); // half a second at 120 degrees a second
        Assert.Equal(60f, r.Vr.HeadYaw, 1);
        Assert.Equal(-60f, r.Vr.HeadPitch, 1);
        // With the shoulder held the stick still reads 1 as an action, but another half second
        // adds nothing to the yaw.
        r.Dev.Press(GamepadButton.LeftShoulder);
        r.Run.Step(30);
        Assert.Equal(60f, r.Vr.HeadYaw, 1);
        Assert.Equal(1f, r.Input.Player0.GetAxis(RightStickX));
    }

    [Fact]
    public void MouseDrivingTheVirtualStickLeavesTheHeadAlone()
    {
        var r = new Rig();
        r.Dev.Press(Key.LeftShift);
        // These 300 pixels would turn the head 45 degrees. With Shift held they push the virtual
        // stick to its full 1 instead.
        r.Dev.MoveMouse(new Vector2(300, 0));
        r.Run.Step(2);
        Assert.Equal(0f, r.Vr.HeadYaw);
        Assert.Equal(1f, r.Input.Player0.GetAxis(RightStickX));
    }

    [Fact]
    public void MenusFreeTheCursorAndAimTheGazeAlongTheRayUnderIt()
    {
        var r = new Rig();
        r.Run.Step();
        r.Vr.MenuMode = true;
        r.Dev.MousePosition = new Vector2(640, 360); // the centre
        r.Run.Step();
        Assert.False(r.Dev.CursorCaptured);
        AssertRotation(MathEx.Euler(0, 90, 0), r.Camera.Transform.Rotation);

        // at the right edge of a 16:9 window with a 60 degree vertical field of view
        r.Dev.MoveMouse(new Vector2(640, 0));
        r.Run.Step();
        // Half the vertical field is 30 degrees. Its tangent, 0.577, times 16/9 is 1.026, so the
        // right edge lies about 45.7 degrees off centre and the gaze points at a world yaw of
        // about 135.7.
        float edge = MathF.Atan(MathF.Tan(30f * MathEx.Deg2Rad) * 16f / 9f) * MathEx.Rad2Deg;
        Assert.Equal(0f, r.Vr.HeadYaw); // the view did not turn
        AssertRotation(MathEx.Euler(0, 90 + edge, 0), r.Camera.Transform.Rotation);
        // In menu mode the camera's transform carries the gaze, while RenderRotation holds the
        // unturned view. Outside menus it is null and the transform serves for both.
        AssertRotation(MathEx.Euler(0, 90, 0), r.Camera.RenderRotation!.Value);

        r.Vr.MenuMode = false;
        r.Run.Step();
        Assert.True(r.Dev.CursorCaptured);
        Assert.Null(r.Camera.RenderRotation);
        AssertRotation(MathEx.Euler(0, 90, 0), r.Camera.Transform.Rotation);
    }

    [Fact]
    public void ACameraTurnedByTheGameIsTakenUpFromWhereItPoints()
    {
        var r = new Rig();
        r.Run.Step();
        // The rotation is written behind the runtime's back. The next frame must start from yaw 45
        // and add the mouse's 15, rather than put back its own earlier angles.
        r.Camera.Transform.LocalRotation = MathEx.Euler(-20, 45, 0);
        r.Dev.MoveMouse(new Vector2(100, 0));
        r.Run.Step();
        Assert.Equal(60f, r.Vr.HeadYaw, 2);
        Assert.Equal(-20f, r.Vr.HeadPitch, 2);
    }

    [Fact]
    public void TheDesktopHasNoHandControllersButTheHeadsetsTouchpad()
    {
        var r = new Rig();
        r.Run.Step();
        Assert.False(r.Vr.IsControllerConnected(VrController.AnyHand));
        Assert.Equal(VrController.HeadTouchpad, r.Vr.ActiveController);
        // Asking for a controller that is not connected gives a neutral pose and axis, not an
        // error.
        Assert.Equal(Quaternion.Identity, r.Vr.GetLocalControllerRotation(VrController.RightTrackedRemote));
        Assert.Equal(Vector2.Zero, r.Vr.GetAxis2D(VrAxis2D.Touchpad, VrController.RightTrackedRemote));
        r.Dev.Press(MouseButton.Left);
        r.Run.Step();
        Assert.False(r.Vr.GetTouch(VrTouch.Touchpad, VrController.HeadTouchpad)); // only the headset-only profile touches it
        Assert.True(r.Vr.HeadphonesPresent);
    }

    /// <summary>A stand-in for the game's bridge: writes the runtime's state into the custom controller.</summary>
    private sealed class Bridge : Component
    {
        /// <summary>
        /// Both services must already be installed when the component is created, which the Rig's
        /// constructor sees to.
        /// </summary>
        protected internal override void OnCreated()
        {
            var input = World.GetService<InputSystem>()!;
            var vr = World.GetService<VrRuntime>()!;
            var touch = input.Player0.GetCustomControllerWithTag(OculusTouchTag)!;
            input.InputSourcesUpdated += () =>
            {
                // The runtime is refreshed first, so the states copied below belong to this frame
                // and not the one before.
                vr.InputUpdate();
                touch.SetButton(HeadTouchpad, vr.GetTouch(VrTouch.Touchpad, VrController.HeadTouchpad));
                // The trigger is fed from the release edge, so the bindings see it pressed for the
                // single frame in which the real trigger is let go.
                touch.SetButton(Trigger, vr.GetButtonUp(VrButton.IndexTrigger));
            };
        }
    }

    [Fact]
    public void HeadsetOnlyProfileTouchesTheHeadTouchpadWithTheLeftMouseInTheSameFrame()
    {
        var r = new Rig(new DesktopHeadset { TouchpadOnLeftMouse = true }, InputBindings.HeadsetOnly());
        r.Run.World.CreateObject("bridge").AddComponent<Bridge>();
        // The button is held from frame 2 to frame 4, yet the select action may go down only in
        // frame 2, with no frame of delay through the bridge.
        r.Dev.At(2, d => d.Press(MouseButton.Left)).At(4, d => d.Release(MouseButton.Left));
        var downs = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            r.Run.Step();
            if (r.Input.Player0.GetButtonDown(ContextSelect)) downs.Add(f);
            Assert.False(r.Input.Player0.GetButton(Throw));
        }
        Assert.Equal(new[] { 2 }, downs);
    }

    [Fact]
    public void ScriptedTrackedRemoteGivesEdgesOnceAFrameAndMeasuresTheHandsMotion()
    {
        // The remote is connected before the runtime is installed, so it is already the active
        // controller after the first step.
        var remote = new ScriptedVrControllers().Connect(VrController.RightTrackedRemote);
        var r = new Rig(remote);
        r.Run.World.CreateObject("bridge").AddComponent<Bridge>();
        r.Run.Step();
        Assert.True(r.Vr.IsControllerConnected(VrController.AnyHand));
        Assert.Equal(VrController.RightTrackedRemote, r.Vr.ActiveController);

        remote.Press(VrController.RightTrackedRemote, VrButton.IndexTrigger);
        r.Run.Step();
        Assert.True(r.Vr.GetButtonDown(VrButton.IndexTrigger));
        // The bridge has already called this once during the step. If each call compared against
        // the last one, the press edge would be lost here.
        r.Vr.InputUpdate(); // a second update in the frame keeps the frame's edges
        Assert.True(r.Vr.GetButtonDown(VrButton.IndexTrigger, VrController.TrackedRemote));

        // a swing: 0.1 units a frame forward, then 0.2
        var rot = MathEx.Euler(10, 0, 0);
        remote.SetPose(VrController.RightTrackedRemote, new Vector3(0, 1, 0.1f), rot);
        r.Run.Step();
        remote.SetPose(VrController.RightTrackedRemote, new Vector3(0, 1, 0.3f), rot);
        remote.Release(VrController.RightTrackedRemote, VrButton.IndexTrigger);
        r.Run.Step();
        // The last move is 0.2 in a sixtieth of a second, so 12 a second.
        Assert.Equal(12f, r.Vr.GetLocalControllerVelocity(VrController.RightTrackedRemote).Z, 2);
        // The move before it ran at 6 a second, and gaining 6 within one frame makes 360.
        Assert.Equal(360f, r.Vr.GetLocalControllerAcceleration(VrController.RightTrackedRemote).Z, 0);
        Assert.Equal(rot, r.Vr.GetLocalControllerRotation(VrController.Active));
        Assert.True(r.Input.Player0.GetButtonDown(Throw)); // the release reached the bindings that frame
        r.Run.Step();
        Assert.False(r.Input.Player0.GetButton(Throw));

        remote.Disconnect(VrController.RightTrackedRemote);
        r.Run.Step();
        Assert.False(r.Vr.IsControllerConnected(VrController.AnyHand));
        // The last measured speed must not outlive the connection.
        Assert.Equal(Vector3.Zero, r.Vr.GetLocalControllerVelocity(VrController.RightTrackedRemote));
    }

    [Fact]
    public void PerformanceLevelsAreClampedAndAConfirmedQuitEndsTheApplication()
    {
        var r = new Rig();
        using var log = Log.Capture();
        r.Vr.CpuLevel = 1;
        // A level above the maximum is lowered to it, and the log names the level that was asked
        // for.
        r.Vr.GpuLevel = 9;
        Assert.Equal(1, r.Vr.CpuLevel);
        Assert.Equal(VrRuntime.MaxPerformanceLevel, r.Vr.GpuLevel);
        Assert.True(log.Contains("GPU level 9"));

        var shown = new List<VrMenu>();
        r.Vr.MenuRequested += shown.Add;
        r.Vr.ShowGlobalMenu();
        r.Vr.CloseMenu(confirmQuit: true); // only the quit confirmation can quit
        Assert.False(r.Run.World.QuitRequested);
        r.Vr.ShowConfirmQuitMenu();
        Assert.Equal(VrMenu.ConfirmQuit, r.Vr.ShowingMenu);
        r.Vr.CloseMenu(confirmQuit: true);
        Assert.True(r.Run.World.QuitRequested);
        // Closing a menu raises no request, so the list holds just the two that were shown, in
        // order.
        Assert.Equal(new[] { VrMenu.Global, VrMenu.ConfirmQuit }, shown);
    }
}
