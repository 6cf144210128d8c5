using RingCircuit.Platform.Audio;

namespace VoiceChat;

/// <summary>Sample conversions and small array tools of the voice chat.</summary>
public static class Helpers
{
    public const float shortMaxInverse = 1f / 32767f;

    /// <summary>The G.711 A-law code of the sample scaled to 16 bits (truncated toward zero, then clamped).</summary>
    public static byte ALawEncode(float sample)
    {
        // clamped while still a float: a sample far beyond ±1 has no 16-bit (or 32-bit) value to cast to
        float scaled = MathF.Truncate(sample * 32767f);
        short n = float.IsNaN(scaled) ? (short)0 : (short)Math.Clamp(scaled, -32768f, 32767f);
        return ALawCodec.Encode(n);
    }

    public static float ALawDecode(byte aLaw) => ALawCodec.Decode(aLaw) * shortMaxInverse;

    /// <summary>The smallest power of two not below the value; 1 for values up to 1.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        int p = 1;
        while (p < value && p < (1 << 30)) p <<= 1;
        return p;
    }

    /// <summary>k modulo n in 0 .. n − 1.</summary>
    public static int mod(int k, int n)
    {
        int r = k % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>output[i] = func(input[i]) for every index of the input.</summary>
    public static void MapArray<T1, T2>(T1[] input, T2[] output, Func<T1, T2> func)
    {
        for (int i = 0; i < input.Length; i++) output[i] = func(input[i]);
    }
}
