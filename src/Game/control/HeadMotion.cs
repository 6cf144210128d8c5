/*
 * Rebuilds a world position each frame from offsets captured once at creation, so the placement
 * relative to the body at that moment becomes the rest pose. Bouncing only arms a timer, which the
 * frame update turns into a vertical displacement and counts down.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// Moves a camera carrier after the body: the body's smoothed position plus a fixed offset, the
/// headset's own drift cancelled on request, a short bounce, and a dynamic head offset in the body's frame.
/// </summary>
public class HeadMotion : Component
{
    public Transform? cameraTrans;
    public Transform? myBody;
    public ka.SmoothVector3 smoothBodyPosition = new();
    [NotCopied] public Vector3 myBodyOffset;
    public bool counterBalanceOculusDrift;
    public float bounceScale = 0.1f;
    public AnimationCurve? bounceCurve;
    public float bounceDuration = 0.5f;
    [NotCopied] public float bounceTimer;
    [NotCopied] public Vector3 homePos;
    public bool useHeadBodyDynamicOffset = true;
    public Vector3 headBodyOffsetVec;
    public Transform? headDynamicOffsetTrans;

    protected override void OnCreated()
    {
        homePos = Transform.LocalPosition;
        // Kept in world axes and added unrotated later, so a turning body does not swing the
        // carrier around it.
        if (myBody != null) myBodyOffset = Transform.Position - myBody.Position;
    }

    public void Bounce() => bounceTimer = bounceDuration;

    /// <summary>
    /// Both values are stored, so later calls to the parameterless overload reuse them.
    /// </summary>
    public void Bounce(float scaler, float duration)
    {
        bounceScale = scaler;
        bounceDuration = duration;
        Bounce();
    }

    protected override void FrameUpdate()
    {
        var local = counterBalanceOculusDrift && cameraTrans != null ? -cameraTrans.LocalPosition : Vector3.Zero;
        local += homePos;
        if (bounceTimer > 0f)
        {
            // Progress rises from 0 as the timer falls: with duration 0.5 and 0.4 left, f is 0.2.
            // A duration zeroed mid-bounce gives 1 instead of a division by zero.
            float f = bounceDuration > 0f ? (bounceDuration - bounceTimer) / bounceDuration : 1f;
            local += Vector3.UnitY * ((bounceCurve?.Evaluate(f) ?? 0f) * bounceScale);
            bounceTimer -= World.Time.DeltaTime;
        }
        // Placed after the countdown, so a bounce still runs out while there is no body.
        if (myBody == null) return;
        var smooth = smoothBodyPosition.Update(myBody.Position, World.Time.FixedDeltaTime);
        Transform.Position = smooth + myBodyOffset + local;
        if (useHeadBodyDynamicOffset && headDynamicOffsetTrans != null)
            headDynamicOffsetTrans.LocalPosition = Vector3.Transform(headBodyOffsetVec, myBody.Rotation);
    }
}
