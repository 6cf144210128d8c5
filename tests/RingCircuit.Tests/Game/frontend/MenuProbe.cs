using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>What a player reads off the menus: the selected button's label and the buttons of a canvas in order.</summary>
internal static class MenuProbe
{
    public static UiSelectable? Selected(GameWorld world) =>
        UiEventSystem.Of(world)?.CurrentSelected?.GetComponent<UiSelectable>();

    public static string SelectedLabel(GameWorld world) => Selected(world)?.Label ?? "";

    /// <summary>The labels of the usable buttons under an object (a canvas or a panel), top to bottom.</summary>
    public static string[] ButtonLabels(SceneObject root) =>
        root.GetComponentsInChildren<UiButton>().Where(b => b.IsUsable).Select(b => b.Label).ToArray();

    /// <summary>The button with this label under an object.</summary>
    public static UiButton Button(SceneObject root, string label) =>
        root.GetComponentsInChildren<UiButton>(true).Single(b => b.Label == label);
}
