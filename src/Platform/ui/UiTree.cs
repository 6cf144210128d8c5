using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

/// <summary>The graphics of a canvas in drawing order: each object's box before its text, parents before children, children in order.</summary>
public static class UiTree
{
    public static void Graphics(UiCanvas canvas, List<UiGraphic> into)
    {
        if (!canvas.IsActiveAndEnabled) return;
        Walk(canvas.Object, into);
    }

    public static List<UiGraphic> Graphics(UiCanvas canvas)
    {
        var l = new List<UiGraphic>();
        Graphics(canvas, l);
        return l;
    }

    private static void Walk(SceneObject obj, List<UiGraphic> into)
    {
        if (!obj.ActiveSelf) return;
        var image = obj.GetComponent<UiImage>();
        if (image != null && image.Enabled) into.Add(image);
        var text = obj.GetComponent<UiText>();
        if (text != null && text.Enabled) into.Add(text);
        foreach (var child in obj.Transform.Children)
        {
            // a canvas inside another draws on its own
            if (child.Object.GetComponent<UiCanvas>() != null) continue;
            Walk(child.Object, into);
        }
    }

    /// <summary>The usable selectables of a canvas, in drawing order.</summary>
    public static List<UiSelectable> Selectables(UiCanvas canvas)
    {
        var list = new List<UiSelectable>();
        if (!canvas.IsActiveAndEnabled) return list;
        foreach (var s in canvas.Object.GetComponentsInChildren<UiSelectable>())
            if (s.IsUsable && s.Object.GetComponentInParent<UiCanvas>() == canvas) list.Add(s);
        return list;
    }

    /// <summary>True when the text is visible: enabled, with something to show and not faded out.</summary>
    public static bool Visible(UiGraphic g) => g.IsActiveAndEnabled && g.DrawnColor.A > 0.01f && (g is not UiText t || t.text.Length > 0);
}
