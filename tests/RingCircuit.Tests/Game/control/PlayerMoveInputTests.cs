/*
 * Drives PlayerMoveInput in a headless world with a scripted stick and checks what reaches the
 * mover's rigid body. Each test builds its own Rig, which wires the bus, a competitor answer, the
 * controller and the mover, and then calls Stick to set the axis and run frames of 0.02 s. Time is
 * therefore counted in steps: the tap window, the power step and its cool-down are all reached by
 * holding or releasing the stick for a number of frames. The same bus carries the pause message
 * and the body queries.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The move stick's forces on the mover's body: the double-tap power step, braking, pause.</summary>
public class PlayerMoveInputTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new(frameDelta: 0.02f);
        public readonly MsgSys Bus;
        public readonly NetMoveInputHandler Sticks;
        public readonly PlayerMoveInput Move;
        public readonly RigidBody Body;

        public Rig()
        {
            var w = Run.World;
            var obj = w.CreateObject("Competitor");
            Bus = obj.AddComponent<MsgSys>();
            Sticks = obj.AddComponent<NetMoveInputHandler>();
            Sticks.RegisterMsgSys(Bus);
            var competitor = new MsgProc("Competitor");
            // The answer goes back through the ref argument, so a query for this action on the bus
            // reads true without a real Competitor in the world.
            competitor.AddActionDesc("IsPlayingGame", (ref object? o) => { o = true; return true; });
            competitor.Register(Bus);
            var controller = obj.AddComponent<ka.MoveController>();
            controller.readyToAssign = true;
            // Must equal the moverID given to the Mover below: the two sit on different objects
            // and the rig links them by nothing but this number.
            controller.moverID = 3;
            var moverObj = w.CreateObject("Mover");
            Body = moverObj.AddComponent<RigidBody>();
            // Without gravity the vertical speed stays out of the comparisons; the pause test
            // compares the whole velocity vector exactly.
            Body.UseGravity = false;
            moverObj.AddComponent<ka.Mover>().moverID = 3;
            Move = obj.AddComponent<PlayerMoveInput>();
            Move.moveController = controller;
            // A flat curve of 1 makes the force scale independent of how far the power step has
            // run, so it can be compared with an exact number.
            Move.powerStepCurve = AnimationCurve.Constant(0f, 1f, 1f);
            Move.RegisterMsgSys(Bus);
            Run.Step();
        }

        /// <summary>
        /// Sets the axis once and holds it for all the steps, so Stick(1f, 3) is a press of 0.06 s.
        /// </summary>
        public void Stick(float y, int steps = 1)
        {
            Sticks.SetAxis("MoveStick", new Vector2(0f, y));
            Run.Step(steps);
        }
    }

    [Fact]
    public void TwoQuickTapsStartAOneSecondPowerStepAndATapRightAfterItIsIgnoredDuringTheCoolDown()
    {
        var r = new Rig();
        r.Stick(0f);
        r.Stick(1f, 3);
        r.Stick(0f, 3);
        r.Stick(1f);                      // second tap 0.12 s after the first, same way
        Assert.True(r.Move.inPowerStep());
        Assert.Equal(2f * r.Move.moveForceScale, r.Move.CalcMoveForceScale(Vector3.UnitZ));
        // With the tap's own frame this makes 49 steps, 0.98 s, just short of the end; two more
        // make 1.02 s, just past it.
        r.Stick(1f, 48);
        Assert.True(r.Move.inPowerStep());
        r.Stick(1f, 2);
        Assert.False(r.Move.inPowerStep());
        Assert.True(r.Move.doubleTapCooldownTimer > 0.45f);

        // The four single steps take 0.08 s, far less than the 0.45 s and more still left on the
        // cool-down timer.
        r.Stick(0f);
        r.Stick(1f);
        r.Stick(0f);
        r.Stick(1f);                      // a double tap inside the cool-down
        Assert.False(r.Move.inPowerStep());
    }

    [Fact]
    public void TapsTooFarApartOrInOtherDirectionsStartNoPowerStep()
    {
        var r = new Rig();
        r.Stick(1f);
        r.Stick(0f, 20);                  // 0.4 s: the window has closed
        r.Stick(1f);
        Assert.False(r.Move.inPowerStep());
        // The press before this was a fresh first tap and the reverse comes two steps, 0.04 s,
        // after it, so the direction alone rules the power step out.
        r.Stick(0f);
        r.Stick(-1f);                     // the opposite way within the window
        Assert.False(r.Move.inPowerStep());
    }

    [Fact]
    public void ReleasingTheStickBrakesByDragAndAPauseStopsForcesAndTimers()
    {
        var r = new Rig();
        r.Stick(1f, 10);
        var moving = r.Body.Velocity;
        Assert.True(moving.Z > 0.5f);
        r.Stick(0f);
        // One step without stick force leaves the speed times 1 - drag * 0.02, compared to three
        // decimals.
        Assert.Equal(moving.Z * (1f - r.Move.drag * 0.02f), r.Body.Velocity.Z, 3);

        r.Stick(0f);
        r.Stick(1f, 3);
        r.Stick(0f, 2);
        r.Stick(1f);
        Assert.True(r.Move.inPowerStep());
        r.Bus.NotifyAll("GamePaused", true);
        // Read after the pause message and before any step, so that ten steps with the stick held
        // must leave timer and velocity exactly as they are: no push, no drag, no countdown.
        float timer = r.Move.powerStepTimer;
        var v = r.Body.Velocity;
        r.Stick(1f, 10);
        Assert.Equal(timer, r.Move.powerStepTimer);
        Assert.Equal(v, r.Body.Velocity);
        r.Bus.NotifyAll("GamePaused", false);
        r.Stick(1f);
        Assert.True(r.Move.powerStepTimer < timer);
    }

    [Fact]
    public void TheBodyQueriesAnswerTheMoversTransformAndMeasuredVelocity()
    {
        var r = new Rig();
        r.Stick(1f, 10);
        Assert.Same(r.Body.Transform, r.Bus.getTransform("PlayerMove", "GetPlayerGroundTransform"));
        var measured = r.Bus.getVector3("PlayerMove", "GetRBVelocity");
        Assert.True(measured.Z > 0.5f, $"measured {measured}");
    }
}
