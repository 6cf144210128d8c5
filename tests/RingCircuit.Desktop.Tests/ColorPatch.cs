using Raylib_cs;

namespace RingCircuit.Desktop.Tests;

/// <summary>Where a colour shows in a picture: the pixels within a tolerance of it on every channel.</summary>
internal readonly record struct ColorPatch(int Count, float MeanX, float MeanY, int MinY, int MaxY)
{
    public static ColorPatch Find(Image img, RingCircuit.Platform.Engine.Color color, int tolerance)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0, minY = int.MaxValue, maxY = -1;
        long xs = 0, ys = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - r) > tolerance || Math.Abs(c.G - g) > tolerance || Math.Abs(c.B - b) > tolerance) continue;
                n++;
                xs += x;
                ys += y;
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        return n == 0 ? default : new(n, xs / (float)n, ys / (float)n, minY, maxY);
    }

    /// <summary>The part of the picture the colour covers.</summary>
    public static float Share(Image img, RingCircuit.Platform.Engine.Color color, int tolerance) =>
        Find(img, color, tolerance).Count / (float)(img.Width * img.Height);
}
