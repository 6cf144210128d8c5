using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// A body model whose meshes sit on the animated segments elsewhere in the body: activating its
/// object shows them and deactivating it hides them, so the camera can switch between the first-
/// and third-person models without taking the segments themselves out of the scene.
/// </summary>
public class ModelRenderers : Component
{
    public List<MeshRenderer> renderers = new();

    protected override void OnEnabled() => Show(true);

    protected override void OnDisabled() => Show(false);

    private void Show(bool on)
    {
        foreach (var r in renderers)
            if (r != null && !r.IsDestroyed) r.Enabled = on;
    }
}
