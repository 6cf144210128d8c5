using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>A highlight shown on every frame someone asks for it, removed on the first frame without a request.</summary>
public class Highlighter : Component
{
    public SceneObject? normalState;
    public SceneObject? highlightedState;
    public bool highlighted;
    public bool setHighlightThisFrame;

    /// <summary>Requests the highlight for this frame; repeat every frame it is to last.</summary>
    public void Highlight() => setHighlightThisFrame = true;

    protected override void LateUpdate()
    {
        if (setHighlightThisFrame && !highlighted)
        {
            normalState?.SetActive(false);
            highlightedState?.SetActive(true);
            highlighted = true;
        }
        else if (!setHighlightThisFrame && highlighted)
        {
            normalState?.SetActive(true);
            highlightedState?.SetActive(false);
            highlighted = false;
        }
        setHighlightThisFrame = false;
    }
}
