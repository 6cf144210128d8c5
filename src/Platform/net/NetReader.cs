using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace RingCircuit.Platform.Net;

/// <summary>
/// Reader of wire values that never throws: a read past the end, over a cap or of a malformed
/// value marks the reader failed (with the first reason) and yields defaults from then on.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding strictUtf8 = new(false, true);
    private readonly ReadOnlyMemory<byte> data;
    private int position;

    public NetReader(ReadOnlyMemory<byte> data) => this.data = data;

    public bool Failed => FailReason != null;
    public string? FailReason { get; private set; }
    public int Remaining => Failed ? 0 : data.Length - position;
    public bool AtEnd => Remaining == 0;

    /// <summary>What is being read, for the failure text ("'compName'").</summary>
    internal string? Context { get; set; }

    public void Fail(string reason)
    {
        FailReason ??= Context == null ? reason : $"{reason} in {Context}";
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Failed) return default;
        if (data.Length - position < n)
        {
            Fail("the data ends early");
            return default;
        }
        var s = data.Span.Slice(position, n);
        position += n;
        return s;
    }

    public byte ReadByte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Fail("a flag is neither 0 nor 1");
        return b == 1;
    }

    public int ReadInt() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public uint ReadUInt() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s); }
    public long ReadLong() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(s); }
    public ushort ReadUShort() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }

    /// <summary>A float; NaN and infinities are refused, since nothing the game sends is one.</summary>
    public float ReadFloat()
    {
        var s = Take(4);
        if (s.IsEmpty) return 0f;
        float v = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(v)) { Fail("a number is not finite"); return 0f; }
        return v;
    }

    public Vector3 ReadVector() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A text of at most maxLength characters; a longer or malformed one fails the read.</summary>
    public string ReadString(int maxLength = NetProperty.DefaultMaxStringLength, StringEncoding encoding = StringEncoding.Ascii)
    {
        int n = ReadUShort();
        if (Failed) return "";
        int maxBytes = encoding == StringEncoding.Ascii ? maxLength : maxLength * 4;
        if (n > maxBytes) { Fail($"a text of {n} bytes is over the limit of {maxLength} characters"); return ""; }
        var s = Take(n);
        if (Failed) return "";
        if (encoding == StringEncoding.Ascii)
        {
            foreach (byte b in s)
                if (b > 127) { Fail("a text is not ASCII"); return ""; }
            return Encoding.ASCII.GetString(s);
        }
        try
        {
            string text = strictUtf8.GetString(s);
            if (text.Length > maxLength) { Fail($"a text of {text.Length} characters is over the limit of {maxLength}"); return ""; }
            return text;
        }
        catch (DecoderFallbackException)
        {
            Fail("a text is not UTF-8");
            return "";
        }
    }

    /// <summary>A length-prefixed byte block of at most maxLength bytes.</summary>
    public byte[] ReadBytes(int maxLength)
    {
        int n = ReadUShort();
        if (Failed) return Array.Empty<byte>();
        if (n > maxLength) { Fail($"a block of {n} bytes is over the limit of {maxLength}"); return Array.Empty<byte>(); }
        var s = Take(n);
        return s.ToArray();
    }

    /// <summary>A token of a registered class, or none; the token's own read cannot throw into the caller.</summary>
    public INetToken? ReadToken()
    {
        int id = ReadByte();
        if (Failed || id == 0) return null;
        var token = NetTokenRegistry.Make(id);
        if (token == null) { Fail($"token class {id} is not registered"); return null; }
        try
        {
            token.Read(this);
        }
        catch (Exception e)
        {
            Fail($"token {token.GetType().Name} could not be read ({e.GetType().Name})");
        }
        return Failed ? null : token;
    }
}
