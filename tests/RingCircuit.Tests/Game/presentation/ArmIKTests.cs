/*
 * Tests the arm control at three levels: the IKControl timers that fade it in and out, the HandIK
 * target that follows a controller's rotation, and the hand bone the solver finally moves.
 * TrackedArm builds a one-armed body with a scripted controller for the tests that need tracking.
 * Elsewhere a rotation is supplied directly, or no headset runtime is installed at all. HandIK is
 * updated by explicit calls, so the tests decide how much time it sees.
 */
using System.Numerics;
using ka;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Game.Presentation;

public class ArmIKTests
{
    private const float Frame = 1f / 60f;

    private static IKControl Control(HeadlessRunner r)
    {
        var ik = r.World.CreateObject("Competitor").AddComponent<IKControl>();
        // At 60 frames a second the fade takes 9 frames, so the steps of 10 in these tests pass
        // its end.
        ik.enableIKTimer.duration = 0.15f;
        return ik;
    }

    /// <summary>
    /// The timer keeps the larger of what remains and what is asked: 2 s against 0.5 s stays 2,
    /// against 3 s becomes 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]   // a shorter request keeps what remains
    [InlineData(3f, 3f)]     // a longer one extends it
    public void EnableForOnlyEverExtends(float request, float expected)
    {
        var r = new HeadlessRunner(seed: 1);
        var ik = Control(r);
        ik.EnsureIKActiveForThisLong(2f);
        ik.EnsureIKActiveForThisLong(request);
        Assert.Equal(expected, ik.keepIKActiveTimer.timer, 4);
    }

    /// <summary>
    /// Two timers work in turn. The keep timer decides whether the control counts as active, while
    /// the enable timer runs forwards to fade in and backwards to fade out. The enable timer is
    /// done at either end, so isDone alone does not mean active.
    /// </summary>
    [Fact]
    public void EnableForFadesInKeepsThenFadesOut()
    {
        var r = new HeadlessRunner(seed: 1);
        var ik = Control(r);
        Assert.False(ik.IsIKActive());
        ik.EnsureIKActiveForThisLong(0.5f);
        Assert.True(ik.IsIKActive());
        Assert.False(ik.enableIKTimer.isDone()); // fading in: not yet fully active
        Assert.False(ik.enableIKTimer.reverse);

        r.Step(10); // past the 0.15 s fade
        Assert.True(ik.IsIKActive() && ik.enableIKTimer.isDone());

        r.Step(22); // 0.53 s in all: the keep timer has run out and the fade runs backwards
        Assert.False(ik.IsIKActive());
        Assert.True(ik.enableIKTimer.reverse);
        Assert.True(ik.enableIKTimer.StillRunning());
        r.Step(10);
        Assert.True(ik.enableIKTimer.isDone());
    }

    [Fact]
    public void PausedTimersHold()
    {
        var r = new HeadlessRunner(seed: 1);
        var ik = Control(r);
        ik.EnsureIKActiveForThisLong(1f);
        ik.SetPause(true);
        r.Step(30);
        // Had the timer run, 30 steps would have left 0.5 s.
        Assert.Equal(1f, ik.keepIKActiveTimer.timer, 4);
    }

    private sealed class TrackedArm
    {
        public readonly HeadlessRunner Run = new(seed: 2);
        public readonly ScriptedVrControllers Controllers = new();
        public readonly HandIK Hand;
        public readonly Transform HandBone, Shoulder;

        public TrackedArm()
        {
            var w = Run.World;
            VrRuntime.Install(w, Controllers);
            Controllers.Connect(VrController.RightTouch);
            var body = w.CreateObject("Body");
            var fb = body.AddComponent<FullBodyIK>();
            fb.ikPositionWeight = 1f;
            Shoulder = w.CreateObject("ArmR", new Vector3(0.2f, 1.4f, 0), null, body.Transform).Transform;
            var elbow = w.CreateObject("ElbowR", new Vector3(0.2f, 1.1f, 0), null, Shoulder).Transform;
            HandBone = w.CreateObject("HandR", new Vector3(0.2f, 0.8f, 0), null, elbow).Transform;
            fb.rightArm.upper = Shoulder;
            fb.rightArm.lower = elbow;
            fb.rightArm.end = HandBone;
            fb.rightArm.effector.positionWeight = 1f;

            var touch = w.CreateObject("Touch", body.Transform).Transform;
            var handTarget = w.CreateObject("HandTarget", touch).Transform;
            Hand = body.AddComponent<HandIK>();
            Hand.touchTrans = touch;
            Hand.handTrans = handTarget;
            Hand.handOffsetTrans = w.CreateObject("Offset", body.Transform).Transform;
            Hand.shoulderPoint = Shoulder;
            Hand.elbowIKTarget = w.CreateObject("ElbowGoal", new Vector3(0.5f, 1.2f, -0.3f), null, body.Transform).Transform;
            Hand.shoulderExtendAmt = 0.4f;
            var vr = w.GetService<VrRuntime>();
            // The rotation is fetched through the runtime at each update, so a new Pose is seen
            // once a step has let the runtime read it.
            Hand.handRotSource = right => IKControl.LocalControllerRot(vr, right);
            Hand.SetFBIK(fb);
            Hand.SetTrackingOrPinning(HandIK.TrackState.Tracking);
        }

        /// <summary>
        /// The position stays at zero, because the hand is placed from the rotation alone.
        /// </summary>
        public void Pose(Quaternion rot) => Controllers.SetPose(VrController.RightTouch, Vector3.Zero, rot);

        public void Frame()
        {
            Run.Step(1);        // the runtime reads the controller, the solver runs after the animation
            // The class name is needed here, as plain Frame would mean this method. The call sits
            // between the two steps because it needs the fresh controller reading and sets the
            // target that the second step solves for.
            Hand.UpdateHandIK(ArmIKTests.Frame);
            Run.Step(1);
        }
    }

    [Fact]
    public void TrackedHandFollowsTheControllerPose()
    {
        var arm = new TrackedArm();
        // One arm goes through all three poses, so the hand must also leave the previous one
        // behind.
        foreach (var yaw in new[] { 0f, 40f, -30f })
        {
            var rot = MathEx.Euler(20f, yaw, 0);
            arm.Pose(rot);
            arm.Frame();
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            // The target lies on the controller's forward ray, 0.4 from the shoulder, which is the
            // shoulderExtendAmt set in TrackedArm.
            var expected = arm.Shoulder.Position + forward * 0.4f;
            Assert.True(Vector3.Distance(arm.HandBone.Position, expected) < 0.01f,
                $"yaw {yaw}: hand at {arm.HandBone.Position}, controller points to {expected}");
        }
    }

    [Fact]
    public void RawDirectionIsSampledEverySixthOfASecond()
    {
        var arm = new TrackedArm();
        var rot = MathEx.Euler(0, 30f, 0);
        arm.Pose(rot);
        arm.Run.Step(1);
        // Nine updates of 1/60 s stay short of a sixth of a second, and the tenth reaches it.
        for (int i = 0; i < 9; i++) arm.Hand.UpdateHandIK(Frame);
        Assert.Equal(Quaternion.Identity, arm.Hand.currentRawDir);
        arm.Hand.UpdateHandIK(Frame);
        // The absolute value is taken because a quaternion and its negation are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, arm.Hand.currentRawDir)) > 0.9999f);
        // Holds the sample before the current one, which is still the starting value after a
        // single sampling.
        Assert.Equal(Quaternion.Identity, arm.Hand.lastRawDir);
    }

    /// <summary>
    /// No VrRuntime is installed in this world. One step is enough for the control to choose the
    /// two states, and the right hand remains the main one.
    /// </summary>
    [Fact]
    public void WithoutMotionControlTheLeftHandIsPinnedAndTheRightLeftToTheAnimation()
    {
        var r = new HeadlessRunner(seed: 1);
        var ik = Control(r);
        ik.leftHandIK = ik.Object.AddComponent<HandIK>();
        ik.rightHandIK = ik.Object.AddComponent<HandIK>();
        r.Step(1);
        Assert.Equal(HandIK.TrackState.Pinned, ik.leftHandIK.trackState);
        Assert.Equal(HandIK.TrackState.IK_Only, ik.rightHandIK.trackState);
        Assert.False(ik.usingTouch);
        Assert.Same(ik.rightHandIK, ik.GetMainHandIK());
    }

    [Fact]
    public void ArmRangeHoldsTheBoundFirstCrossedUntilBackInside()
    {
        var r = new HeadlessRunner(seed: 1);
        var w = r.World;
        var compObj = w.CreateObject("Comp");
        var comp = compObj.AddComponent<Competitor>();
        comp.bodyTransform = w.CreateObject("BodyT", compObj.Transform).Transform;
        var hand = compObj.AddComponent<HandIK>();
        hand.myComp = comp;
        hand.dynamicReachBody = false;
        hand.touchTrans = w.CreateObject("Touch", compObj.Transform).Transform;
        hand.shoulderPoint = w.CreateObject("Shoulder", new Vector3(0.2f, 1.5f, 0), null, compObj.Transform).Transform;
        float yaw = 0;
        // Reads the local variable at each call, so the loop below steers the hand by assigning
        // yaw.
        hand.handRotSource = _ => MathEx.Euler(0, yaw, 0);
        hand.SetTrackingOrPinning(HandIK.TrackState.Tracking);

        // Turns the carrier's forward direction back into a yaw in degrees: +Z gives 0 and +X
        // gives 90.
        float CarrierYaw()
        {
            var f = hand.touchTrans!.Forward;
            return MathF.Atan2(f.X, f.Z) * 57.29578f;
        }
        // The range runs from -80 to 100. After -100 the hand stops at -80 and stays there for
        // 170, although 100 is the nearer bound, so it does not jump across the body. The 0 brings
        // it back inside and releases the bound, after which the same 170 stops at 100.
        foreach (var (raw, expected) in new[] { (-100f, -80f), (170f, -80f), (0f, 0f), (170f, 100f) })
        {
            yaw = raw;
            hand.UpdateHandIK(Frame);
            Assert.Equal(expected, CarrierYaw(), 1);
            var e = hand.touchTrans!.Position - hand.shoulderPoint!.Position;
            // Limiting the angle must not shorten the reach, so the distance from the shoulder is
            // checked for held and free directions alike.
            Assert.Equal(hand.shoulderExtendAmt, e.Length(), 3);
        }
    }
}
