/*
 * Entering the state arms delayTimer with Fire as its completion callback, each state update
 * advances it by the world's frame time, and leaving the state kills it.
 */
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>Sets a trigger a while after its state is entered; a state left before then sets nothing.</summary>
public class TriggerDelay : StateBehaviour
{
    public string triggerName = "";
    public CurveTimer delayTimer = new();
    private Animator? animator;
    private bool inState;

    public override void OnStateEnter(Animator animator, AnimStateInfo state, int layerIndex)
    {
        this.animator = animator;
        inState = true;
        delayTimer.Set(null, Fire);
        delayTimer.Start();
    }

    public override void OnStateUpdate(Animator animator, AnimStateInfo state, int layerIndex) =>
        delayTimer.Update(animator.World.Time.DeltaTime);

    public override void OnStateExit(Animator animator, AnimStateInfo state, int layerIndex)
    {
        inState = false;
        delayTimer.Kill();
    }

    private void Fire()
    {
        // The flag stops a completion that arrives after the exit; the trigger goes to the
        // animator stored by the latest entry.
        if (inState) animator?.SetTrigger(triggerName);
    }
}
