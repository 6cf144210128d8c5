/*
 * Checks when animation acts within a frame, how an avatar redirects a clip's bone path, and what
 * stops an animator's clock. Each test builds a controller, hands it to an AnimFixture and steps
 * that fixture's world, then reads the arm bone's local X, which the clips alone move. Driver and
 * Solver are probes that copy the arm's X at their own point in the frame, so the first test can
 * compare the values after a step.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Anim;

public class AnimationSystemTests
{
    /// <summary>Sets the trigger in frame update and reads the arm in late update of the same frame.</summary>
    private sealed class Driver : Component
    {
        public Animator? Animator;
        public Transform? Arm;
        public bool Fire;
        /// <summary>
        /// Starts at -1, an X that neither clip in the test produces, so a callback that never ran
        /// fails the asserts.
        /// </summary>
        public float SeenInUpdate = -1, SeenInLate = -1;
        public string LateState = "";

        protected internal override void FrameUpdate()
        {
            // Read before this frame's animation, so it still holds the pose the previous frame
            // left.
            SeenInUpdate = Arm!.LocalPosition.X;
            if (Fire) Animator!.SetTrigger("Go");
            // Cleared after one use, so each time a test sets Fire the trigger is set in a single
            // frame.
            Fire = false;
        }

        protected internal override void LateUpdate()
        {
            SeenInLate = Arm!.LocalPosition.X;
            LateState = Animator!.GetCurrentStateInfo(0).Name;
        }
    }

    private sealed class Solver : IPoseSolver
    {
        public Transform? Arm;
        public float Seen = -1;
        public bool SolverActive => true;
        public void SolvePose(float deltaTime) => Seen = Arm!.LocalPosition.X;
    }

    [Fact]
    public void AnimationRunsBetweenFrameUpdateAndLateUpdateThenTheSolvers()
    {
        var ctl = new AnimatorController().AddTrigger("Go");
        var layer = ctl.AddLayer("Base");
        // The receiver is evaluated before the argument, so A is added ahead of B, and the layer
        // rests in A until Go.
        layer.AddState("A", AnimFixture.Hold("a", 0)).AddTransition(layer.AddState("B", AnimFixture.Hold("b", 1))).WhenTrigger("Go");
        var f = new AnimFixture(ctl);
        var d = f.Body.AddComponent<Driver>();
        d.Animator = f.Animator;
        d.Arm = f.ArmBone;
        var solver = new Solver { Arm = f.ArmBone };
        AnimationSystem.For(f.Runner.World).AddSolver(solver);
        f.Step(2);

        d.Fire = true;
        f.Step();
        Assert.Equal(0, d.SeenInUpdate);
        Assert.Equal(1, d.SeenInLate); // the trigger set in this frame's update is already in this frame's pose
        Assert.Equal("B", d.LateState);
        Assert.Equal(1, solver.Seen);
    }

    [Fact]
    public void AnAvatarMapsTheClipsBonesOntoABodyLaidOutOtherwiseOnceRebound()
    {
        var f = new AnimFixture(HoldController());
        // a second body whose arm hangs elsewhere and under another name
        var other = f.Runner.World.CreateObject("Other", f.Body.Transform);
        var rig = f.Runner.World.CreateObject("Rig", other.Transform);
        var arm = f.Runner.World.CreateObject("RightArm", rig.Transform).Transform;
        f.Step(2);
        Assert.Equal(4f, f.ArmBone.LocalPosition.X);

        // The key is the path the clip animates and the value the path that takes its place, both
        // starting below Body, which carries the animator.
        f.Animator.Avatar = new Avatar("other", new Dictionary<string, string> { [AnimFixture.Arm] = "Other/Rig/RightArm" });
        f.Step(2);
        Assert.Equal(0f, arm.LocalPosition.X); // taken up only when rebound
        f.Animator.Rebind();
        f.Step(2);
        Assert.Equal(4f, arm.LocalPosition.X);
        Assert.Equal("other", f.Animator.Avatar.Name);
    }

    private static AnimatorController HoldController()
    {
        var ctl = new AnimatorController();
        ctl.AddLayer("Base").AddState("Hold", AnimFixture.Hold("hold", 4));
        return ctl;
    }

    [Fact]
    public void DisabledAndPausedAnimatorsDoNotMove()
    {
        var clip = new AnimClip("move", 60, loop: false);
        // Six units over 60 frames is 0.1 a frame at the fixture's 60 frames a second.
        clip.Track(AnimFixture.Arm).Position(0, Vector3.Zero).Position(60, new Vector3(6, 0, 0));
        var ctl = new AnimatorController();
        ctl.AddLayer("Base").AddState("Move", clip);
        var f = new AnimFixture(ctl);
        f.Step(10);
        float x = f.ArmBone.LocalPosition.X;

        f.Animator.Enabled = false;
        f.Step(10);
        Assert.Equal(x, f.ArmBone.LocalPosition.X);

        f.Animator.Enabled = true;
        f.Runner.World.Time.TimeScale = 0; // a paused world gives no animation time
        f.Step(10);
        Assert.Equal(x, f.ArmBone.LocalPosition.X);

        f.Runner.World.Time.TimeScale = 1;
        f.Step(10);
        // Of 40 frames stepped, only the first and last ten animate: 20 × 0.1 = 2. Catching up on
        // the disabled or paused frames would give more.
        Assert.Equal(2f, f.ArmBone.LocalPosition.X, 3);
    }
}
