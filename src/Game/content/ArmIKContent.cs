using System.Numerics;
using ka;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>
/// The competitor's two arm rigs for the IK control: a controller carrier with its hand target and
/// offset, a shoulder point, an elbow goal and a rest place for a pinned hand, per arm.
/// </summary>
public static class ArmIKContent
{
    // about where the bodies' shoulder joints are, so the tracked hand's reach is the arm's
    private const float ShoulderY = 1.53f, ShoulderX = 0.34f;

    public static void AddToCompetitor(GameWorld world, SceneObject competitorTemplate)
    {
        var comp = competitorTemplate.GetComponent<Competitor>()!;
        var ik = competitorTemplate.GetComponent<IKControl>()!;
        ik.leftHandIK = Arm(world, competitorTemplate, comp, ik, right: false);
        ik.rightHandIK = Arm(world, competitorTemplate, comp, ik, right: true);
    }

    private static HandIK Arm(GameWorld world, SceneObject root, Competitor comp, IKControl ik, bool right)
    {
        float side = right ? 1f : -1f;
        string n = right ? "R" : "L";
        var rig = world.CreateObject("ArmRig" + n, root.Transform);
        var hand = rig.AddComponent<HandIK>();
        hand.myComp = comp;
        hand.pai = ik.pai;
        hand.ikControl = ik;
        hand.ikChainType = right ? FullBodyIK.Chain.RightArm : FullBodyIK.Chain.LeftArm;
        hand.effectorType = right ? FullBodyIK.Effector.RightHand : FullBodyIK.Effector.LeftHand;
        hand.shoulderPoint = world.CreateObject("Shoulder" + n, new Vector3(ShoulderX * side, ShoulderY, 0), null, rig.Transform).Transform;
        hand.touchTrans = world.CreateObject("Touch" + n, new Vector3(ShoulderX * side, ShoulderY, 0.4f), null, rig.Transform).Transform;
        hand.handTrans = world.CreateObject("HandTarget" + n, hand.touchTrans).Transform;
        hand.handOffsetTrans = world.CreateObject("HandOffset" + n, rig.Transform).Transform;
        hand.elbowIKTarget = world.CreateObject("ElbowGoal" + n, new Vector3(0.5f * side, ShoulderY - 0.3f, -0.2f), null, rig.Transform).Transform;
        hand.handRestTrans = world.CreateObject("HandRest" + n, new Vector3(0.3f * side, 1.1f, 0.15f), null, rig.Transform).Transform;
        hand.bodyReachIKCurve = AnimationCurve.EaseInOut(0, 0.6f, 1, 1);
        // the rig and the drawn body hang on the competitor, not on the pivoting "Body", so the
        // controller's turn is taken as it is: taking the pivot off it would aim the arm wide of it
        hand.useReverseBodyRotation = false;
        return hand;
    }
}
