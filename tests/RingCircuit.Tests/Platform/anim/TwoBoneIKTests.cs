/*
 * Checks the solver that bends a two-bone limb so that its end reaches a target. Arm builds a
 * shoulder, elbow and hand in a HeadlessRunner's world, with a target and a bend goal that each
 * test moves before solving. Most tests call Solve themselves and read the transforms afterwards;
 * the last registers the solver with the AnimationSystem and lets the world's step run it.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Anim;

public class TwoBoneIKTests
{
    // A straight arm along +x: shoulder at the origin, elbow at 0.3, hand at 0.6.
    private static (TwoBoneIK ik, Transform target, Transform hand, Transform elbow, Transform bend) Arm(HeadlessRunner r)
    {
        var w = r.World;
        var shoulder = w.CreateObject("Shoulder").Transform;
        var elbow = w.CreateObject("Elbow", new Vector3(0.3f, 0, 0), null, shoulder).Transform;
        // The position is in world space although the elbow is the parent, so both bones are 0.3
        // long and the reach is 0.6.
        var hand = w.CreateObject("Hand", new Vector3(0.6f, 0, 0), null, elbow).Transform;
        var target = w.CreateObject("Target").Transform;
        var bend = w.CreateObject("Bend").Transform;
        var ik = new TwoBoneIK { upper = shoulder, lower = elbow, end = hand, bendGoal = bend };
        ik.effector.target = target;
        ik.effector.positionWeight = 1f;
        return (ik, target, hand, elbow, bend);
    }

    /// <summary>
    /// The targets lie about 0.42, 0.37 and 0.5 from the shoulder, all within the reach of 0.6. The
    /// bend goal is left at the shoulder and so points to no side, yet the straight arm has to bend
    /// all the same.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 0f)]
    [InlineData(0.1f, -0.2f, 0.3f)]
    [InlineData(0f, 0.5f, 0f)]
    public void ReachesAReachableTarget(float x, float y, float z)
    {
        var r = new HeadlessRunner(seed: 1);
        var (ik, target, hand, elbow, _) = Arm(r);
        target.Position = new Vector3(x, y, z);
        ik.Solve();
        Assert.True(Vector3.Distance(hand.Position, target.Position) < 1e-3f);
        Assert.Equal(0.3f, elbow.Position.Length(), 3); // bone lengths kept
    }

    [Fact]
    public void StraightensTowardAnUnreachableTarget()
    {
        var r = new HeadlessRunner(seed: 1);
        var (ik, target, hand, _, _) = Arm(r);
        target.Position = new Vector3(0, 2f, 0);
        ik.Solve();
        var h = hand.Position;
        Assert.Equal(0.6f, h.Length(), 2);
        // A dot product above 0.999 allows less than 3 degrees off the target's direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(h), Vector3.UnitY) > 0.999f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void BendGoalPicksTheElbowSide(float side)
    {
        var r = new HeadlessRunner(seed: 1);
        var (ik, target, _, elbow, bend) = Arm(r);
        target.Position = new Vector3(0.4f, 0, 0);
        bend.Position = new Vector3(0.2f, 0, side);
        ik.Solve();
        // With bones of 0.3 and the hand at 0.4, the elbow stands sqrt(0.09 - 0.04), about 0.22,
        // off the line. Multiplying by the side makes one check serve both signs.
        Assert.True(elbow.Position.Z * side > 0.1f);
    }

    [Fact]
    public void WeightsBlendBetweenAnimatedAndSolved()
    {
        var r = new HeadlessRunner(seed: 1);
        var (ik, target, hand, _, _) = Arm(r);
        target.Position = new Vector3(0.2f, 0.4f, 0);
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // Weight 0 must leave the arm as it was, and the second solve below starts from that
        // untouched pose.
        ik.effector.positionWeight = 0f;
        ik.Solve();
        Assert.True(Vector3.Distance(hand.Position, new Vector3(0.6f, 0, 0)) < 1e-4f);

        var half = Vector3.Lerp(new Vector3(0.6f, 0, 0), target.Position, 0.5f);
        ik.effector.positionWeight = 1f;
        // Scales the effector's own weights, and the rotation's too despite its name: 1 * 0.5 puts
        // the hand halfway to the target and turns it by 45 of the 90 degrees.
        ik.overallPositionWeight = 0.5f;
        ik.effector.rotationWeight = 1f;
        ik.Solve();
        Assert.True(Vector3.Distance(hand.Position, half) < 1e-3f);
        var expected = Quaternion.Slerp(Quaternion.Identity, target.Rotation, 0.5f);
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(hand.Rotation, expected)) > 0.999f);
    }

    [Fact]
    public void RunsAfterTheAnimatorsEachFrame()
    {
        var r = new HeadlessRunner(seed: 1);
        var (ik, target, hand, _, _) = Arm(r);
        target.Position = new Vector3(0.2f, 0.3f, 0.1f);
        AnimationSystem.For(r.World).AddSolver(ik);
        r.Step(1);
        Assert.True(Vector3.Distance(hand.Position, target.Position) < 1e-3f);
    }
}
