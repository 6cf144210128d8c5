/*
 * Runs an AutoPivot on a headless world stepped at a fixed 60 frames a second, so waits and turns
 * can be checked as frame counts. The pivot tests build a fresh Rig, set the facing, then step
 * frames, force a turn or send a notification, and read back the body's yaw and the pivot's own
 * timer, duration and active flag. The collider test needs no frames: it calls Apply on a capsule
 * and a box directly and compares the shapes that result.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The body turns toward the facing only after a while off, at a set speed; forced turns are faster.</summary>
public class AutoPivotTests
{
    /// <summary>
    /// The body and the facing are separate objects with no parent, so turning the facing moves the
    /// body only through the pivot.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new(frameDelta: 1f / 60f);
        public readonly MsgSys Bus;
        public readonly AutoPivot Pivot;
        public readonly Transform Body, Facing;

        public Rig()
        {
            var w = Run.World;
            var obj = w.CreateObject("Competitor");
            Bus = obj.AddComponent<MsgSys>();
            Body = w.CreateObject("Body").Transform;
            Facing = w.CreateObject("Facing").Transform;
            Pivot = obj.AddComponent<AutoPivot>();
            Pivot.drivenTransform = Body;
            Pivot.drivingTransform = Facing;
            Pivot.RegisterMsgSys(Bus);
        }

        public float BodyYaw => MathEx.WrapAngle(MathEx.ToEuler(Body.Rotation).Y);

        public void Face(float yaw) => Facing.Rotation = MathEx.Euler(0, yaw, 0);

        /// <summary>Frames until the body's yaw is within 0.01 degrees of the goal.</summary>
        public int FramesUntilYaw(float yaw, int max = 600)
        {
            // The yaw is checked before stepping, so a body already on the goal gives 0. Running
            // out of frames gives -1, which falls outside the ranges the tests accept.
            for (int f = 0; f < max; f++)
            {
                if (MathF.Abs(MathEx.DeltaAngle(BodyYaw, yaw)) < 0.01f) return f;
                Run.Step();
            }
            return -1;
        }
    }

    [Fact]
    public void AFacing30DegreesOffTurnsTheBodyAfterTwoSecondsInAQuarterSecond()
    {
        var r = new Rig();
        r.Face(20);
        Assert.InRange(r.FramesUntilYaw(20), 1, 30);   // the first count-down starts run out
        Assert.Equal(2f, r.Pivot.autoPivotTimer);

        r.Face(50);
        int start = 0;
        // Counts up to and including the step on which the body is first seen to move. The cap of
        // 400 ends the loop if no turn comes, and the range check below then fails.
        while (MathF.Abs(MathEx.DeltaAngle(r.BodyYaw, 20)) < 0.001f && start < 400) { r.Run.Step(); start++; }
        Assert.InRange(start, 121, 123); // the count-down, then a first turn frame that leaves the body as it was
        Assert.Equal(0.25f, r.Pivot.autoPivotExecutePivotDuration, 4);
        Assert.InRange(r.FramesUntilYaw(50), 13, 15); // 15 frames in all, counting the two before the first move was seen
        Assert.False(r.Pivot.autoPivotActive);
    }

    [Fact]
    public void AQuickPivotIsEightTimesFasterAndATinyAngleStartsNoTurn()
    {
        // The duration is set by the forcing call itself, before any frame runs: 30 degrees / (120
        // a second * 8) = 0.03125 s, just under two frames.
        var r = new Rig();
        r.Face(30);
        r.Pivot.ForcePivotNow(r.Pivot.quickPivotMultiplier);
        Assert.True(r.Pivot.autoPivotActive);
        Assert.Equal(0.03125f, r.Pivot.autoPivotExecutePivotDuration, 5);
        Assert.InRange(r.FramesUntilYaw(30), 2, 3);

        // Only 0.005 degrees from where the body stands, so even a forced pivot stays inactive.
        r.Face(30.005f);
        r.Pivot.ForcePivotNow(1f);
        Assert.False(r.Pivot.autoPivotActive);
    }

    [Fact]
    public void ATurnReadsItsCurveBeforeTheFramesTickAndEndsOnItsGoal()
    {
        var r = new Rig();
        // With a straight line the share turned equals the share of time passed, so frame k should
        // read 2 * k degrees.
        r.Pivot.autoPivotCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        r.Face(30);
        r.Pivot.ForcePivotNow(1f); // 30 degrees at 120 a second: a quarter second, 15 frames
        Assert.Equal(0.25f, r.Pivot.autoPivotExecutePivotDuration, 4);
        var yaws = new List<float>();
        // One step more than the 15 frames of the turn, because the first leaves the body at 0.
        for (int f = 0; f < 16; f++)
        {
            r.Run.Step();
            yaws.Add(r.BodyYaw);
        }
        Assert.Equal(0f, yaws[0], 2);         // the first frame reads the curve at 0
        Assert.Equal(2f, yaws[1], 1);         // then at one frame's share: 30 / 15
        Assert.Equal(28f, yaws[14], 1);       // and so on, a frame behind the clock
        Assert.Equal(30f, yaws[15], 2);       // the frame whose tick ends the turn lands on the goal
        Assert.False(r.Pivot.autoPivotActive);
        Assert.Equal(2f, r.Pivot.autoPivotTimer);
    }

    [Fact]
    public void MisalignmentThatComesAndGoesAccumulatesTowardTheCountDown()
    {
        var r = new Rig();
        r.Face(30);
        // Lets the opening turn finish, so the count-down below starts full with the body resting
        // at 30.
        r.FramesUntilYaw(30);
        r.Run.Step(5);
        r.Face(60); r.Run.Step(60);     // 1 s off
        // 5 degrees off for a full two seconds: a count-down that ran on here would have turned
        // the body to 35.
        r.Face(35); r.Run.Step(120);    // within 10 degrees: the count-down waits
        Assert.Equal(30f, r.BodyYaw, 2);
        // 60 + 63 = 123 frames off in total, just past the 120 of the count-down. Had the aligned
        // spell reset it, 63 frames would be too few and the body would still be at 30.
        r.Face(60); r.Run.Step(63);     // another second off: the turn starts, and moves the frame after
        Assert.NotEqual(30f, r.BodyYaw, 2);
    }

    [Fact]
    public void ATippedFacingKeepsTheLastGoodGoal()
    {
        var r = new Rig();
        r.Face(40);
        r.Pivot.ForcePivotNow(8f);
        r.FramesUntilYaw(40);
        r.Facing.Rotation = MathEx.Euler(-80, 120, 0); // looking almost straight up: its up is nearly level
        r.Pivot.ForcePivotNow(8f);
        // The goal is still 40, where the body already stands, so there is nothing to turn. Taking
        // the tipped facing's yaw would have started a turn.
        Assert.False(r.Pivot.autoPivotActive);
        r.Run.Step(10);
        Assert.Equal(40f, r.BodyYaw, 2);
    }

    [Theory]
    [InlineData("GamePaused")]
    [InlineData("PlayerIsDead")]
    public void PausedOrDeadTheBodyDoesNotTurn(string notification)
    {
        var r = new Rig();
        r.Bus.NotifyAll(notification, notification == "GamePaused" ? true : null);
        r.Face(90);
        // Five seconds, well beyond the two-second count-down and the 45 frames a 90 degree turn
        // takes.
        r.Run.Step(300);
        Assert.Equal(0f, r.BodyYaw, 2);

        // A pause is lifted by the same notification carrying false, death by a different one
        // carrying nothing.
        r.Bus.NotifyAll(notification == "GamePaused" ? "GamePaused" : "PlayerIsAlive", notification == "GamePaused" ? false : null);
        // 60 frames hold the 45-frame turn but not another full count-down, so the turn has to
        // start almost at once.
        r.Run.Step(60);
        Assert.Equal(90f, r.BodyYaw, 2);
    }

    [Fact]
    public void ASnapTurnsTheBodyAtOnceAndInTheAirForcesAQuickTurn()
    {
        var r = new Rig();
        r.Face(40);
        r.Pivot.forcePivotOnForOneFrame = true;
        r.Run.Step();
        Assert.Equal(40f, r.BodyYaw, 2);
        Assert.False(r.Pivot.forcePivotOnForOneFrame);

        r.Face(-20);
        r.Bus.NotifyAll("in the air", true);
        // From 40 to -20 is 60 degrees, at eight times the normal speed 0.0625 s. No step is run
        // first: the notification starts the turn as it is delivered.
        Assert.Equal(60f / (120f * 8f), r.Pivot.autoPivotExecutePivotDuration, 4);
    }
}

/// <summary>A collider's two shapes.</summary>
public class ColliderResizerTests
{
    /// <summary>
    /// The comparisons are exact, which holds because Apply sets the stored sizes and centres
    /// instead of scaling what the collider has.
    /// </summary>
    [Fact]
    public void SpecialThenNormalRestoresTheNormalShapesExactly()
    {
        var run = new HeadlessRunner();
        var obj = run.World.CreateObject("Competitor");
        var capsule = obj.AddComponent<RingCircuit.Platform.Physics.CapsuleCollider>();
        capsule.Radius = 0.3f;
        var box = obj.AddComponent<RingCircuit.Platform.Physics.BoxCollider>();
        var main = new ColliderResizer { normalSize = new Vector3(9, 1.8f, 9), normalCenter = new Vector3(0, 0.9f, 0), specialSize = new Vector3(0, 0.6f, 0), specialCenter = new Vector3(0, 0.3f, 0) };
        var lower = new ColliderResizer { normalSize = new Vector3(0.5f, 0.8f, 0.5f), normalCenter = new Vector3(0, 0.4f, 0), specialSize = new Vector3(0.5f, 0.2f, 0.5f), specialCenter = new Vector3(0, 0.1f, 0) };

        main.Apply(capsule, false);
        lower.Apply(box, false);
        // Applying the normal shape a second time must change nothing.
        main.Apply(capsule, false);
        Assert.Equal(1.8f, capsule.Height);
        Assert.Equal(new Vector3(0, 0.9f, 0), capsule.Center);

        main.Apply(capsule, true);
        lower.Apply(box, true);
        Assert.Equal(0.6f, capsule.Height);
        // A capsule takes only its height from the size's Y: neither the 9 nor the 0 in X and Z
        // reaches the radius.
        Assert.Equal(0.3f, capsule.Radius);
        Assert.Equal(new Vector3(0.5f, 0.2f, 0.5f), box.Size);

        lower.Apply(box, false);
        main.Apply(capsule, false);
        Assert.Equal(1.8f, capsule.Height);
        Assert.Equal(new Vector3(0, 0.9f, 0), capsule.Center);
        Assert.Equal(new Vector3(0.5f, 0.8f, 0.5f), box.Size);
        Assert.Equal(new Vector3(0, 0.4f, 0), box.Center);
    }
}
