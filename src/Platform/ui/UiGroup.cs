using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// Fades and locks everything under its object: the alpha multiplies the colour of every graphic
/// below, and while <see cref="interactable"/> is off nothing below can be selected or pressed.
/// </summary>
public sealed class UiGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;

    /// <summary>The product of the alphas of the groups on the object and above it (1 without any).</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<UiGroup>();
            if (g != null && g.Enabled) a *= Math.Clamp(g.alpha, 0f, 1f);
        }
        return a;
    }

    /// <summary>False when a group on the object or above it is locked or fully faded.</summary>
    public static bool AllowsInput(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<UiGroup>();
            if (g != null && g.Enabled && (!g.interactable || g.alpha <= 0f)) return false;
        }
        return true;
    }
}
