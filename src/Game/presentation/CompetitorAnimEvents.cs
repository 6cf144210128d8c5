using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Passes the body's clip events on to the competitor's action controller, which lives on the
/// competitor and not on the body the animator poses.
/// </summary>
public class CompetitorAnimEvents : Component
{
    public CompetitorPuppet? puppet;
    private PlayerActionInput? pai;

    private PlayerActionInput? Pai => pai ??= puppet?.competitor?.GetComponent<PlayerActionInput>();

    public void ThrowRelease() => Pai?.ThrowRelease();
    public void BeginRFIK(float framesToBlendIKin) => Pai?.BeginRFIK(framesToBlendIKin);
    public void KickDetectStart(float framesToBlendIKin) => Pai?.KickDetectStart(framesToBlendIKin);
    public void KickDetectEnd(float framesToBlendIKout) => Pai?.KickDetectEnd(framesToBlendIKout);
    public void KickComplete() => Pai?.KickComplete();
    public void DisableHeadTracking(float time) => Pai?.DisableHeadTracking(time);
    public void DoneGettingUp() => Pai?.DoneGettingUp();
    public void DestroySelf() => Pai?.DestroySelf();
}
