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

    public Past PastOf(int slot) => Last == null ? default : new Past(Last[slot].Vec, Before![slot].Vec);

    public static WireContext Stamp(NetValue[]? last, NetValue[]? before, int frame, float frameDelta) => new(last, before, true, frame, frame * frameDelta);
    public static WireContext Continuing(NetValue[] last, NetValue[] before) => new(last, before, false, 0, 0f);
}

/// <summary>The two values a receiver holds of one slot, the last first.</summary>
internal readonly struct Past
{
    public Past(Vector4 last, Vector4 before)
    {
        Has = true;
        Last = last;
        Before = before;
    }

    public bool Has { get; }
    public Vector4 Last { get; }
    public Vector4 Before { get; }

    public Past X => Has ? new Past(new Vector4(Last.X), new Vector4(Before.X)) : default;
    public Past Y => Has ? new Past(new Vector4(Last.Y), new Vector4(Before.Y)) : default;
    public Past Z => Has ? new Past(new Vector4(Last.Z), new Vector4(Before.Z)) : default;
    public Past W => Has ? new Past(new Vector4(Last.W), new Vector4(Before.W)) : default;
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
            if (past.Has) WriteDifference(w, Continue(Encode(past.Last.X, c), Encode(past.Before.X, c)), n);
            else w.WriteBits(n, c.Bits);
        }
        else if (past.Has) WriteDifference(w, Continue(Bits(past.Last.X), Bits(past.Before.X)), Bits(v));
        else w.WriteFloat(v);
    }

    internal static float ReadFloat(NetReader r, FloatCompression c, in Past past)
    {
        if (!c.IsFull)
        {
            if (!past.Has) return Decode((uint)r.ReadBits(c.Bits), c);
            uint n = ReadDifference(r, Continue(Encode(past.Last.X, c), Encode(past.Before.X, c)));
            if (r.Failed) return 0f;
            if (n > MaxCode(c.Bits)) { r.Fail($"{n} is over the {c.Bits} bits of the compression"); return 0f; }
            return Decode(n, c);
        }
        if (!past.Has) return r.ReadFloat();
        float v = FromBits(ReadDifference(r, Continue(Bits(past.Last.X), Bits(past.Before.X))));
        if (r.Failed) return 0f;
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
    /// folded difference as its bit length less one (5 bits) and its bits below the leading one.
    /// </summary>
    internal static void WriteDifference(NetWriter w, uint basis, uint value)
    {
        uint z = NetWriter.ZigZag((int)(value - basis));
        if (z == 0) { w.WriteBits(0, 1); return; }
        int length = 32 - BitOperations.LeadingZeroCount(z);
        w.WriteBits(1, 1);
        w.WriteBits((uint)(length - 1), 5);
        w.WriteBits(z, length - 1);
    }

    internal static uint ReadDifference(NetReader r, uint basis)
    {
        if (r.ReadBits(1) == 0) return basis;
        int length = (int)r.ReadBits(5) + 1;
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

    internal static Vector4 ReadVector(NetReader r, VectorCompression c, in Past past) =>
        new(ReadFloat(r, c.X, past.X), ReadFloat(r, c.Y, past.Y), ReadFloat(r, c.Z, past.Z), 0f);

    /// <summary>
    /// Whole-width: the four components, each as a float. Compressed: one bit for the all-zero
    /// quaternion (a rotation nobody answered, distinct from the identity); otherwise the rotation,
    /// made unit length with its largest component positive, as the index of that component and the
    /// other three in the compression's bits. With values before it whose largest component is the
    /// same one, a set bit stands for the index and the three travel as steps, as floats do.
    /// </summary>
    internal static void WriteQuaternion(NetWriter w, Vector4 q, FloatCompression c, in Past past)
    {
        if (c.IsFull)
        {
            WriteFloat(w, q.X, c, past.X);
            WriteFloat(w, q.Y, c, past.Y);
            WriteFloat(w, q.Z, c, past.Z);
            WriteFloat(w, q.W, c, past.W);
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
            if (continues) WriteDifference(w, Continue(Encode(past.Last[i], c), Encode(before[i], c)), n);
            else w.WriteBits(n, c.Bits);
        }
    }

    internal static Vector4 ReadQuaternion(NetReader r, FloatCompression c, in Past past)
    {
        if (c.IsFull)
            return new Vector4(ReadFloat(r, c, past.X), ReadFloat(r, c, past.Y), ReadFloat(r, c, past.Z), ReadFloat(r, c, past.W));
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
                n = ReadDifference(r, Continue(Encode(past.Last[i], c), Encode(before[i], c)));
                if (!r.Failed && n > MaxCode(c.Bits)) r.Fail($"{n} is over the {c.Bits} bits of the compression");
            }
            float v = Decode(n, c);
            q[i] = v;
            sum += v * v;
        }
        q[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return q;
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
