/*
 * Drives an OculusTouchController with scripted hands and reads back what it reports, both
 * directly and through the input system's bindings. Each test goes through Rig, which installs
 * input and VR on a headless world before it creates the bridge. Hand state is changed between
 * steps, and a step must run before the bridge or the pad shows the change. Several tests count
 * frames, so the place of each step matters.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;
using static RingCircuit.Platform.Input.InputActions;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The touch controller bridge on the world's own input system and VR runtime, frame by frame.</summary>
public class TouchBridgeTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new(seed: 5);
        public readonly ScriptedVrControllers Hands = new();
        public readonly OculusTouchController Bridge;
        public readonly InputSystem Input;

        /// <summary>
        /// The input system, the VR runtime and the connected controller are all in place before
        /// the bridge component is created. The two steps then let it run, after which Pad can be
        /// read.
        /// </summary>
        public Rig(VrController connected)
        {
            var w = Run.World;
            Input = InputSystem.Install(w, new ScriptedInputDevices());
            VrRuntime.Install(w, Hands);
            Hands.Connect(connected);
            Bridge = w.CreateObject("OculusTouch").AddComponent<OculusTouchController>();
            Run.Step(2);
        }

        public CustomController Pad => Bridge.touchController!;
    }

    /// <summary>
    /// Touch stands for both hands: the left one is chosen while it is tracked, and killing the
    /// left moves the pointer to the right. With both killed the answer stays right-handed, but the
    /// pin is false; it is true only in the rows where the right hand is in use and the left alone
    /// is missing.
    /// </summary>
    [Theory]
    [InlineData(VrController.LeftTrackedRemote, false, false, true, VrController.LeftTrackedRemote, false)]
    [InlineData(VrController.RightTrackedRemote, false, false, false, VrController.RightTrackedRemote, true)]
    [InlineData(VrController.Touch, false, false, true, VrController.LeftTouch, false)]
    [InlineData(VrController.Touch, true, false, false, VrController.RightTouch, true)]
    [InlineData(VrController.Touch, true, true, false, VrController.RightTouch, false)]
    public void HandednessFollowsTheTrackedHandsAndTheKillFlags(VrController connected, bool killLeft, bool killRight, bool leftHanded, VrController pointer, bool pinLeft)
    {
        var r = new Rig(connected);
        r.Bridge.forceKillTrackingLeft = killLeft;
        r.Bridge.forceKillTrackingRight = killRight;
        r.Run.Step();
        Assert.Equal(leftHanded, r.Bridge.IsLeftHanded());
        Assert.Equal(!leftHanded, r.Bridge.IsRightHanded());
        Assert.Equal(pointer, r.Bridge.GetPointerController());
        Assert.Equal(pointer, r.Bridge.myCont);
        Assert.True(r.Bridge.HaveController());
        Assert.Equal(pinLeft, r.Bridge.ShouldHandBePinned(false));
    }

    [Fact]
    public void WithoutHandsOrWithMotionControlsOffThereIsNoController()
    {
        // The head touchpad is an active controller but not a hand, so HaveController stays false
        // for it.
        var r = new Rig(VrController.HeadTouchpad);
        Assert.False(r.Bridge.HaveController());
        Assert.True(r.Bridge.ActiveContIsHeadTouchpad());
        var both = new Rig(VrController.Touch);
        both.Bridge.allowMotionControls = false;
        Assert.False(both.Bridge.HaveController());
    }

    /// <summary>
    /// The point (0.1, 0.05) lies about 0.11 from the centre and reads as zero only while pressed;
    /// a mere touch passes unchanged. The point (0.5, -0.4), about 0.64 out, passes the press
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, 0.05f, 0f, 0f)]
    [InlineData(false, 0.1f, 0.05f, 0.1f, 0.05f)]
    [InlineData(true, 0.5f, -0.4f, 0.5f, -0.4f)]
    public void ThePressedTouchpadHasADeadZoneAtItsCentre(bool pressed, float x, float y, float wantX, float wantY)
    {
        var r = new Rig(VrController.RightTrackedRemote);
        r.Hands.SetTouchpad(VrController.RightTrackedRemote, new Vector2(x, y));
        if (pressed) r.Hands.Press(VrController.RightTrackedRemote, VrButton.TouchpadButton);
        r.Run.Step(2);
        Assert.Equal(wantX, r.Pad.GetAxis(TouchpadX), 4);
        Assert.Equal(wantY, r.Pad.GetAxis(TouchpadY), 4);
        Assert.Equal(pressed, r.Pad.GetButton(TouchpadButton));
    }

    [Fact]
    public void TheTriggerIsOnlyTheFrameOfItsReleaseAndThrowsThroughTheBindings()
    {
        var r = new Rig(VrController.RightTouch);
        r.Hands.Press(VrController.RightTouch, VrButton.IndexTrigger);
        var seen = new List<(bool trigger, bool throwDown)>();
        for (int i = 0; i < 6; i++)
        {
            // The trigger is held for steps 0 to 2 and released just before step 3. The pad must
            // show nothing while it is held, then the button for a single frame, which the
            // bindings turn into one Throw press.
            if (i == 3) r.Hands.Release(VrController.RightTouch, VrButton.IndexTrigger);
            r.Run.Step();
            seen.Add((r.Pad.GetButton(Trigger), r.Input.Player0.GetButtonDown(Throw)));
        }
        Assert.Equal(1, seen.Count(s => s.trigger));
        Assert.Equal(1, seen.Count(s => s.throwDown));
        Assert.DoesNotContain(seen.Take(3), s => s.trigger);
    }

    [Fact]
    public void TheHandsSpeedIsMeasuredFromItsPoses()
    {
        var r = new Rig(VrController.RightTouch);
        float dt = r.Run.FrameDelta;
        for (int i = 1; i <= 5; i++)
        {
            // Each step moves the hand by 2 * dt along z, so distance over frame time is 2 m/s
            // whatever the frame length.
            r.Hands.SetPose(VrController.RightTouch, new Vector3(0, 0, 2f * dt * i), Quaternion.Identity);
            r.Run.Step();
        }
        Assert.Equal(2f, r.Bridge.handVelMag, 2);
        Assert.True(r.Bridge.handVelMagSmooth.GetValue() > 0f);
    }

    [Fact]
    public void TheHeadsetsTouchpadIsContextSelectInTheFrameItIsTouched()
    {
        var r = new Rig(VrController.HeadTouchpad);
        // The headset bindings are put in and stepped once before the touch, so the next step
        // alone has to carry the touch through to ContextSelect.
        r.Input.Bindings = InputBindings.HeadsetOnly();
        r.Run.Step();
        r.Hands.Touch(VrController.HeadTouchpad, VrTouch.Touchpad);
        r.Run.Step();
        Assert.True(r.Input.Player0.GetButtonDown(ContextSelect), "the touch reached the bindings a frame late");
        // Lifting the finger must also arrive within one step, as a button-up.
        r.Hands.Touch(VrController.HeadTouchpad, VrTouch.Touchpad, on: false);
        r.Run.Step();
        Assert.True(r.Input.Player0.GetButtonUp(ContextSelect));
    }
}
