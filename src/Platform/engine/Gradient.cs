/*
 * Samples a colour at a position along a gradient from two key lists, so colour and alpha stops
 * need not line up. Evaluate walks each list on its own and joins the results; both walks rely on
 * the time order that SetKeys establishes.
 */
namespace RingCircuit.Platform.Engine;

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>A colour gradient with separate colour and alpha keys, blended linearly.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys { get; private set; } =
        { new(Color.White, 0), new(Color.White, 1) };

    public GradientAlphaKey[] AlphaKeys { get; private set; } =
        { new(1, 0), new(1, 1) };

    /// <summary>
    /// Sorts into new arrays, so the caller's arrays keep their order. The sort is stable: keys
    /// sharing a time stay in the order given, which makes a hard step at that time.
    /// </summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        AlphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var c = EvalColor(t);
        return c.WithAlpha(EvalAlpha(t));
    }

    private Color EvalColor(float t)
    {
        var k = ColorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                // With keys at 0.2 and 0.6, t = 0.3 gives a span of 0.4 and s = 0.25.
                float span = k[i].Time - k[i - 1].Time;
                float s = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return Color.Lerp(k[i - 1].Color, k[i].Color, s);
            }
        }
        return k[^1].Color;
    }

    private float EvalAlpha(float t)
    {
        var k = AlphaKeys;
        if (k.Length == 0) return 1;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float s = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return MathEx.Lerp(k[i - 1].Alpha, k[i].Alpha, s);
            }
        }
        return k[^1].Alpha;
    }
}
