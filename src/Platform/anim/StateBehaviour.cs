namespace RingCircuit.Platform.Anim;

/// <summary>
/// An object attached to a state (<see cref="AnimState.AddBehaviour{T}"/>), one instance per animator.
/// Enter runs when the state starts (the start of a cross-fade into it), Update after each step of the
/// animator while the state plays or is being faded in or out, and Exit when it has been left (the end of
/// the cross-fade out of it). A frozen animator (speed 0) calls no Update.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimStateInfo state, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimStateInfo state, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimStateInfo state, int layerIndex) { }
}
