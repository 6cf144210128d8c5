using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Fades its state's layer in along a timer when the state is entered. A layer that is far from
/// the fade's start is set to the end at once; an important animation then holds the layer at the
/// end until the layer starts a transition into another state.
/// </summary>
public class UpperBodyBlendBehaviour : StateBehaviour
{
    public Animator? animator;
    private int layerIndex;
    public bool forceOn;
    public bool importantAnimation;
    public bool continuallyEnforceFullBlendUntilTransitionOut;
    public CurveTimer fadeIn = new() { duration = 0.15f };

    private float StartValue => Value(fadeIn.reverse ? 1f : 0f);
    private float EndValue => Value(fadeIn.reverse ? 0f : 1f);
    private float Value(float t) => fadeIn.animCurve?.Evaluate(t) ?? t;

    public override void OnStateEnter(Animator animator, AnimStateInfo state, int layerIndex)
    {
        this.animator = animator;
        this.layerIndex = layerIndex;
        continuallyEnforceFullBlendUntilTransitionOut = false;
        if (!forceOn && MathF.Abs(animator.GetLayerWeight(layerIndex) - StartValue) > 0.1f)
        {
            animator.SetLayerWeight(layerIndex, EndValue);
            if (importantAnimation) continuallyEnforceFullBlendUntilTransitionOut = true;
            return;
        }
        // made once: a state is entered again and again
        fadeIn.Set(fadeStep ??= FadeStep, fadeDone ??= FadeDone);
        fadeIn.Start();
    }

    private UpdateFunc? fadeStep;
    private DoneFunc? fadeDone;
    private void FadeStep(float v) => animator?.SetLayerWeight(layerIndex, v);
    private void FadeDone() => animator?.SetLayerWeight(layerIndex, EndValue);

    public override void OnStateUpdate(Animator animator, AnimStateInfo state, int layerIndex)
    {
        fadeIn.Update(animator.World.Time.DeltaTime);
        if (!continuallyEnforceFullBlendUntilTransitionOut) return;
        if (animator.IsInTransition(layerIndex) && animator.GetNextStateInfo(layerIndex).FullPathHash != state.FullPathHash) return;
        animator.SetLayerWeight(layerIndex, EndValue);
    }
}
