using System.Globalization;
using System.Numerics;

namespace RingCircuit.Platform.Net;

/// <summary>
/// What a message lends the values it carries: the values the receiver holds already (a state's
/// last values sent on this connection, a command's predecessor), and the frame of the datagram,
/// which the datagram header carries.
/// </summary>
internal readonly struct WireContext
{
    public static readonly WireContext None = default;

    public WireContext(NetValue[]? basis, bool stamped, int frame, float time)
    {
        Basis = basis;
        Stamped = stamped;
        StampFrame = frame;
        StampTime = time;
    }

    /// <summary>Values the receiver holds for the same slots; whole-width numbers travel as their difference from them.</summary>
    public NetValue[]? Basis { get; }
    /// <summary>A whole-width integer equal to the frame, or float equal to the time at it, travels as one bit.</summary>
    public bool Stamped { get; }
    public int StampFrame { get; }
    public float StampTime { get; }

    public static WireContext Stamp(NetValue[]? basis, int frame, float frameDelta) => new(basis, true, frame, frame * frameDelta);
    public static WireContext Delta(NetValue[]? basis) => new(basis, false, 0, 0f);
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

    internal static void WriteFloat(NetWriter w, float v, FloatCompression c, bool hasBasis, float basis)
    {
        if (!c.IsFull) w.WriteBits(Encode(v, c), c.Bits);
        else if (hasBasis) WriteDifference(w, Bits(basis), Bits(v));
        else w.WriteFloat(v);
    }

    internal static float ReadFloat(NetReader r, FloatCompression c, bool hasBasis, float basis)
    {
        if (!c.IsFull) return Decode((uint)r.ReadBits(c.Bits), c);
        if (!hasBasis) return r.ReadFloat();
        float v = FromBits(ReadDifference(r, Bits(basis)));
        if (r.Failed) return 0f;
        if (!float.IsFinite(v)) { r.Fail("a number is not finite"); return 0f; }
        return v;
    }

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

    internal static void WriteVector(NetWriter w, Vector4 v, VectorCompression c, bool hasBasis, Vector4 basis)
    {
        WriteFloat(w, v.X, c.X, hasBasis, basis.X);
        WriteFloat(w, v.Y, c.Y, hasBasis, basis.Y);
        WriteFloat(w, v.Z, c.Z, hasBasis, basis.Z);
    }

    internal static Vector4 ReadVector(NetReader r, VectorCompression c, bool hasBasis, Vector4 basis) =>
        new(ReadFloat(r, c.X, hasBasis, basis.X), ReadFloat(r, c.Y, hasBasis, basis.Y), ReadFloat(r, c.Z, hasBasis, basis.Z), 0f);

    /// <summary>
    /// Whole-width: the four components, each as a float. Compressed: one bit for the all-zero
    /// quaternion (a rotation nobody answered, distinct from the identity); otherwise the rotation,
    /// made unit length with its largest component positive, as the index of that component (2 bits)
    /// and the other three in the compression's bits.
    /// </summary>
    internal static void WriteQuaternion(NetWriter w, Vector4 q, FloatCompression c, bool hasBasis, Vector4 basis)
    {
        if (c.IsFull)
        {
            WriteFloat(w, q.X, c, hasBasis, basis.X);
            WriteFloat(w, q.Y, c, hasBasis, basis.Y);
            WriteFloat(w, q.Z, c, hasBasis, basis.Z);
            WriteFloat(w, q.W, c, hasBasis, basis.W);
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
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(q[i]) > MathF.Abs(q[largest])) largest = i;
        if (q[largest] < 0f) q = -q;
        w.WriteBits((uint)largest, 2);
        for (int i = 0; i < 4; i++)
            if (i != largest) w.WriteBits(Encode(q[i], c), c.Bits);
    }

    internal static Vector4 ReadQuaternion(NetReader r, FloatCompression c, bool hasBasis, Vector4 basis)
    {
        if (c.IsFull)
            return new Vector4(ReadFloat(r, c, hasBasis, basis.X), ReadFloat(r, c, hasBasis, basis.Y),
                ReadFloat(r, c, hasBasis, basis.Z), ReadFloat(r, c, hasBasis, basis.W));
        if (r.ReadBits(1) == 1) return Vector4.Zero;
        int largest = (int)r.ReadBits(2);
        var q = Vector4.Zero;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Decode((uint)r.ReadBits(c.Bits), c);
            q[i] = v;
            sum += v * v;
        }
        q[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return q;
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

    /// <summary>The value inside the compression's range; outside it, clamped with the kit's warning.</summary>
    internal static float Clamp(NetProperty p, float v, FloatCompression c, string? axis = null)
    {
        if (c.IsFull) return v;
        var (low, high) = Range(c);
        if (v >= low && v <= high) return v;
        NetLog.Warning($"Property '{p.Name}'{(axis == null ? "" : " " + axis)} is being set to a value larger than the compression settings, it will be clamped to [{Signed(low)}, {Signed(high)}]");
        return float.IsNaN(v) ? low : Math.Clamp(v, low, high);
    }
}
