using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// A viewport that scrolls up and down: its object's box shows the part of its content that fits.
/// The content is a child box whose own children are laid out from its top as usual; scrolling
/// moves the whole content up by <see cref="Scroll"/> canvas units, so the children keep their
/// places in it. Whatever lies under the area is drawn only inside the viewport, and only the part
/// in the viewport takes the pointer. The wheel over the viewport scrolls it by
/// <see cref="wheelStep"/> a notch; the event system scrolls a selectable that the keys or a pad
/// move to into view. A scroll bar, when given, shows while there is more than fits: its thumb
/// stands in its track where the viewport stands in the content.
/// </summary>
public sealed class UiScrollArea : Component
{
    /// <summary>The box that scrolls; a child of the area's object.</summary>
    public UiRect? content;
    /// <summary>Canvas units scrolled by one notch of the wheel.</summary>
    public float wheelStep = 40f;
    /// <summary>The scroll bar's track (none for no bar); shown only while the content is taller than the viewport.</summary>
    public UiRect? track;
    /// <summary>The thumb, inside the track: its anchors are set to the part of the content in view.</summary>
    public UiRect? thumb;

    [NotCopied] private float scroll;

    /// <summary>How far the content is moved up, in canvas units: 0 shows its top.</summary>
    public float Scroll => scroll;

    /// <summary>The viewport in a canvas of the given size.</summary>
    public UiBounds ViewportIn(Vector2 canvasSize) =>
        GetComponent<UiRect>()?.BoundsIn(canvasSize) ?? new UiBounds(0, 0, canvasSize.X, canvasSize.Y);

    /// <summary>The height the content needs: from its top to the lowest bottom of the boxes in it.</summary>
    public float ContentHeight(Vector2 canvasSize)
    {
        if (content == null) return 0f;
        float top = content.BoundsIn(canvasSize).Y, bottom = top;
        foreach (var child in content.Transform.Children)
        {
            var o = child.Object;
            if (!o.ActiveSelf || o.IsDestroyPending || o.IsDestroyed) continue;
            var r = o.GetComponent<UiRect>();
            if (r != null) bottom = MathF.Max(bottom, r.BoundsIn(canvasSize).Bottom);
        }
        return bottom - top;
    }

    public float MaxScroll(Vector2 canvasSize) => MathF.Max(0f, ContentHeight(canvasSize) - ViewportIn(canvasSize).Height);

    /// <summary>Scrolls to an offset, kept between the top and the content's end.</summary>
    public void ScrollTo(float offset, Vector2 canvasSize)
    {
        float to = Math.Clamp(offset, 0f, MaxScroll(canvasSize));
        float by = to - scroll;
        scroll = to;
        if (content == null || by == 0f) return;
        content.offsetMin.Y -= by;
        content.offsetMax.Y -= by;
    }

    public void ScrollBy(float delta, Vector2 canvasSize) => ScrollTo(scroll + delta, canvasSize);

    /// <summary>Scrolls as little as brings the box wholly into the viewport (its top, when it is taller).</summary>
    public void Reveal(UiBounds box, Vector2 canvasSize)
    {
        var view = ViewportIn(canvasSize);
        if (box.Y < view.Y || box.Height > view.Height) ScrollBy(box.Y - view.Y, canvasSize);
        else if (box.Bottom > view.Bottom) ScrollBy(box.Bottom - view.Bottom, canvasSize);
    }

    /// <summary>The size of the area's canvas as the window shows it now.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var canvas = GetComponentInParent<UiCanvas>();
            if (canvas == null) return World.GetService<InputSystem>()?.ScreenSize ?? new Vector2(1280, 720);
            return canvas.SizeFor(World.GetService<InputSystem>()?.ScreenSize ?? canvas.referenceSize);
        }
    }

    /// <summary>Content that shrank (rows removed) leaves no empty scroll behind.</summary>
    protected internal override void LateUpdate()
    {
        var size = CanvasSize;
        if (scroll > MaxScroll(size)) ScrollTo(scroll, size);
        UpdateBar(size);
    }

    private void UpdateBar(Vector2 size)
    {
        if (track == null) return;
        float height = ContentHeight(size), view = ViewportIn(size).Height;
        bool needed = height > view + 0.5f;
        if (track.Object.ActiveSelf != needed) track.Object.SetActive(needed);
        if (!needed || thumb == null) return;
        thumb.anchorMin = new Vector2(0f, scroll / height);
        thumb.anchorMax = new Vector2(1f, (scroll + view) / height);
        thumb.offsetMin = thumb.offsetMax = Vector2.Zero;
    }

    // ---- what the areas above an element let show -------------------------------------------------

    /// <summary>The innermost scroll area an object lies in, on its canvas; null when none.</summary>
    public static UiScrollArea? Around(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var a = t.Object.GetComponent<UiScrollArea>();
            if (a != null && a.Enabled) return a;
            if (t.Object.GetComponent<UiCanvas>() != null) return null;
        }
        return null;
    }

    /// <summary>The part of the canvas where an object may show: the viewports of the areas it lies in, overlapped; null when none clips it.</summary>
    public static UiBounds? ClipOf(SceneObject obj, Vector2 canvasSize)
    {
        UiBounds? clip = null;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var a = t.Object.GetComponent<UiScrollArea>();
            if (a != null && a.Enabled) clip = Clip(clip, a.ViewportIn(canvasSize));
            if (t.Object.GetComponent<UiCanvas>() != null) break;
        }
        return clip;
    }

    /// <summary>A clip narrowed by one more viewport.</summary>
    internal static UiBounds Clip(UiBounds? clip, UiBounds view) => clip is { } c ? c.Intersection(view) : view;

    /// <summary>False when the box lies wholly outside the clip of the object it belongs to.</summary>
    public static bool InView(SceneObject obj, UiBounds box, Vector2 canvasSize) => ClipOf(obj, canvasSize) is not { } c || c.Overlaps(box);

    /// <summary>Scrolls every area the selectable lies in so that it shows, innermost first.</summary>
    public static void RevealAll(UiSelectable s, Vector2 canvasSize)
    {
        var rect = s.GetComponent<UiRect>();
        if (rect == null) return;
        for (var a = Around(s.Object); a != null; a = Around(a.Object))
            a.Reveal(rect.BoundsIn(canvasSize), canvasSize);
    }
}
