/*
 * Drives a DesktopTrackedHand through scripted mouse input and checks what VrRuntime then reports
 * for the right Touch controller. Each test builds its own Rig, changes the devices, steps the
 * headless world and only then reads the pose or button, because the runtime works these out frame
 * by frame.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Platform.Vr;

/// <summary>The desktop's tracked right hand: rest at the head, swung by the mouse, the left button as its trigger.</summary>
public class DesktopTrackedHandTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new(seed: 3);
        public readonly ScriptedInputDevices Dev = new();
        public readonly DesktopTrackedHand Hand = new();
        public readonly VrRuntime Vr;

        /// <summary>
        /// The hand is handed to the runtime as its controller source, and the head is the camera
        /// with the main tag. The two steps at the end give the hand its rest pose, which one test
        /// reads straight after construction.
        /// </summary>
        public Rig()
        {
            var w = Run.World;
            InputSystem.Install(w, Dev);
            Vr = VrRuntime.Install(w, Hand);
            var space = w.CreateObject("TrackingSpace").Transform;
            var head = w.CreateObject("Head", space);
            head.Tag = Camera.MainTag;
            head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            head.AddComponent<Camera>();
            Run.Step(2);
        }

        public Vector3 HandAt => Vr.GetLocalControllerPosition(VrController.RightTouch);
    }

    [Fact]
    public void TheHandRestsAtTheHeadAndTurnsWithIt()
    {
        var r = new Rig();
        Assert.True(r.Vr.IsControllerConnected(VrController.RightTouch));
        Assert.Equal(VrController.RightTouch, r.Vr.ActiveController);
        Assert.True(Vector3.Distance(new Vector3(0, 1.7f, 0) + r.Hand.RestOffset, r.HandAt) < 1e-3f);
        r.Dev.MoveMouse(new Vector2(600, 0)); // 90 degrees to the right: the mouse turns the head, not the hand
        r.Run.Step(2);
        // The offset is turned by the head's yaw before the head's position is added, so the hand
        // swings round the head instead of keeping its old place.
        var want = new Vector3(0, 1.7f, 0) + Vector3.Transform(r.Hand.RestOffset, MathEx.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(want, r.HandAt) < 1e-3f, $"hand at {r.HandAt}, want {want}");
    }

    [Fact]
    public void TheRightButtonSwingsTheHandWithoutTurningTheHeadAndItsSpeedIsMeasured()
    {
        var r = new Rig();
        var rest = r.HandAt;
        // The press gets a frame of its own, so the whole mouse move falls in a frame where the
        // button is already held.
        r.Dev.Press(MouseButton.Right);
        r.Run.Step();
        float dt = r.Run.FrameDelta;
        r.Dev.MoveMouse(new Vector2(0, -50)); // up the screen: forward
        r.Run.Step();
        Assert.Equal(0f, r.Vr.HeadYaw, 3);
        Assert.Equal(0f, r.Vr.HeadPitch, 3);
        Assert.Equal(rest.Z + 50 * r.Hand.MetresPerPixel, r.HandAt.Z, 3);
        var v = r.Vr.GetLocalControllerVelocity(VrController.RightTouch);
        // The hand covers its 50 pixels of travel within one frame, so the speed is that distance
        // divided by the frame's length.
        Assert.Equal(50 * r.Hand.MetresPerPixel / dt, v.Z, 1);
        r.Dev.Release(MouseButton.Right);
        r.Run.Step(60);
        Assert.True(Vector3.Distance(rest, r.HandAt) < 0.01f, "a let-go hand returns to rest");
    }

    [Fact]
    public void TheLeftButtonIsTheTriggerAndItsReleaseIsSeenOnce()
    {
        var r = new Rig();
        r.Dev.Press(MouseButton.Left);
        r.Run.Step();
        Assert.True(r.Vr.GetButton(VrButton.IndexTrigger));
        Assert.False(r.Vr.GetButtonUp(VrButton.IndexTrigger));
        r.Dev.Release(MouseButton.Left);
        r.Run.Step();
        Assert.True(r.Vr.GetButtonUp(VrButton.IndexTrigger));
        r.Run.Step();
        Assert.False(r.Vr.GetButtonUp(VrButton.IndexTrigger));
    }
    /// <summary>
    /// The rows follow from 15 degrees a notch: the top points along (sin roll, cos roll), so -3
    /// notches give -45 degrees and (-0.7071, 0.7071).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]     // unrolled: the top is up
    [InlineData(6f, 1f, 0f)]     // six notches away, 90 degrees: the top points right
    [InlineData(-3f, -0.7071f, 0.7071f)] // three toward the player: 45 degrees to the left
    public void TheWheelRollsTheHandAboutWhereItPointsAndTheRollStays(float notches, float upX, float upY)
    {
        var r = new Rig();
        r.Dev.TurnWheel(notches);
        // The wheel turns once but three frames run, so a roll that sprang back or kept adding up
        // would fail.
        r.Run.Step(3);
        var rot = r.Vr.GetLocalControllerRotation(VrController.RightTouch);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Assert.True(Vector3.Distance(new Vector3(upX, upY, 0), up) < 1e-3f, $"{notches} notches: the hand's top is along {up}");
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rot), Vector3.UnitZ) > 0.9999f, "it still points ahead");
        Assert.Equal(notches * r.Hand.RollDegreesPerNotch, r.Hand.Roll, 3);
    }
}
