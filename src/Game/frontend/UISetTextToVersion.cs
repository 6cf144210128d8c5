using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>Writes the build's version text into a label (its own object's unless another is set) when it starts.</summary>
public class UISetTextToVersion : Component
{
    public UiText? textLabelToBeSet;

    protected override void Start()
    {
        textLabelToBeSet ??= GetComponent<UiText>();
        if (textLabelToBeSet != null) Main.FillTextWithVersion(textLabelToBeSet);
    }
}
