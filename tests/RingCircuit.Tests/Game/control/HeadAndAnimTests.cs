using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The head tracker's limits and stun blend, and the animation control's locomotion, pause and action gate.</summary>
public class HeadAndAnimTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Runner = new(seed: 3, frameDelta: 0.02f);
        public readonly HeadTracker Tracker;
        public readonly Transform Head, Body, Target;
        public readonly MsgSys Bus;
        private readonly MsgProc aim = new("Aim");

        public Rig()
        {
            var w = Runner.World;
            w.Headless = false; // the head's turn is only seen: the world stands for one a person looks at
            w.RethrowComponentExceptions = true;
            using var _ = w.MakeCurrent();
            var body = w.CreateObject("Body");
            Bus = body.AddComponent<MsgSys>();
            var puppet = body.AddComponent<CompetitorPuppet>();
            puppet.msgSys = Bus;
            var head = w.CreateObject("Head", new Vector3(0, 1.7f, 0), null, body.Transform);
            Tracker = head.AddComponent<HeadTracker>();
            Tracker.puppet = puppet;
            Tracker.bodyTransform = body.Transform;
            Tracker.degreesPerSecLimit = 100000f; // the limits, not the turn rate, are under test
            Target = w.CreateObject("Target").Transform;
            aim.AddActionDesc("GetTargetTransform", (ref object? d) => { d = Target; return true; });
            aim.Register(Bus);
            (Head, Body) = (head.Transform, body.Transform);
        }
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, 60f, 0f)]    // nearly straight up: a pitch of about 88 clamps to 60
    [InlineData(0f, 1.7f, -5f, 0f, 50f)]    // behind: yaw clamps to the limit
    [InlineData(5f, 1.7f, 5f, 0f, 45f)]     // inside the limits: turns fully
    [InlineData(0f, -10f, 3f, -30f, 0f)]    // far below: pitch clamps to -30
    public void TheHeadTurnsTowardTheTargetWithinItsLimits(float x, float y, float z, float pitch, float yawMagnitude)
    {
        var r = new Rig();
        r.Target.Position = new Vector3(x, y, z);
        r.Runner.Step(3);
        var t = r.Tracker;
        Assert.Equal(pitch, t.limitedPitch, 1);
        Assert.Equal(yawMagnitude, MathF.Abs(t.limitedYaw), 1);
        var want = MathEx.Euler(-t.limitedPitch, t.limitedYaw, 0);
        Assert.True(MathEx.Angle(want, r.Head.LocalRotation) < 0.5f);
    }

    [Theory]
    [InlineData(45f, 0f)]   // a turned body, the target raised straight ahead of it: the head only pitches
    [InlineData(90f, 0f)]
    [InlineData(45f, 30f)]  // and one a little to its right: the head turns that far, measured from the body
    [InlineData(-120f, -40f)]
    public void TheHeadsTurnIsMeasuredInTheTurnedBodysFrame(float bodyYaw, float offYaw)
    {
        var r = new Rig();
        r.Body.Rotation = MathEx.Euler(0, bodyYaw, 0);
        var dir = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, MathEx.Euler(-25f, offYaw, 0)), r.Body.Rotation);
        r.Target.Position = r.Head.Position + dir * 6f;
        r.Runner.Step(3);
        var t = r.Tracker;
        Assert.Equal(25f, t.limitedPitch, 1);
        Assert.Equal(offYaw, t.limitedYaw, 1);
        // within its limits the head looks straight at the target
        var forward = Vector3.Transform(Vector3.UnitZ, r.Head.Rotation);
        Assert.True(MathEx.Angle(forward, dir) < 0.5f, $"head looks along {forward}, target along {dir}");
    }

    [Fact]
    public void AStunFadesTheTrackingOutAndBackAlongItsCurveAndWithoutATargetNothingMoves()
    {
        var r = new Rig();
        r.Tracker.disableCurve.animCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 0), new Keyframe(1, 1));
        r.Target.Position = new Vector3(5, 1.7f, 5);
        r.Runner.Step(2);
        r.Bus.doThis("HeadTracker", "DisableFor", (object)2f);
        r.Runner.Step(50); // half way: the blend is at its dip and the head is back at its animated pose
        Assert.True(r.Tracker.headTrackingPercent < 0.05f);
        Assert.True(MathEx.Angle(Quaternion.Identity, r.Head.LocalRotation) < 3f);
        r.Runner.Step(52);
        Assert.Equal(1f, r.Tracker.headTrackingPercent, 1);

        var lone = new Rig();
        lone.Bus.UnregisterSystem("Aim", lone.Bus.MsgProcs.First(p => p.NAME == "Aim"));
        lone.Runner.Step(5);
        Assert.Equal(Quaternion.Identity, lone.Head.LocalRotation);
    }

    private sealed class Body
    {
        public readonly HeadlessRunner Runner = new(seed: 4, frameDelta: 0.02f);
        public readonly PlayerAnimControl Anim;
        public readonly Animator Animator;
        public Vector3 Velocity;
        private readonly MsgProc move = new("PlayerMove");

        public Body()
        {
            var w = Runner.World;
            w.RethrowComponentExceptions = true;
            using var _ = w.MakeCurrent();
            var puppetTemplate = PuppetContent.BuildPuppet(w, "Puppet", 0.46f, 0.5f);
            CompetitorClips.AddToPuppet(w, puppetTemplate);
            var obj = w.CreateObject("Competitor");
            obj.SetActive(false);
            var bus = obj.AddComponent<MsgSys>();
            Anim = obj.AddComponent<PlayerAnimControl>();
            Anim.msgSys = bus;
            var body = w.Instantiate(puppetTemplate, obj.Transform);
            Animator = body.GetComponent<Animator>()!;
            Anim.animator = Animator;
            move.AddActionDesc("GetRBVelocity", (ref object? d) => { d = Velocity; return true; });
            obj.SetActive(true);
            move.Register(bus);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]            // standing still: zeros throughout
    [InlineData(0f, 2f, 0f, 2f, 1.41421f)]      // straight ahead
    [InlineData(0.70710677f, 0.70710677f, 0.70710677f, 0.70710677f, 1f)] // at 45° at speed 1
    [InlineData(-3f, 0f, 3f, 0f, 2.12132f)]     // sideways to the left
    public void LocomotionFloatsAreTheVelocityInTheBodysFrame(float vx, float vz, float horz, float vert, float diag)
    {
        var b = new Body();
        b.Velocity = new Vector3(vx, 0.5f, vz);
        b.Runner.Step(2);
        Assert.Equal(horz, b.Animator.GetFloat("horzSpeed"), 3);
        Assert.Equal(vert, b.Animator.GetFloat("vertSpeed"), 3);
        Assert.Equal(diag, b.Animator.GetFloat("diagSpeed"), 3);
        var dir = new Vector2(vx, vz);
        var unit = dir == Vector2.Zero ? dir : Vector2.Normalize(dir);
        Assert.Equal(unit.X, b.Animator.GetFloat("horzInput"), 3);
        Assert.Equal(unit.Y, b.Animator.GetFloat("vertInput"), 3);
    }

    [Fact]
    public void PausingTwiceKeepsTheFirstSpeedAndTheHitLayerHoldsActions()
    {
        var b = new Body();
        b.Runner.Step(1);
        b.Animator.Speed = 0.8f;
        b.Anim.SetPause(true);
        b.Anim.SetPause(true);
        Assert.Equal(0f, b.Animator.Speed);
        b.Anim.SetPause(false);
        Assert.Equal(0.8f, b.Animator.Speed);
        b.Animator.Speed = 1f;

        Assert.True(b.Anim.AllowAction());
        b.Anim.msgSys!.doThis("PlayerAnim", "SetAnimTrigger", (object)"HitTorso");
        b.Runner.Step(6);
        Assert.False(b.Anim.AllowAction());
        // reaction, get-up and the fade back out
        b.Runner.Step(60);
        Assert.True(b.Anim.AllowAction());
        Assert.True(b.Animator.GetCurrentStateInfo(b.Animator.GetLayerIndex("HitLayer")).IsName("Empty"));
    }
}
