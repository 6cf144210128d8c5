/*
 * Decides each frame which hand IK tracks a controller, which is pinned to the body and how
 * strongly the arms follow. FrameUpdate calls UpdateHands after both timers have advanced;
 * UpdateHands takes the throwing hand from IsLeftHanded, which for the local player rests on the
 * controller checks here. It also rebuilds usingTouch, which the stun handlers and
 * EnsureIKActiveForThisLong read between frames.
 */
using System.Numerics;
using ka;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Presentation;

// Which arm follows the hand controller and which rests on the body, every frame.
public partial class IKControl
{
    public HandIK? leftHandIK;
    public HandIK? rightHandIK;

    public bool HandIKisSetup() => leftHandIK != null && rightHandIK != null;

    /// <summary>
    /// Null until both hands are set, even when the wanted one exists; callers then fall back to an
    /// identity rotation or no transform.
    /// </summary>
    public HandIK? GetMainHandIK() => !HandIKisSetup() ? null : IsLeftHanded() ? leftHandIK : rightHandIK;

    // Our own world's runtime, not whichever world is current.
    private VrRuntime? Vr => World.GetService<VrRuntime>();

    private bool LocalHaveController() => Vr?.IsControllerConnected(VrController.AnyHand) ?? false;

    // A player holding only a left controller throws left-handed.
    private bool LocalIsLeftHanded()
    {
        var vr = Vr;
        if (vr == null) return false;
        return vr.IsControllerConnected(VrController.LeftTouch | VrController.LeftTrackedRemote)
            && !vr.IsControllerConnected(VrController.RightTouch | VrController.RightTrackedRemote);
    }

    private Quaternion LocalControllerRot(bool rightHand) => LocalControllerRot(Vr, rightHand);

    internal static Quaternion LocalControllerRot(VrRuntime? vr, bool rightHand) =>
        vr?.GetLocalControllerRotation(rightHand
            ? VrController.RightTouch | VrController.RightTrackedRemote
            : VrController.LeftTouch | VrController.LeftTrackedRemote) ?? Quaternion.Identity;

    private void UpdateHands(float dt)
    {
        leftHandIK?.ClearIKState();
        rightHandIK?.ClearIKState();
        // Stays false while motion control is on but the competitor or its body is not ready;
        // neither hand is then given a state after the clear.
        usingTouch = false;
        bool left = IsLeftHanded();
        if (!UsingMotionControl())
        {
            leftHandIK?.SetTrackingOrPinning(HandIK.TrackState.Pinned);
            rightHandIK?.SetTrackingOrPinning(HandIK.TrackState.IK_Only);
        }
        else if (competitor != null && competitor.IsInitialized && SetupIK())
        {
            // While the fade runs, UpdateIKWeight writes ikPositionWeight, so setting it here
            // earlier would cut the fade short.
            if (enableIKTimer.isDone())
            {
                float w = stunned ? 0f : 1f;
                fbIK!.ikPositionWeight = w;
                fbIK.rightArmMappingWeight = w;
                fbIK.leftArmMappingWeight = w;
            }
            usingTouch = true;
            (left ? leftHandIK : rightHandIK)?.SetTrackingOrPinning(HandIK.TrackState.Tracking);
            (left ? rightHandIK : leftHandIK)?.SetTrackingOrPinning(HandIK.TrackState.Pinned);
        }
        leftHandIK?.UpdateHandIK(dt);
        rightHandIK?.UpdateHandIK(dt);
    }
}
