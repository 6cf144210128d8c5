using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace ka;

/// <summary>Makes its scene calls when the UI's event system selects its object.</summary>
public class UIOnHighlight : Component, IUiSelectHandler
{
    public UiCallbacks? onHighlightMethod;

    public void OnUiSelect() => onHighlightMethod?.Invoke();
}
