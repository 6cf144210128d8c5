using System.Globalization;
using System.Numerics;

namespace RingCircuit.Platform.Net;

/// <summary>
/// What a message lends the values it carries: the last two values the receiver holds for the same
/// slots (a state's last values sent on this connection, a command's predecessors), and the frame of
/// the datagram, which the datagram header carries.
/// </summary>
internal readonly struct WireContext
{
    public static readonly WireContext None = default;

    public WireContext(NetValue[]? last, NetValue[]? before, bool stamped, int frame, float time)
    {
        Last = last;
        Before = before;
        Stamped = stamped;
        StampFrame = frame;
        StampTime = time;
    }

    /// <summary>The values the receiver holds; with <see cref="Before"/>, the ones before them. Values travel as their step from the two's straight continuation.</summary>
    public NetValue[]? Last { get; }
    public NetValue[]? Before { get; }
    /// <summary>A whole-width integer equal to the frame, or float equal to the time at it, travels as one bit.</summary>
    public bool Stamped { get; }
    public int StampFrame { get; }
    public float StampTime { get; }

    public Past PastOf(int slot) => Last == null ? default : new Past(Last[slot].Vec, Before![slot].Vec, Last[slot].Int);

    public static WireContext Stamp(NetValue[]? last, NetValue[]? before, int frame, float frameDelta) => new(last, before, true, frame, frame * frameDelta);
    public static WireContext Continuing(NetValue[] last, NetValue[] before) => new(last, before, false, 0, 0f);
}

/// <summary>
/// The two values a receiver holds of one slot, the last first, and the bit lengths of the last
/// steps each component travelled as (six bits a component), which the next step's length is told against.
/// </summary>
internal readonly struct Past
{
    public Past(Vector4 last, Vector4 before, long lengths)
    {
        Has = true;
        Last = last;
        Before = before;
        Lengths = lengths;
    }

    public bool Has { get; }
    public Vector4 Last { get; }
    public Vector4 Before { get; }
    public long Lengths { get; }

    public Past X => Component(0);
    public Past Y => Component(1);
    public Past Z => Component(2);
    public Past W => Component(3);

    /// <summary>One component as a past of its own (its length in the low six bits).</summary>
    public Past Component(int i) => Has ? new Past(new Vector4(Last[i]), new Vector4(Before[i]), LengthOf(Lengths, i)) : default;

    public int Length => (int)(Lengths & 63);

    internal static int LengthOf(long lengths, int i) => (int)((lengths >> (6 * i)) & 63);
    internal static long WithLength(long lengths, int i, int length) => (lengths & ~(63L << (6 * i))) | ((long)length << (6 * i));
}

/// <summary>
/// The wire form of one property value by kind, after its settings: a restricting integer
/// compression packs value + shift into its bits; a float compression packs (value + shift) x pack
/// into its bits and reads n x read - shift; vectors pack each component so; compressed quaternions
/// travel as their three smallest components (the largest is rebuilt). Whole-width floats and
/// integers travel whole, or, where the message lends a basis, as the difference of their bits from
/// it (lossless: the receiver adds it back).
/// </summary>
internal static class NetCoding
{
    // ---- floats ------------------------------------------------------------------------------------

    internal static uint MaxCode(int bits) => bits >= 32 ? uint.MaxValue : (1u << bits) - 1;

    /// <summary>The lowest and highest values a compression carries.</summary>
    internal static (float Low, float High) Range(FloatCompression c) => (Decode(0, c), Decode(MaxCode(c.Bits), c));

    internal static uint Encode(float v, FloatCompression c)
    {
        double x = ((double)v + c.Shift) * c.Pack;
        if (double.IsNaN(x)) return 0;
        return (uint)Math.Clamp(Math.Round(x, MidpointRounding.AwayFromZero), 0, MaxCode(c.Bits));
    }

    internal static float Decode(uint n, FloatCompression c) => n * c.Read - c.Shift;

    /// <summary>
    /// A compressed float as its number n; a whole-width one as its bits. With values before it,
    /// either travels as its step from the straight continuation of the last two (2 last - before).
    /// </summary>
    internal static void WriteFloat(NetWriter w, float v, FloatCompression c, in Past past)
    {
        if (!c.IsFull)
        {
            uint n = Encode(v, c);
            if (past.Has) WriteDifference(w, Continue(Encode(past.Last.X, c), Encode(past.Before.X, c)), n, past.Length);
            else w.WriteBits(n, c.Bits);
        }
        else if (past.Has) WriteWhole(w, v, past);
        else w.WriteFloat(v);
    }

    /// <summary>Reads a float of <see cref="WriteFloat"/>; length is the bit length its step travelled as (the past's when it had none).</summary>
    internal static float ReadFloat(NetReader r, FloatCompression c, in Past past, out int length)
    {
        length = 0;
        if (!c.IsFull)
        {
            if (!past.Has) return Decode((uint)r.ReadBits(c.Bits), c);
            uint n = ReadDifference(r, Continue(Encode(past.Last.X, c), Encode(past.Before.X, c)), past.Length, out length);
            if (r.Failed) return 0f;
            if (n > MaxCode(c.Bits)) { r.Fail($"{n} is over the {c.Bits} bits of the compression"); return 0f; }
            return Decode(n, c);
        }
        if (!past.Has) return r.ReadFloat();
        return FiniteFromBits(r, ReadWhole(r, past, out length));
    }

    // Near zero a float's bits lie far apart: noise about zero (a smoothed stick coming to rest jumps
    // between 0 and values like 2^-29 either side) is nothing a straight line foresees. While the last
    // two values are that small, zero or either of them travels as a two-bit choice.
    private const float NearZero = 1f / (1 << 20);

    private static bool IsNearZero(in Past past) => MathF.Abs(past.Last.X) < NearZero && MathF.Abs(past.Before.X) < NearZero;

    private static void WriteWhole(NetWriter w, float v, in Past past)
    {
        uint guess = Continue(Bits(past.Last.X), Bits(past.Before.X));
        uint bits = Bits(v);
        if (!IsNearZero(past) || bits == guess)
        {
            WriteDifference(w, guess, bits, past.Length);
            return;
        }
        w.WriteBits(1, 1);
        uint pick = bits == Bits(0f) ? 0u : bits == Bits(past.Last.X) ? 1u : bits == Bits(past.Before.X) ? 2u : 3u;
        w.WriteBits(pick, 2);
        if (pick == 3) WriteStep(w, guess, bits, past.Length);
    }

    private static uint ReadWhole(NetReader r, in Past past, out int length)
    {
        uint guess = Continue(Bits(past.Last.X), Bits(past.Before.X));
        if (!IsNearZero(past)) return ReadDifference(r, guess, past.Length, out length);
        length = past.Length;
        if (r.ReadBits(1) == 0) return guess;
        return r.ReadBits(2) switch
        {
            0 => Bits(0f),
            1 => Bits(past.Last.X),
            2 => Bits(past.Before.X),
            _ => ReadStep(r, guess, past.Length, out length),
        };
    }

    private static float FiniteFromBits(NetReader r, uint bits)
    {
        if (r.Failed) return 0f;
        float v = FromBits(bits);
        if (!float.IsFinite(v)) { r.Fail("a number is not finite"); return 0f; }
        return v;
    }

    private static uint Continue(uint last, uint before) => (uint)(2L * last - before);

    /// <summary>
    /// A float's bits as a number that grows with the float: negative floats' magnitude bits are
    /// turned over, so -0 and 0 are neighbours and a small step of the value is a small difference.
    /// </summary>
    private static uint Bits(float v)
    {
        uint b = (uint)BitConverter.SingleToInt32Bits(v);
        return (b & 0x80000000u) != 0 ? b ^ 0x7FFFFFFFu : b;
    }

    private static float FromBits(uint n) => BitConverter.Int32BitsToSingle((int)((n & 0x80000000u) != 0 ? n ^ 0x7FFFFFFFu : n));

    /// <summary>
    /// The difference of two 32-bit numbers: one bit when they are equal; otherwise the zig-zag
    /// folded difference as its bit length, told as its step from the length the slot's last step
    /// took (a steady stream of steps of one size costs one bit there), and its bits below the leading one.
    /// </summary>
    internal static void WriteDifference(NetWriter w, uint basis, uint value, int lastLength)
    {
        if (value == basis) { w.WriteBits(0, 1); return; }
        w.WriteBits(1, 1);
        WriteStep(w, basis, value, lastLength);
    }

    /// <summary>Reads a difference of <see cref="WriteDifference"/>; length is the bit length it took (lastLength when none).</summary>
    internal static uint ReadDifference(NetReader r, uint basis, int lastLength, out int length)
    {
        length = lastLength;
        if (r.ReadBits(1) == 0) return basis;
        return ReadStep(r, basis, lastLength, out length);
    }

    /// <summary>A difference known not to be none: its length and its bits.</summary>
    private static void WriteStep(NetWriter w, uint basis, uint value, int lastLength)
    {
        uint z = NetWriter.ZigZag((int)(value - basis));
        int length = 32 - BitOperations.LeadingZeroCount(z);
        w.WriteGamma(NetWriter.ZigZag(length - lastLength) + 1);
        w.WriteBits(z, length - 1);
    }

    private static uint ReadStep(NetReader r, uint basis, int lastLength, out int length)
    {
        length = lastLength;
        uint g = r.ReadGamma() - 1;
        if (r.Failed) return basis;
        long told = lastLength + ((int)(g >> 1) ^ -(int)(g & 1));
        if (told < 1 || told > 32) { r.Fail($"a step of {told} bits"); return basis; }
        length = (int)told;
        uint z = (1u << (length - 1)) | (uint)r.ReadBits(length - 1);
        int d = (int)(z >> 1) ^ -(int)(z & 1);
        return basis + (uint)d;
    }

    // ---- vectors and quaternions -------------------------------------------------------------------

    internal static void WriteVector(NetWriter w, Vector4 v, VectorCompression c, in Past past)
    {
        WriteFloat(w, v.X, c.X, past.X);
        WriteFloat(w, v.Y, c.Y, past.Y);
        WriteFloat(w, v.Z, c.Z, past.Z);
    }

    /// <summary>Reads a vector of <see cref="WriteVector"/>; lengths are its components' step lengths, packed as a past holds them.</summary>
    internal static Vector4 ReadVector(NetReader r, VectorCompression c, in Past past, out long lengths)
    {
        float x = ReadFloat(r, c.X, past.X, out int lx);
        float y = ReadFloat(r, c.Y, past.Y, out int ly);
        float z = ReadFloat(r, c.Z, past.Z, out int lz);
        lengths = Past.WithLength(Past.WithLength(lx, 1, ly), 2, lz);
        return new Vector4(x, y, z, 0f);
    }

    /// <summary>
    /// Whole-width: the four components, each as a float; with values before it, the three smaller
    /// components of the last value travel as steps, as floats do, and the largest as its step from
    /// what unit length makes of the three (a rotation kept unit length then costs a few bits there).
    /// Compressed: one bit for the all-zero quaternion (a rotation nobody answered, distinct from the
    /// identity); otherwise the rotation, made unit length with its largest component positive, as the
    /// index of that component and the other three in the compression's bits. With values before it
    /// whose largest component is the same one, a set bit stands for the index and the three travel
    /// as steps, as floats do.
    /// </summary>
    internal static void WriteQuaternion(NetWriter w, Vector4 q, FloatCompression c, in Past past)
    {
        if (c.IsFull)
        {
            if (!past.Has)
            {
                for (int i = 0; i < 4; i++) w.WriteFloat(q[i]);
                return;
            }
            int big = Largest(past.Last);
            for (int i = 0; i < 4; i++)
                if (i != big) WriteFloat(w, q[i], c, past.Component(i));
            WriteDifference(w, Bits(UnitGuess(q, big, past.Last[big])), Bits(q[big]), Past.LengthOf(past.Lengths, big));
            return;
        }
        float length = q.Length();
        if (!(length > 1e-12f))
        {
            w.WriteBits(1, 1);
            return;
        }
        w.WriteBits(0, 1);
        q /= length;
        int largest = Largest(q);
        if (q[largest] < 0f) q = -q;
        var before = AlignedBefore(past, largest, out bool continues);
        if (past.Has) w.WriteBool(continues);
        if (!continues) w.WriteBits((uint)largest, 2);
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            uint n = Encode(q[i], c);
            if (continues) WriteDifference(w, Continue(Encode(past.Last[i], c), Encode(before[i], c)), n, Past.LengthOf(past.Lengths, i));
            else w.WriteBits(n, c.Bits);
        }
    }

    /// <summary>Reads a quaternion of <see cref="WriteQuaternion"/>; lengths as <see cref="ReadVector"/> gives them.</summary>
    internal static Vector4 ReadQuaternion(NetReader r, FloatCompression c, in Past past, out long lengths)
    {
        lengths = 0;
        int length;
        if (c.IsFull)
        {
            if (!past.Has) return new Vector4(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
            int big = Largest(past.Last);
            var v = Vector4.Zero;
            for (int i = 0; i < 4 && !r.Failed; i++)
            {
                if (i == big) continue;
                v[i] = ReadFloat(r, c, past.Component(i), out length);
                lengths = Past.WithLength(lengths, i, length);
            }
            if (r.Failed) return Vector4.Zero;
            v[big] = FiniteFromBits(r, ReadDifference(r, Bits(UnitGuess(v, big, past.Last[big])), Past.LengthOf(past.Lengths, big), out length));
            lengths = Past.WithLength(lengths, big, length);
            return v;
        }
        if (r.ReadBits(1) == 1) return Vector4.Zero;
        bool continues = past.Has && r.ReadBool();
        int largest = continues ? Largest(past.Last) : (int)r.ReadBits(2);
        var before = continues ? AlignedBefore(past, largest, out _) : default;
        var q = Vector4.Zero;
        float sum = 0f;
        for (int i = 0; i < 4 && !r.Failed; i++)
        {
            if (i == largest) continue;
            uint n;
            if (!continues) n = (uint)r.ReadBits(c.Bits);
            else
            {
                n = ReadDifference(r, Continue(Encode(past.Last[i], c), Encode(before[i], c)), Past.LengthOf(past.Lengths, i), out length);
                lengths = Past.WithLength(lengths, i, length);
                if (!r.Failed && n > MaxCode(c.Bits)) r.Fail($"{n} is over the {c.Bits} bits of the compression");
            }
            float v = Decode(n, c);
            q[i] = v;
            sum += v * v;
        }
        q[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return q;
    }

    /// <summary>
    /// The component a unit quaternion's other three leave it, on the side the last value had it:
    /// computed from the values as the receiver holds them, in one fixed order, so both ends get the same bits.
    /// </summary>
    private static float UnitGuess(Vector4 q, int big, float lastSide)
    {
        float sum = 0f;
        for (int i = 0; i < 4; i++)
            if (i != big) sum += q[i] * q[i];
        float g = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return lastSide < 0f ? -g : g;
    }

    private static int Largest(Vector4 q)
    {
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(q[i]) > MathF.Abs(q[largest])) largest = i;
        return largest;
    }

    // The last value continues when its largest component is the same, positive one; the one before
    // is turned to the same side of the sphere, since q and -q are one rotation.
    private static Vector4 AlignedBefore(in Past past, int largest, out bool continues)
    {
        continues = past.Has && past.Last != Vector4.Zero && Largest(past.Last) == largest && past.Last[largest] > 0f;
        if (!continues) return default;
        return Vector4.Dot(past.Last, past.Before) < 0f ? -past.Before : past.Before;
    }

    // ---- integers ----------------------------------------------------------------------------------

    internal static void WriteInt(NetWriter w, int v, IntCompression c)
    {
        if (c.Restricts) w.WriteBits((uint)Math.Clamp((long)v + c.Shift, 0, MaxCode(c.Bits)), c.Bits);
        else w.WriteVarInt(v);
    }

    internal static int ReadInt(NetReader r, IntCompression c)
    {
        if (!c.Restricts) return r.ReadVarInt();
        long v = (long)r.ReadBits(c.Bits) - c.Shift;
        if (!r.Failed && (v < c.Min || v > c.Max)) r.Fail($"{v} is outside [{c.Min}, {c.Max}]");
        return (int)v;
    }

    // ---- the warnings of the setters ---------------------------------------------------------------

    internal static string Signed(int v) => v.ToString("+0;-0", CultureInfo.InvariantCulture);
    internal static string Signed(float v) => v.ToString("+0.######;-0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// The value inside the compression's range; outside it (by more than the half step that rounds
    /// to an end), clamped with the kit's warning.
    /// </summary>
    internal static float Clamp(NetProperty p, float v, FloatCompression c, string? axis = null)
    {
        if (c.IsFull) return v;
        var (low, high) = Range(c);
        float half = 0.5f * MathF.Abs(c.Read);
        if (v >= low - half && v <= high + half) return v;
        NetLog.Warning($"Property '{p.Name}'{(axis == null ? "" : " " + axis)} is being set to a value larger than the compression settings, it will be clamped to [{Signed(low)}, {Signed(high)}]");
        return float.IsNaN(v) ? low : Math.Clamp(v, low, high);
    }
}
