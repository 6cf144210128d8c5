using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

/// <summary>Something drawn in its object's <see cref="UiRect"/>: a coloured panel or a text.</summary>
public abstract class UiGraphic : Component
{
    public Color color = Color.White;
    /// <summary>The pointer finds this graphic (and what it belongs to); off for decoration that must not catch clicks.</summary>
    public bool raycastTarget = true;

    /// <summary>The box of the graphic in a canvas of the given size (the whole canvas when it has no rect).</summary>
    public UiBounds BoundsIn(Vector2 canvasSize)
    {
        var r = GetComponent<UiRect>();
        return r != null ? r.BoundsIn(canvasSize) : new UiBounds(0, 0, canvasSize.X, canvasSize.Y);
    }

    /// <summary>The colour as drawn: its alpha times the alphas of the groups above it.</summary>
    public Color DrawnColor => color.WithAlpha(color.A * UiGroup.AlphaOf(Object));
}

/// <summary>A flat coloured box, with a border drawn inside its edge when the width is above zero.</summary>
public sealed class UiImage : UiGraphic
{
    public Color borderColor = Color.Clear;
    public float borderWidth;
}
