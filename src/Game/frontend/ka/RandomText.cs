using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace ka;

/// <summary>Shows one text of a list, picked at random with equal odds, when it starts or when asked again.</summary>
public class RandomText : Component
{
    public UiText? uiText;
    public List<string> randomStrings = new();

    protected override void Start() => RefreshText();

    /// <summary>Without a label nothing changes; an empty list leaves the label as it is.</summary>
    public void RefreshText()
    {
        if (uiText == null || randomStrings.Count == 0) return;
        uiText.Text = List.GetRandom(randomStrings);
    }
}
