using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// The graphics of a canvas in drawing order: each object's box before its text, parents before
/// children, children in order. A graphic wholly outside the viewport of a scroll area it lies in
/// is left out.
/// </summary>
public static class UiTree
{
    /// <summary>The graphics for a canvas of the given size (by default the size the window gives it now).</summary>
    public static void Graphics(UiCanvas canvas, List<UiGraphic> into, Vector2? canvasSize = null)
    {
        if (!canvas.IsActiveAndEnabled) return;
        Walk(canvas.Object, into, canvasSize ?? SizeOf(canvas), null);
    }

    public static List<UiGraphic> Graphics(UiCanvas canvas, Vector2? canvasSize = null)
    {
        var l = new List<UiGraphic>();
        Graphics(canvas, l, canvasSize);
        return l;
    }

    /// <summary>A canvas's size in its own units for the window as it is now.</summary>
    public static Vector2 SizeOf(UiCanvas canvas) =>
        canvas.SizeFor(canvas.World.GetService<InputSystem>()?.ScreenSize ?? canvas.referenceSize);

    private static void Walk(SceneObject obj, List<UiGraphic> into, Vector2 size, UiBounds? clip)
    {
        if (!obj.ActiveSelf) return;
        var image = obj.GetComponent<UiImage>();
        if (image != null && image.Enabled && Shows(image, size, clip)) into.Add(image);
        var text = obj.GetComponent<UiText>();
        if (text != null && text.Enabled && Shows(text, size, clip)) into.Add(text);
        var area = obj.GetComponent<UiScrollArea>();
        if (area != null && area.Enabled) clip = UiScrollArea.Clip(clip, area.ViewportIn(size));
        foreach (var child in obj.Transform.Children)
        {
            // a canvas inside another draws on its own
            if (child.Object.GetComponent<UiCanvas>() != null) continue;
            Walk(child.Object, into, size, clip);
        }
    }

    private static bool Shows(UiGraphic g, Vector2 size, UiBounds? clip) => clip is not { } c || c.Overlaps(g.BoundsIn(size));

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
