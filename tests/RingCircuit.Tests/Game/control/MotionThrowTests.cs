/*
 * Checks the speed, direction and type of the throw event that the host's player sends when a
 * tracked right hand swings. Arena spawns the player, with or without a computer foe, and returns
 * only once the hand is in use. A test then either calls Swing, which scripts hand poses and the
 * throw button directly, or moves the mouse and calls DeviceFrame, which carries the bound button
 * over to the rig's input. The outcome is read from the recorded ThrowDiscEvents and compared with
 * values worked out from the player's own tuning fields.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>Throws with a tracked right hand on the host's own player: the hand's swing sets the disc's speed.</summary>
public class MotionThrowTests
{
    private sealed class Arena : IDisposable
    {
        public readonly GamePeers T = new(clients: 0);
        public readonly ScriptedVrControllers Hands = new();
        public readonly ScriptedInputDevices Devices = new();
        public readonly Competitor Me;
        public readonly Competitor? Foe;
        public readonly PlayerActionInput Pai;
        public Vector3 HandAt = new(0.3f, -0.3f, 0.3f);

        /// <summary>
        /// A source passed as hands replaces Hands in the runtime, and a DesktopTrackedHand also
        /// brings the tracked bindings. Without a foe, Foe stays null and the player aims at a
        /// point 10 units ahead.
        /// </summary>
        public Arena(IVrControllerSource? hands = null, bool withFoe = true)
        {
            var w = T.Host.World;
            VrRuntime.Install(w, hands ?? Hands);
            InputSystem.Install(w, Devices, hands is DesktopTrackedHand ? InputBindings.Tracked() : null);
            Hands.Connect(VrController.RightTouch);
            var meRec = T.AddRecord(ControlType.HostUser, "Me");
            var foeRec = withFoe ? T.AddRecord(ControlType.HostAI, "Foe") : null;
            T.Spawn(meRec, null);
            if (foeRec != null) T.Spawn(foeRec, null);
            T.UntilReady(foeRec == null ? [meRec] : [meRec, foeRec]);
            Me = T.Host.CompetitorOf(meRec.competitorID)!;
            Foe = foeRec == null ? null : T.Host.CompetitorOf(foeRec.competitorID);
            Pai = T.Host.ActionsOf(meRec.competitorID);
            // Free aim is the starting point, so the swing alone decides the throw; tests of the
            // other modes change this after construction.
            Me.gsi!.aimAssistType = GameSetupInfo.AimAssistType.FreeAim;
            GamePeers.Aim(T.Host, Me, Foe?.CenterOfCompetitor!.Position ?? Me.CenterOfCompetitor!.Position + new Vector3(0, 0, 10));
            // A throw made before the hand is recognised would not be handled as a tracked one, so
            // no test may swing earlier.
            T.Until(() => Me.State?.InputType == 1 && Pai.ikControl!.usingTouch, 100, "the tracked hand is seen");
        }

        /// <summary>The hand moves forward at a speed, the trigger let go in the middle of the swing.</summary>
        public void Swing(float speed, int frames = 12)
        {
            // With 12 frames the button goes down before frame 6 and up before frame 9, while the
            // hand keeps moving to frame 11, so there is still a speed to measure at the release.
            // HandAt carries over, so a second swing continues from where the first ended. The
            // poses go to Hands, so this has no effect in an arena given another source.
            for (int i = 0; i < frames; i++)
            {
                HandAt += Vector3.UnitZ * speed * T.Runner.FrameDelta;
                Hands.SetPose(VrController.RightTouch, HandAt, Quaternion.Identity);
                if (i == frames / 2) T.Host.Input.Held.Add("Throw");
                if (i == frames / 2 + 3) T.Host.Input.Held.Remove("Throw");
                T.Step(1);
            }
        }

        /// <summary>
        /// A frame with the devices as they are. The rig's scripted input holds the place of the
        /// scene's device handlers, so it is handed player 0's "Throw" as the bindings made it.
        /// </summary>
        public void DeviceFrame()
        {
            // The step comes first so that player 0 reflects this frame's devices; the change to
            // Held is then seen by the next step.
            T.Step(1);
            var p0 = T.Host.World.GetService<InputSystem>()!.Player0;
            // held as a tap is, so a physics step samples it (the device handlers keep a press until sampled)
            if (p0.GetButton(RingCircuit.Platform.Input.InputActions.Throw)) throwHeldFrames = 3;
            // The test uses the count before lowering it: the last frame with the button down sets
            // 3 and adds, the next two frames add at 2 and 1, and the third removes at 0.
            if (throwHeldFrames-- > 0) T.Host.Input.Held.Add("Throw");
            else T.Host.Input.Held.Remove("Throw");
        }

        private int throwHeldFrames;

        /// <summary>
        /// Events are not filtered by competitor, so Assert.Single also requires that the foe has
        /// thrown nothing.
        /// </summary>
        public List<ThrowDiscEvent> Releases => T.Host.Probe.Of<ThrowDiscEvent>().ToList();
        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(2.5f)]
    [InlineData(3.5f)]
    [InlineData(9f)]
    public void ASwingThrowsAMotionThrowWhoseSpeedFollowsTheSwing(float handSpeed)
    {
        using var a = new Arena();
        a.Swing(handSpeed);
        var release = Assert.Single(a.Releases);
        Assert.Equal((int)PlayerActionInput.ThrowType.Instant, release.ThrowType);
        // Speed grows in proportion to the swing until ikMaxThrowVel caps it.
        float want = MathF.Min(handSpeed / a.Pai.ikMaxInputVel * a.Pai.throwPower * a.Pai.ikMult, a.Pai.ikMaxThrowVel);
        Assert.Equal(want, release.ThrowVel.Length(), 1);
        Assert.False(a.Me.discHolster!.DiscReadyToThrow());
        Assert.False(a.Pai.throwWarmup);
    }

    [Fact]
    public void AStillHandSendsNothingAndTheNextSwingStillThrows()
    {
        using var a = new Arena();
        a.Swing(0f);
        Assert.Empty(a.Releases);
        Assert.True(a.Me.discHolster!.DiscReadyToThrow());
        // The refused throw must not start the cooldown, or the swing that follows could be
        // blocked.
        Assert.Equal(0f, a.Pai.throwCooldownTimer);
        a.Swing(2.5f);
        Assert.Equal((int)PlayerActionInput.ThrowType.Instant, Assert.Single(a.Releases).ThrowType);
    }

    [Fact]
    public void AHandWithNoMeasuredSpeedThrowsAsAStickWould()
    {
        using var a = new Arena();
        // Without this bridge no hand speed is measured, which differs from a measured speed of
        // zero: the same still hand now throws, at plain throwPower.
        a.T.Host.World.Destroy(a.T.Host.World.FindFirst<OculusTouchController>()!.Object);
        a.T.Step(2);
        a.Swing(0f);
        var release = Assert.Single(a.Releases);
        Assert.Equal((int)PlayerActionInput.ThrowType.Normal, release.ThrowType);
        Assert.Equal(a.Pai.throwPower, release.ThrowVel.Length(), 2);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(30f)]
    public void OnTheDesktopsTrackedHandAMouseFlickWithTheTriggerLetGoIsAMotionThrow(float pixelsPerFrame)
    {
        var hand = new DesktopTrackedHand();
        using var a = new Arena(hand);
        a.Devices.Press(MouseButton.Left);
        a.Devices.Press(MouseButton.Right);
        a.DeviceFrame();
        for (int i = 0; i < 12; i++)
        {
            a.Devices.MoveMouse(new Vector2(0f, -pixelsPerFrame));
            // The button last reads as down at i = 4, so DeviceFrame keeps "Throw" held through i
            // = 6 and removes it at i = 7, with the flick still under way.
            if (i == 5) a.Devices.Release(MouseButton.Left);
            a.DeviceFrame();
        }
        a.Devices.Release(MouseButton.Right);
        a.T.Step(3);
        var release = Assert.Single(a.Releases);
        Assert.Equal((int)PlayerActionInput.ThrowType.Instant, release.ThrowType);
        // Equal mouse travel in each frame gives a constant hand speed: pixels times metres per
        // pixel, divided by the frame's seconds.
        float handSpeed = pixelsPerFrame * hand.MetresPerPixel / a.T.Runner.FrameDelta;
        float want = MathF.Min(handSpeed / a.Pai.ikMaxInputVel * a.Pai.throwPower * a.Pai.ikMult, a.Pai.ikMaxThrowVel);
        Assert.Equal(want, release.ThrowVel.Length(), 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void GazeAimBlendsTheHandsForwardTowardTheTargetByTheBridgesCurve(float k)
    {
        using var a = new Arena();
        a.Me.gsi!.aimAssistType = GameSetupInfo.AimAssistType.GazeAim;
        var bridge = a.T.Host.World.FindFirst<OculusTouchController>()!;
        // A cosine is at least -1, so no angle between hand and target falls outside the assist;
        // the flat curve then makes the blend weight k whatever the curve is asked for.
        bridge.aimAssistMinCosTheta = -1f;
        bridge.aimAssistThrowCurve = AnimationCurve.Linear(0f, k, 1f, k);
        a.Swing(2.5f);
        var release = Assert.Single(a.Releases);
        var fwd = a.Pai.ikControl!.GetElbowTrans()!.Forward;
        var toTarget = Vector3.Normalize(a.Pai.lastGoodTargetPosition - a.Me.discHolster!.Transform.Position);
        // At k = 1 this is the target's direction, at 0 the hand's forward, at 0.5 an even mix.
        // The sum is not of unit length, so it is normalised before the dot product, whose 0.995
        // allows about 5.7 degrees.
        var want = toTarget * k + fwd * (1f - k);
        float dot = Vector3.Dot(Vector3.Normalize(release.ThrowVel), Vector3.Normalize(want));
        Assert.True(dot > 0.995f, $"threw along {Vector3.Normalize(release.ThrowVel)}, want {Vector3.Normalize(want)}");
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(true, 3.5f)]
    [InlineData(false, 1.5f)]
    public void AutoAimThrowsAtFullSpeedTowardTheOpponentOrAlongTheHandWithoutOne(bool withFoe, float handSpeed)
    {
        using var a = new Arena(withFoe: withFoe);
        a.Me.gsi!.aimAssistType = GameSetupInfo.AimAssistType.AutoAim;
        a.Swing(handSpeed);
        var release = Assert.Single(a.Releases);
        // Both hand speeds expect the same result: auto aim ignores how fast the swing was.
        Assert.Equal(a.Pai.ikMaxThrowVel, release.ThrowVel.Length(), 2);
        var dir = Vector3.Normalize(release.ThrowVel);
        if (withFoe)
        {
            Assert.Same(a.Foe, a.Pai.aiTarget);
            var toFoe = Vector3.Normalize(a.Foe!.CenterOfCompetitor!.Position - a.Me.discHolster!.Transform.Position);
            Assert.True(Vector3.Dot(dir, toFoe) > 0.99f, $"threw along {dir}, the foe is along {toFoe}");
        }
        else
        {
            // With no opponent to pick, the direction falls back to the elbow's forward, held here
            // to within about 2.6 degrees.
            Assert.Null(a.Pai.aiTarget);
            Assert.True(Vector3.Dot(dir, a.Pai.ikControl!.GetElbowTrans()!.Forward) > 0.999f);
        }
    }
}
