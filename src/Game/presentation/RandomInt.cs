using RingCircuit.Platform.Anim;

namespace RingCircuit.Game.Presentation;

/// <summary>Picks a random variant (0 to maxInt − 1) into an int parameter when its state is entered.</summary>
public class RandomInt : StateBehaviour
{
    public int maxInt = 1;
    public string intAnimName = "";

    public override void OnStateEnter(Animator animator, AnimStateInfo state, int layerIndex) =>
        animator.SetInt(intAnimName, animator.World.Random.Range(0, Math.Max(1, maxInt)));
}
