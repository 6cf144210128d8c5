using RingCircuit.Platform.Anim;

namespace RingCircuit.Platform.Ui;

/// <summary>The animator controllers of the UI's selectables.</summary>
public static class UiAnimators
{
    /// <summary>
    /// A button's looks: on its first layer the states Normal, Highlighted, Pressed and Disabled,
    /// each entered at once from any state by the trigger of its name. With <paramref name="showLayer"/>
    /// a second layer "Show" starts in "Hidden" and goes to "Shown" on the trigger "ShowButton".
    /// </summary>
    public static AnimatorController Button(bool showLayer = false)
    {
        var c = new AnimatorController(showLayer ? "Delayed Button" : "Button");
        foreach (var name in new[] { "Normal", "Highlighted", "Pressed", "Disabled" }) c.AddTrigger(name);
        var looks = c.AddLayer("Looks");
        // a trigger for the look already shown enters it again, so no trigger is left waiting to fire later
        foreach (var name in new[] { "Normal", "Highlighted", "Pressed", "Disabled" })
            looks.AddAnyStateTransition(looks.AddState(name)).WhenTrigger(name).CanTransitionToSelf = true;
        if (!showLayer) return c;
        c.AddTrigger("ShowButton");
        var show = c.AddLayer(UiSelectable.ShowLayer);
        var hidden = show.AddState("Hidden");
        hidden.AddTransition(show.AddState(UiSelectable.ShownState)).WhenTrigger("ShowButton");
        return c;
    }
}
