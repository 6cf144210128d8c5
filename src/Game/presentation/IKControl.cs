using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// The competitor's arm IK coordinator: what the command tick samples (whether tracked-controller
/// input is used, the throwing hand and its rotation), with the arms and hands it drives.
/// </summary>
public partial class IKControl : Component
{
    public PlayerActionInput? pai;
    public Competitor? competitor;
    [NotCopied] public bool usingTouch;

    /// <summary>Another peer's competitor uses motion control when its replicated input type says so.</summary>
    public bool UsingMotionControl()
    {
        if (competitor == null) return false;
        if (competitor.IsLocalUser) return LocalHaveController();
        return competitor.State?.InputType == 1;
    }

    public bool IsLeftHanded()
    {
        if (!UsingMotionControl() || competitor == null) return false;
        if (competitor.IsLocalUser) return LocalIsLeftHanded();
        return competitor.State?.HandIndex == 0;
    }

    public bool IsRightHanded() => !IsLeftHanded();

    public Quaternion GetLocalHandRot(bool rightHand)
    {
        if (competitor == null) return Quaternion.Identity;
        return competitor.IsLocalUser ? LocalControllerRot(rightHand) : competitor.State?.HandQuat ?? Quaternion.Identity;
    }
}
