/*
 * Flips the animator's "Opened" bool each time a timer ends: Start hooks Toggle to the timer's
 * end, and FrameUpdate advances the timer.
 */
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>A decorative disc that opens and closes on a timer.</summary>
public class DiscOpenClose : Component
{
    [NotCopied] public bool opened;
    public Animator? anim;
    public CurveTimer popDiscTimer = new();

    protected override void Start()
    {
        anim ??= GetComponentInChildren<Animator>();
        popDiscTimer.Set(null, Toggle);
        popDiscTimer.Start();
    }

    protected override void FrameUpdate() => popDiscTimer.Update(World.Time.DeltaTime);

    private void Toggle()
    {
        opened = !opened;
        anim?.SetBool("Opened", opened);
        // Restarted from its own end callback; without this the disc would flip once and stay.
        popDiscTimer.Start();
    }
}
