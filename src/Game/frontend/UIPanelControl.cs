using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>Shows, hides or flips one panel (its own object unless another is set).</summary>
public class UIPanelControl : Component
{
    public SceneObject? myPanel;

    protected override void OnCreated() => myPanel ??= Object;

    public void TurnOn() => myPanel?.SetActive(true);

    public void TurnOff() => myPanel?.SetActive(false);

    public void FlipIt()
    {
        if (myPanel != null) myPanel.SetActive(!myPanel.ActiveSelf);
    }
}
