namespace RingCircuit.Platform.Ui;

public enum UiHorizontal { Left, Center, Right }

public enum UiVertical { Top, Middle, Bottom }

/// <summary>One laid-out line: its text and where it stands, in canvas units (top of the line box).</summary>
public readonly record struct UiTextLine(string Text, float X, float Y, float Width);

/// <summary>
/// A text broken into lines inside a box: at spaces when wrapping (a word wider than the box is
/// broken between characters), always at line breaks; each line placed by the alignment.
/// <see cref="Bounds"/> is the box the lines cover; <see cref="Fits"/> tells whether it stays in the given box.
/// </summary>
public sealed class UiTextLayout
{
    private UiTextLayout(float size, float lineHeight, IReadOnlyList<UiTextLine> lines, UiBounds bounds, bool fits)
    {
        Size = size;
        LineHeight = lineHeight;
        Lines = lines;
        Bounds = bounds;
        Fits = fits;
    }

    public float Size { get; }
    /// <summary>Distance from one line's top to the next.</summary>
    public float LineHeight { get; }
    public IReadOnlyList<UiTextLine> Lines { get; }
    public UiBounds Bounds { get; }
    public bool Fits { get; }

    public static UiTextLayout Make(string text, UiFont font, float size, UiBounds box, bool wrap,
        UiHorizontal horizontal, UiVertical vertical, float lineSpacing = 1.05f)
    {
        float lineHeight = size * lineSpacing;
        var raw = new List<(int start, int length)>();
        int from = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (wrap) Wrap(text, from, i - from, font, size, box.Width, raw);
            else raw.Add((from, i - from));
            from = i + 1;
        }

        float blockHeight = raw.Count == 0 ? 0 : (raw.Count - 1) * lineHeight + size;
        float top = vertical switch
        {
            UiVertical.Top => box.Y,
            UiVertical.Bottom => box.Bottom - blockHeight,
            _ => box.Y + (box.Height - blockHeight) * 0.5f,
        };
        var lines = new List<UiTextLine>(raw.Count);
        float minX = float.MaxValue, maxX = float.MinValue, widest = 0;
        for (int k = 0; k < raw.Count; k++)
        {
            var (start, length) = raw[k];
            string s = text.Substring(start, length);
            float w = font.Measure(s, size);
            float x = horizontal switch
            {
                UiHorizontal.Left => box.X,
                UiHorizontal.Right => box.Right - w,
                _ => box.X + (box.Width - w) * 0.5f,
            };
            lines.Add(new UiTextLine(s, x, top + k * lineHeight, w));
            if (w <= 0) continue;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x + w);
            widest = Math.Max(widest, w);
        }
        var bounds = widest <= 0 ? new UiBounds(box.Center.X, top, 0, blockHeight) : new UiBounds(minX, top, maxX - minX, blockHeight);
        bool fits = widest <= box.Width + 0.5f && blockHeight <= box.Height + 0.5f;
        return new UiTextLayout(size, lineHeight, lines, bounds, fits);
    }

    /// <summary>Greedy breaking at spaces; the spaces at a break belong to no line.</summary>
    private static void Wrap(string text, int start, int length, UiFont font, float size, float width, List<(int, int)> into)
    {
        int end = start + length;
        int lineStart = start;
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            float w = 0;
            while (i < end)
            {
                float a = font.Advance(text[i], size);
                if (w + a > width && i > lineStart)
                {
                    // not at a space: go back to the last space seen, if any
                    if (text[i] != ' ' && lastFit > lineStart) i = lastFit;
                    break;
                }
                if (text[i] == ' ') lastFit = i;
                w += a;
                i++;
            }
            int lineEnd = i;
            while (lineEnd > lineStart && text[lineEnd - 1] == ' ') lineEnd--;
            into.Add((lineStart, lineEnd - lineStart));
            lineStart = i;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
        if (length == 0) into.Add((start, 0));
    }
}
