using RingCircuit.Platform.Anim;

namespace RingCircuit.Game.Presentation;

/// <summary>Switches the body's root motion when its state is entered.</summary>
public class SetRootMotion : StateBehaviour
{
    public bool enableRootMotion;

    public override void OnStateEnter(Animator animator, AnimStateInfo state, int layerIndex) =>
        animator.ApplyRootMotion = enableRootMotion;
}
