using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// Makes a button appear a set time after its object is enabled, by the animator trigger
/// "ShowButton". Enabling it again while the delay runs does not restart the delay.
/// </summary>
public class ButtonControl : Component
{
    public const string ShowTrigger = "ShowButton";

    public float showButtonDelayTime;
    public Animator? myAnimator;
    public CurveTimer buttonDisplayTimer = new() { duration = 1f };

    protected override void Start()
    {
        myAnimator ??= GetComponent<Animator>();
        // a delay of nothing still waits a hundredth of a second
        if (showButtonDelayTime <= 0f) showButtonDelayTime = 0.01f;
        buttonDisplayTimer.Set(null, ShowButton);
        buttonDisplayTimer.duration = showButtonDelayTime;
        buttonDisplayTimer.Start();
    }

    protected override void OnEnabled()
    {
        if (!(buttonDisplayTimer.timer > 0f)) buttonDisplayTimer.Start();
    }

    protected override void FrameUpdate() => buttonDisplayTimer.Update(World.Time.DeltaTime);

    private void ShowButton() => myAnimator?.SetTrigger(ShowTrigger);
}
