using RingCircuit.Platform.Anim;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// On an animation state: entering the state resets the listed triggers, so a reaction asked for
/// before (a hit, a throw) does not play once the state is left.
/// </summary>
public class KillTrigger : StateBehaviour
{
    public List<string> triggerNames = new();

    public override void OnStateEnter(Animator animator, AnimStateInfo state, int layerIndex)
    {
        foreach (var name in triggerNames) animator.ResetTrigger(name);
    }
}
