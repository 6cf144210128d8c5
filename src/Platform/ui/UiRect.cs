using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// An element's box, anchored in its parent's box (the nearest UiRect above it, or the canvas):
/// the anchors are fractions of the parent (0,0 top left, 1,1 bottom right) and the offsets move
/// the box's corners from them in canvas units. Equal anchors give a box of fixed size standing at
/// a point of the parent; anchors at 0 and 1 stretch it with the parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 offsetMin = Vector2.Zero;
    public Vector2 offsetMax = Vector2.Zero;

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public UiRect Stretch(float margin = 0f) => Stretch(new Vector4(margin));

    /// <summary>Fills the parent, less margins (left, top, right, bottom).</summary>
    public UiRect Stretch(Vector4 margins)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(margins.X, margins.Y);
        offsetMax = new Vector2(-margins.Z, -margins.W);
        return this;
    }

    /// <summary>A box of a fixed size whose pivot (fractions of the box) stands at the anchor point, moved by the offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 pivot, Vector2 offset = default)
    {
        anchorMin = anchorMax = anchor;
        offsetMin = offset - size * pivot;
        offsetMax = offsetMin + size;
        return this;
    }

    /// <summary>A box of a fixed size centred on the anchor point, moved by the offset.</summary>
    public UiRect Centre(Vector2 anchor, Vector2 size, Vector2 offset = default) => Place(anchor, size, new Vector2(0.5f), offset);

    /// <summary>A fixed box at a position of the parent (its top left corner), in canvas units.</summary>
    public UiRect At(float x, float y, float width, float height) => Place(Vector2.Zero, new Vector2(width, height), Vector2.Zero, new Vector2(x, y));

    public UiCanvas? Canvas => Object.GetComponentInParent<UiCanvas>();

    /// <summary>The box in canvas units for a canvas of the given size.</summary>
    public UiBounds BoundsIn(Vector2 canvasSize)
    {
        var parent = ParentRect();
        var p = parent != null ? parent.BoundsIn(canvasSize) : new UiBounds(0, 0, canvasSize.X, canvasSize.Y);
        var min = p.Min + anchorMin * p.Size + offsetMin;
        var max = p.Min + anchorMax * p.Size + offsetMax;
        return UiBounds.FromMinMax(min, Vector2.Max(min, max));
    }

    private UiRect? ParentRect()
    {
        if (GetComponent<UiCanvas>() != null) return null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.Object.GetComponent<UiRect>();
            if (r != null) return r;
            if (t.Object.GetComponent<UiCanvas>() != null) return null;
        }
        return null;
    }
}
