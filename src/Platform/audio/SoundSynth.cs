namespace RingCircuit.Platform.Audio;

/// <summary>
/// Makes the game's sound effects from sine, sweep and noise, so no sound file has to ship for
/// them. Each call gives the same samples every time (the noise has a fixed seed).
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>A steady electric hum that loops without a click (whole cycles of its tones).</summary>
    public static AudioClip Hum(float seconds = 1f)
    {
        var s = Make(seconds, out int n);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = 0.22f * Sin(110f, t) + 0.12f * Sin(220f, t) + 0.05f * Sin(330f, t) * (0.6f + 0.4f * Sin(4f, t));
        }
        return new AudioClip("disc hum", s, Rate);
    }

    /// <summary>A short knock off a wall: a falling tone with a click of noise.</summary>
    public static AudioClip Bounce() => Blip("disc bounce", 0.22f, 520f, 180f, 0.35f, decay: 18f);

    /// <summary>A whoosh: noise swelling and fading under a rising tone.</summary>
    public static AudioClip Throw()
    {
        var s = Make(0.35f, out int n);
        var rng = new Noise(7);
        float phase = 0f, low = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float env = MathF.Sin(MathF.PI * x);
            low += 0.25f * (rng.Next() - low);
            phase += 2f * MathF.PI * (300f + 600f * x) / Rate;
            s[i] = env * (0.5f * low + 0.15f * MathF.Sin(phase));
        }
        return new AudioClip("disc throw", s, Rate);
    }

    /// <summary>Two rising beeps: a disc is back in the holster.</summary>
    public static AudioClip DiscReady()
    {
        var a = Blip("", 0.09f, 880f, 880f, 0f, decay: 8f).Samples!;
        var b = Blip("", 0.12f, 1320f, 1320f, 0f, decay: 8f).Samples!;
        var s = new float[a.Length + b.Length];
        a.CopyTo(s, 0);
        b.CopyTo(s, a.Length);
        return new AudioClip("disc ready", s, Rate);
    }

    /// <summary>A falling-then-rising sweep: the disc is called home.</summary>
    public static AudioClip Recall()
    {
        var s = Make(0.45f, out int n);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float f = 400f + 500f * MathF.Abs(2f * x - 1f);
            phase += 2f * MathF.PI * f / Rate;
            s[i] = 0.3f * MathF.Sin(phase) * Fade(x);
        }
        return new AudioClip("disc recall", s, Rate);
    }

    /// <summary>A hard zap: a low sweep with a burst of noise.</summary>
    public static AudioClip Hit() => Blip("disc hit", 0.4f, 300f, 60f, 0.6f, decay: 7f);

    /// <summary>A murmur of a crowd: slowly wavering band-limited noise, for looping.</summary>
    public static AudioClip Crowd(float seconds = 2f)
    {
        var s = Make(seconds, out int n);
        var rng = new Noise(11);
        float a = 0f, b = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            a += 0.08f * (rng.Next() - a);
            b += 0.08f * (a - b);
            float swell = 0.7f + 0.3f * Sin(0.5f, t) * Sin(1.3f, t);
            s[i] = 1.6f * b * swell * Fade(i / (float)n, 0.02f);
        }
        return new AudioClip("crowd", s, Rate);
    }

    /// <summary>A plain tone, the stand-in for a line that has no recording.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds = 0.4f)
    {
        var s = Make(seconds, out int n);
        for (int i = 0; i < n; i++) s[i] = 0.3f * Sin(frequency, i / (float)Rate) * Fade(i / (float)n);
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Blip(string name, float seconds, float f0, float f1, float noise, float decay)
    {
        var s = Make(seconds, out int n);
        var rng = new Noise(3);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            phase += 2f * MathF.PI * (f0 + (f1 - f0) * x) / Rate;
            float env = MathF.Exp(-decay * x * seconds * 10f) * Fade(x, 0.01f);
            s[i] = env * (0.45f * MathF.Sin(phase) + noise * rng.Next() * MathF.Exp(-x * 12f));
        }
        return new AudioClip(name, s, Rate);
    }

    private static float[] Make(float seconds, out int n)
    {
        n = Math.Max(1, (int)(seconds * Rate));
        return new float[n];
    }

    private static float Sin(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);

    /// <summary>Short ramps in and out so a sound starts and ends without a click.</summary>
    private static float Fade(float x, float edge = 0.05f) => Math.Clamp(Math.Min(x, 1f - x) / edge, 0f, 1f);

    private struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1u;

        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
