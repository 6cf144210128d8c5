using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Desktop.Tests;

/// <summary>Marks the menus' looks with colours a picture can be searched for, and reads what is selected.</summary>
internal static class MenuLooks
{
    /// <summary>Every button under the object shows its box in these colours when highlighted and when not.</summary>
    public static void Mark(SceneObject root, Color highlighted, Color normal)
    {
        foreach (var b in root.GetComponentsInChildren<UiButton>(true))
        {
            b.highlightedLook = new UiLook(highlighted, b.highlightedLook.text);
            b.normalLook = new UiLook(normal, b.normalLook.text);
        }
    }

    public static string SelectedLabel(GameWorld world) =>
        UiEventSystem.Of(world)?.CurrentSelected?.GetComponent<UiSelectable>()?.Label ?? "";
}
