using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>A highlight marker of the prediction path: lights up while an aimable part stays in its trigger.</summary>
public class CollisionHighlighting : Component, ITriggerListener
{
    public MeshRenderer? meshRenderer;
    public Material? highlightMaterial;
    public Material? regularMaterial;
    public bool highlighted;
    public bool colliding;
    public Transform? lookAtTransform;

    public void SetHighlight(bool newHighlight)
    {
        if (newHighlight)
        {
            // re-aimed on every call, the material switched once
            if (lookAtTransform != null) Transform.LookAt(lookAtTransform.Position);
            if (!highlighted)
            {
                if (meshRenderer != null && highlightMaterial != null) meshRenderer.Material = highlightMaterial;
                highlighted = true;
            }
        }
        else if (highlighted)
        {
            if (meshRenderer != null && regularMaterial != null) meshRenderer.Material = regularMaterial;
            highlighted = false;
        }
    }

    // colliding is raised during the physics step only and lives for one frame; the step a part
    // comes in counts as well as those it stays, so a touch of a single step still lights the path
    void ITriggerListener.OnTriggerEnter(Collider other) => Touch(other);

    void ITriggerListener.OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (Targetable.CanTarget(other)) colliding = true;
    }

    protected override void LateUpdate() => colliding = false;
}
