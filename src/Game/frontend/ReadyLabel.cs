using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>The lobby's ready toggle says what the local player's mark is now.</summary>
public class ReadyLabel : Component
{
    [NotCopied] public MainMenu? mainMenu;

    protected override void FrameUpdate()
    {
        var b = GetComponent<UiButton>();
        if (b?.targetLabel != null && mainMenu != null) b.targetLabel.Text = "Ready: " + mainMenu.ReadyText();
    }
}
