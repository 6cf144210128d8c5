/*
 * Checks the bone poses an Animator writes: sampling between keys, root motion, cross-fades,
 * layers and blend trees. Each test builds a controller, hands it to an AnimFixture, steps it and
 * reads the transforms of the arm, the hips or the body. One default step moves a clip on by one
 * frame, so step counts can be read as clip frames. Clips from AnimFixture.Hold keep the arm at a
 * fixed x, which makes that x show the mix of states directly.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Anim;

public class PoseTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the two rotations instead of by components.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathEx.Angle(expected, actual) < 0.1f, $"expected {expected}, got {actual}");

    [Fact]
    public void BonePosesAreSampledBetweenKeysOnNestedPathsAndRootMotionIsOptIn()
    {
        var clip = new AnimClip("swing", 20, loop: false);
        clip.Track(AnimFixture.Arm)
            .Position(0, new Vector3(0, 0, 0)).Position(10, new Vector3(2, 0, 0))
            .Rotation(0, Quaternion.Identity).Rotation(10, MathEx.Euler(0, 90, 0));
        clip.Track("Hips").Rotation(0, MathEx.Euler(10, 0, 0)); // rotation only: the hips keep their position
        clip.Track("").Position(0, Vector3.Zero).Position(20, new Vector3(0, 0, 4)); // the root
        var ctl = new AnimatorController();
        ctl.AddLayer("Base").AddState("Swing", clip);
        var f = new AnimFixture(ctl);
        var hips = f.Body.Transform.Find("Hips")!;
        // No track drives this position, so any pose that wrote a default for it would show up as
        // a lost height of 1.
        hips.LocalPosition = new Vector3(0, 1, 0);

        // Frame 5 is halfway between the keys on 0 and 10: half of x = 2 and half of 90 degrees.
        f.Step(5);
        Near(new Vector3(1, 0, 0), f.ArmBone.LocalPosition);
        Near(MathEx.Euler(0, 45, 0), f.ArmBone.LocalRotation);
        Near(MathEx.Euler(10, 0, 0), hips.LocalRotation);
        Near(new Vector3(0, 1, 0), hips.LocalPosition);
        // The root track stands at z = 1 by now, but it is not applied until root motion is
        // switched on.
        Near(Vector3.Zero, f.Body.Transform.LocalPosition);

        f.Step(10); // past the last key the pose holds
        Near(new Vector3(2, 0, 0), f.ArmBone.LocalPosition);

        f.Animator.ApplyRootMotion = true;
        // This is step 5 + 10 + 1 = 16, so z is 4 * 16 / 20 = 3.2. The root takes the track's full
        // value, not just the 0.2 covered since root motion was enabled.
        f.Step();
        Near(new Vector3(0, 0, 4 * 16 / 20f), f.Body.Transform.LocalPosition);
    }

    [Fact]
    public void CrossFadeMixesTheTwoStatesByElapsedTime()
    {
        var ctl = new AnimatorController().AddTrigger("Go");
        var layer = ctl.AddLayer("Base");
        var a = layer.AddState("A", AnimFixture.Hold("a", 0));
        var b = layer.AddState("B", AnimFixture.Hold("b", 1));
        a.AddTransition(b).WhenTrigger("Go").WithDuration(0.2f); // 12 frames
        var f = new AnimFixture(ctl);
        f.Step();

        f.Animator.SetTrigger("Go");
        // The step that consumes the trigger already advances the fade by a frame, so after step k
        // the weight is k / 12. A holds x = 0 and B holds x = 1, so the arm's x equals that
        // weight. Until the fade ends, A stays the current state and B is only the next one.
        for (int k = 1; k <= 11; k++)
        {
            f.Step();
            Assert.True(f.Animator.IsInTransition(0));
            Assert.Equal(k / 12f, f.Animator.GetTransitionInfo(0).NormalizedTime, 3);
            Assert.Equal(k / 12f, f.ArmBone.LocalPosition.X, 3);
            Assert.Equal("A", f.State());
            Assert.Equal("B", f.Animator.GetNextStateInfo(0).Name);
        }
        // The twelfth step completes the fade, and B becomes the current state.
        f.Step();
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal("B", f.State());
        Assert.Equal(1f, f.ArmBone.LocalPosition.X, 4);
    }

    [Fact]
    public void LayersAreFoundByNameAndApplyByTheirWeight()
    {
        var ctl = new AnimatorController();
        ctl.AddLayer("Base").AddState("Idle", AnimFixture.Hold("idle", 0));
        // At weight 0 this layer must leave the arm alone, although its clip holds x = 2.
        ctl.AddLayer("HitLayer", weight: 0).AddState("Hit", AnimFixture.Hold("hit", 2));
        var wave = new AnimClip("wave", 10, loop: false);
        wave.Track(AnimFixture.Arm).Position(0, Vector3.Zero).Position(10, new Vector3(0, 3, 0));
        wave.Track("Hips").Position(0, Vector3.Zero).Position(10, new Vector3(0, 9, 0)); // outside the mask
        // The last argument limits the layer to that path and what lies below it. The arm is
        // inside, while the hips, its parent, are not.
        ctl.AddLayer("Wave", weight: 1, LayerBlending.Additive, "Hips/Spine").AddState("Wave", wave);
        var f = new AnimFixture(ctl);
        var hips = f.Body.Transform.Find("Hips")!;

        int hit = f.Animator.GetLayerIndex("HitLayer");
        Assert.Equal(1, hit);
        Assert.Equal(3, f.Animator.LayerCount);
        Assert.Equal("Wave", f.Animator.GetLayerName(2));
        Assert.Equal(0, f.Animator.GetLayerWeight(hit));

        // Two steps past the end of the 10-frame wave, so the arm holds the full y = 3.
        f.Step(12);
        Near(new Vector3(0, 3, 0), f.ArmBone.LocalPosition); // additive wave on top of idle
        Near(Vector3.Zero, hips.LocalPosition);              // masked out

        f.Animator.SetLayerWeight(hit, 0.5f);
        f.Animator.SetLayerWeight(2, 0.5f);
        f.Step();
        Assert.Equal(0.5f, f.Animator.GetLayerWeight(hit));
        // The hit layer mixes x halfway from 0 to 2, which gives 1, and the additive layer adds
        // half of 3, which gives 1.5.
        Near(new Vector3(1, 1.5f, 0), f.ArmBone.LocalPosition);

        f.Animator.SetLayerWeight(hit, 7); // weights stay within 0..1
        Assert.Equal(1, f.Animator.GetLayerWeight(hit));
    }

    [Fact]
    public void LocomotionBlendTreeMixesByItsParameter()
    {
        var tree = new BlendTree1D("vertSpeed", "Locomotion")
            .Add(0, AnimFixture.Hold("idle", 0, frames: 60))
            .Add(1, AnimFixture.Hold("walk", 1, frames: 40))
            .Add(3, AnimFixture.Hold("run", 5, frames: 20));
        var ctl = new AnimatorController().AddFloat("vertSpeed");
        ctl.AddLayer("Base").AddState("Locomotion", tree);
        var f = new AnimFixture(ctl);

        // Lies midway between the children at 1 and 3, so walk and run weigh 0.5 each: x = 0.5 * 1
        // + 0.5 * 5 = 3. The length is mixed the same way, to 30 frames or 0.5 s.
        f.Animator.SetFloat("vertSpeed", 2);
        f.Step();
        Assert.Equal(3f, f.ArmBone.LocalPosition.X, 3); // halfway from walk to run
        Assert.Equal(0.5f, f.Animator.GetCurrentStateInfo(0).Length, 3); // mean of 40 and 20 frames

        // Beyond the last child's position, run plays alone and nothing is extrapolated.
        f.Animator.SetFloat("vertSpeed", 10);
        f.Step();
        Assert.Equal(5f, f.ArmBone.LocalPosition.X, 3);
        // ChildWeights works from the value passed in, not from the animator's parameter, which is
        // still 10. At 0.25 between 0 and 1 the weights are 0.75 and 0.25.
        Assert.Equal(new[] { 0.75f, 0.25f, 0f }, tree.ChildWeights(0.25f));
    }
}
