using System.Numerics;
using ka;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Vr;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>The arms of the competitor's real body, posed by the arm IK from the desktop's tracked hand.</summary>
public class ArmsOnTheBodyTests
{
    private sealed class TrackedPlayer : IDisposable
    {
        public readonly GamePeers T = new(clients: 0);
        public readonly Competitor Me;
        public readonly HandIK Hand;
        public readonly Transform Shoulder, Elbow, Wrist;

        public TrackedPlayer()
        {
            var w = T.Host.World;
            VrRuntime.Install(w, new DesktopTrackedHand());
            InputSystem.Install(w, new ScriptedInputDevices(), InputBindings.Tracked());
            var rec = T.AddRecord(ControlType.HostUser, "Me");
            T.Spawn(rec, null);
            T.UntilReady([rec]);
            Me = T.Host.CompetitorOf(rec.competitorID)!;
            var ik = T.Host.ActionsOf(rec.competitorID).ikControl!;
            T.Until(() => ik.usingTouch, 100, "the tracked hand is seen");
            Hand = ik.rightHandIK!;
            var body = Me.puppet!.Transform;
            Shoulder = body.Find("ArmR")!;
            Elbow = Shoulder.Find("ForearmR")!;
            Wrist = Elbow.Find("HandR")!;
        }

        public void Look(float yaw, float pitch)
        {
            T.Host.World.GetService<VrRuntime>()!.SetHeadAngles(yaw, pitch);
            T.Step(3);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void TheArmsAreBonesUnderOneBentSleeveEach()
    {
        using var p = new TrackedPlayer();
        Assert.Equal(ArmContent.UpperArmLength, Vector3.Distance(p.Shoulder.Position, p.Elbow.Position), 3);
        Assert.Equal(ArmContent.ForearmLength, Vector3.Distance(p.Elbow.Position, p.Wrist.Position), 3);
        var sleeves = p.Me.puppet!.Object.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        Assert.Equal(2, sleeves.Count);
        foreach (var s in sleeves)
        {
            Assert.Equal(3, s.Bones.Length);
            Assert.All(s.Bones, b => Assert.True(b.IsChildOf(p.Me.puppet.Transform)));
            // the sleeve is drawn in the team's colour with the rest of the body
            Assert.Contains(s.Target!, p.Me.puppet.renderers);
        }
        var right = sleeves.Single(s => s.Bones[0] == p.Shoulder);
        var bent = new Vector3[right.SharedMesh!.Vertices.Length];
        Assert.True(right.SkinVertices(bent));
        // the hand's end of the sleeve is where the wrist went
        var tip = right.Transform.TransformPoint(bent[^1]);
        Assert.True(Vector3.Distance(tip, p.Wrist.Position) < ArmContent.HandLength + 0.05f, $"tip {tip}, wrist {p.Wrist.Position}");
    }

    [Theory]
    // the body stands turned a little to its right, the throwing arm back: these poses keep the
    // hand on its own side of the body, where the arm follows the controller without a limit
    [InlineData(15f, 0f)]
    [InlineData(35f, -20f)]
    [InlineData(25f, 30f)]
    [InlineData(10f, 60f)]
    public void TheHandReachesTheControllersPoseWithinTheArmsRange(float yaw, float pitch)
    {
        using var p = new TrackedPlayer();
        p.Look(yaw, pitch);
        var target = p.Hand.handTrans!;
        Assert.True(Vector3.Distance(p.Wrist.Position, target.Position) < 0.01f,
            $"look {yaw}/{pitch}: wrist at {p.Wrist.Position}, hand target at {target.Position}");
        // the hand is turned as the controller is, and the arm reaches out where it points
        Assert.True(Vector3.Dot(p.Wrist.Forward, target.Forward) > 0.999f);
        Assert.False(p.Hand.wasBeyondArmLimit || p.Hand.actualCosTheta > p.Hand.elbowLimitCosTheta, $"the pose is within the arm's range (cos {p.Hand.actualCosTheta}, arm angle {p.Hand.actualAngleArm}, body {p.Me.bodyTransform!.Forward}, root {p.Me.Transform.Forward}, hand {p.Hand.handTrans!.Position - p.Me.bodyTransform.Position})");
        var vr = p.T.Host.World.GetService<VrRuntime>()!;
        // the controller's tracking space is taken to stand as the competitor does
        var pointing = Vector3.Transform(Vector3.UnitZ, p.Me.Transform.Rotation * vr.GetLocalControllerRotation(VrController.RightTouch));
        var reach = Vector3.Normalize(p.Wrist.Position - p.Hand.shoulderPoint!.Position);
        Assert.True(Vector3.Dot(reach, pointing) > 0.999f, $"look {yaw}/{pitch}: the arm reaches along {reach}, the controller points along {pointing} (cos {p.Hand.actualCosTheta}, arm angle {p.Hand.actualAngleArm}, body {p.Me.bodyTransform!.Forward})");
        Assert.Equal(ArmContent.UpperArmLength, Vector3.Distance(p.Shoulder.Position, p.Elbow.Position), 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, -30f)]
    public void AHandPoseOutOfRangeStraightensTheArmTowardIt(float yaw, float pitch)
    {
        using var p = new TrackedPlayer();
        p.Hand.shoulderExtendAmt = 1.5f;
        p.Look(yaw, pitch);
        var toTarget = p.Hand.handTrans!.Position - p.Shoulder.Position;
        var toWrist = p.Wrist.Position - p.Shoulder.Position;
        Assert.True(toTarget.Length() > ArmContent.UpperArmLength + ArmContent.ForearmLength + 0.3f);
        Assert.Equal(ArmContent.UpperArmLength + ArmContent.ForearmLength, toWrist.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(toWrist), Vector3.Normalize(toTarget)) > 0.999f,
            $"look {yaw}/{pitch}: arm along {Vector3.Normalize(toWrist)}, target along {Vector3.Normalize(toTarget)}");
    }
}
