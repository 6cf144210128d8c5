using System.Globalization;
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>The single-instance rule of scene-persistent managers, small random choices, counted loops, texts and filters.</summary>
public static class Helpers
{
    /// <summary>
    /// Keeps one instance of a scene-persistent manager: when another active instance of its
    /// run-time type (or a derived one) exists, destroys the whole object carrying this one and
    /// returns false, so the caller stops its own set-up; otherwise marks the object to survive
    /// scene loads and returns true.
    /// </summary>
    public static bool EnsureOnlyOneGameObjExists<T>(T specialComponent) where T : Component
    {
        var world = specialComponent.World;
        var all = world.FindAll(specialComponent.GetType());
        if (List.TrueForAny(all, (Component)specialComponent, static (c, self) => c != self))
        {
            world.Destroy(specialComponent.Object);
            return false;
        }
        specialComponent.Object.KeepAcrossLoads();
        return true;
    }

    public static void ForLoop<T>(int count, T data, Action<int, T> processFunc)
    {
        for (int i = 0; i < count; i++) processFunc(i, data);
    }

    public static void Repeat<T1, T2>(int count, T1 data1, T2 data2, Action<T1, T2> processFunc)
    {
        for (int i = 0; i < count; i++) processFunc(data1, data2);
    }

    public static T Choose<T>(int pick, T opt0, T opt1, T opt2) => pick switch
    {
        0 => opt0,
        1 => opt1,
        _ => opt2,
    };

    public static T Choose<T>(int pick, T opt0, T opt1, T opt2, T opt3) => pick switch
    {
        0 => opt0,
        1 => opt1,
        2 => opt2,
        _ => opt3,
    };

    public static T RandomPick<T>(T item1, T item2) => Rng.Range(0, 2) == 0 ? item1 : item2;

    public static float Random01() => Rng.Range(0f, 1f);

    public static float RandomNegPos1() => Rng.Range(-1f, 1f);

    /// <summary>
    /// percent x 100 in 32-bit floats, truncated toward zero, then "%". Not-a-number (0 of 0
    /// done) shows "0%".
    /// </summary>
    public static string PercentString(float percent)
    {
        // the explicit cast keeps the product in single precision: 0.29f shows 29%, not 28%
        float scaled = (float)(percent * 100f);
        if (float.IsNaN(scaled)) return "0%";
        return ((int)scaled).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// A copy of the gradient whose colour key gradIndex takes newColor at that key's time; the
    /// other colour keys and every alpha key stay. Particle recolouring sets the result.
    /// </summary>
    public static void UpdateParticleColor(RingCircuit.Platform.Render.ParticleSystem ps, Color newColor, int gradIndex)
    {
        ps.ColorOverLifetime = RecolorGradient(ps.ColorOverLifetime, newColor, gradIndex);
        ps.ColorOverLifetimeEnabled = true;
    }

    public static Gradient RecolorGradient(Gradient gradient, Color newColor, int gradIndex)
    {
        var old = gradient.ColorKeys;
        var keys = new GradientColorKey[old.Length];
        for (int i = 0; i < old.Length; i++) keys[i] = old[i];
        keys[gradIndex] = new GradientColorKey(newColor, old[gradIndex].Time);
        var g = new Gradient();
        g.SetKeys(keys, gradient.AlphaKeys);
        return g;
    }

    // Two cascaded one-pole stages. The fraction is clamped to [0, 1]: above 1 a stage
    // overshoots its target, above 2 it diverges, which a long frame would otherwise cause.

    public static void OnePoleLowPassFilter(float smoothingFraction, float raw, ref float intermediate, ref float smooth)
    {
        float f = Clamp01(smoothingFraction);
        intermediate += (raw - intermediate) * f;
        smooth += (intermediate - smooth) * f;
    }

    public static void OnePoleLowPassFilter(float smoothingFraction, Vector2 raw, ref Vector2 intermediate, ref Vector2 smooth)
    {
        float f = Clamp01(smoothingFraction);
        intermediate += (raw - intermediate) * f;
        smooth += (intermediate - smooth) * f;
    }

    public static void OnePoleLowPassFilter(float smoothingFraction, Vector3 raw, ref Vector3 intermediate, ref Vector3 smooth)
    {
        float f = Clamp01(smoothingFraction);
        intermediate += (raw - intermediate) * f;
        smooth += (intermediate - smooth) * f;
    }

    private static float Clamp01(float f) => f > 0f ? (f < 1f ? f : 1f) : 0f;
}
