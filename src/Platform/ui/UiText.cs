using System.Numerics;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// A text inside its object's box: the font and size (a pixel height in canvas units), the
/// alignment, and whether long lines wrap at spaces. With <see cref="bestFit"/> the size shrinks,
/// down to <see cref="minFontSize"/>, until the text fits its box.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string text = "";
    public UiFont? font;
    public float fontSize = 28f;
    public UiHorizontal horizontal = UiHorizontal.Center;
    public UiVertical vertical = UiVertical.Middle;
    public bool wrap;
    public float lineSpacing = 1.05f;
    public bool bestFit;
    public float minFontSize = 12f;

    private (string text, UiFont font, float size, UiBounds box, bool wrap, UiHorizontal h, UiVertical v, float spacing, bool fit, float min) cachedKey;
    private UiTextLayout? cached;

    /// <summary>The label's text, as the game's widgets read and write it.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Sets the text; for calls kept in the scene, which name operations.</summary>
    public void SetText(string value) => Text = value;

    public UiTextLayout LayoutIn(Vector2 canvasSize, UiFont fallback)
    {
        var f = font ?? fallback;
        var box = BoundsIn(canvasSize);
        var key = (text, f, fontSize, box, wrap, horizontal, vertical, lineSpacing, bestFit, minFontSize);
        if (cached != null && key.Equals(cachedKey)) return cached;
        float size = fontSize;
        var layout = UiTextLayout.Make(text, f, size, box, wrap, horizontal, vertical, lineSpacing);
        while (bestFit && !layout.Fits && size > minFontSize)
        {
            size = MathF.Max(minFontSize, size - 1f);
            layout = UiTextLayout.Make(text, f, size, box, wrap, horizontal, vertical, lineSpacing);
        }
        cachedKey = key;
        cached = layout;
        return layout;
    }
}
