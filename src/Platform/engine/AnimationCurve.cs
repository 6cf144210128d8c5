/*
 * Maps a time to a value by interpolating between keys held in ascending time order. The
 * constructor, the Keys setter and AddKey each build a newly sorted array, and Evaluate relies on
 * that order to find its segment with a forward scan. The factory methods differ only in the
 * tangents and values they give two keys.
 */
namespace RingCircuit.Platform.Engine;

public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A key-point curve with cubic Hermite segments. Outside its keys it holds the end values.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Keyframe[] Keys
    {
        // The clone keeps callers from breaking the sort order; an edited array takes effect only
        // when assigned back.
        get => (Keyframe[])keys.Clone();
        set => keys = value.OrderBy(k => k.Time).ToArray();
    }

    public int Length => keys.Length;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>Smooth start and end: flat tangents at both keys.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v), new Keyframe(t1, v));

    public void AddKey(float time, float value)
    {
        // The new key has flat tangents; OrderBy is stable, so at an equal time it lands after the
        // existing ones.
        keys = keys.Append(new Keyframe(time, value)).OrderBy(k => k.Time).ToArray();
    }

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0;
        if (keys.Length == 1 || t <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (t >= last.Time) return last.Value;
        int i = 1;
        while (i < keys.Length && keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float s = (t - a.Time) / dt;
        // Hermite weights; tangents are slopes per unit of time, hence the dt factor below.
        // Linear(0, 0, 2, 10) at t = 1: slope 5, s = 0.5, giving 1.25 + 5 - 1.25 = 5.
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        // An infinite tangent would make the sum infinite or NaN, so the segment holds its left
        // value.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
