using System.Numerics;
using System.Text;

namespace RingCircuit.Platform.Net;

/// <summary>
/// Reader of the bit stream <see cref="NetWriter"/> writes, that never throws: a read past the end,
/// over a cap or of a malformed value marks the reader failed (with the first reason) and yields
/// defaults from then on.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding strictUtf8 = new(false, true);
    private ReadOnlyMemory<byte> data;
    private int position;

    public NetReader(ReadOnlyMemory<byte> data) => this.data = data;

    /// <summary>Starts over on other data, so that a reader can be kept and used again.</summary>
    internal NetReader Reuse(ReadOnlyMemory<byte> next)
    {
        data = next;
        position = 0;
        FailReason = null;
        Context = null;
        return this;
    }

    public bool Failed => FailReason != null;
    public string? FailReason { get; private set; }

    /// <summary>Bits not read yet.</summary>
    public int RemainingBits => Failed ? 0 : 8 * data.Length - position;

    /// <summary>Bytes not read yet: the whole bytes after the current one, and the rest of the current one unless it is zero padding.</summary>
    public int Remaining
    {
        get
        {
            int bits = RemainingBits;
            int partial = (8 - (position & 7)) & 7;
            if (bits == 0) return 0;
            int whole = (bits - partial) >> 3;
            bool padding = partial == 0 || data.Span[position >> 3] >> (8 - partial) == 0;
            return whole + (padding ? 0 : 1);
        }
    }

    public bool AtEnd => Remaining == 0;

    /// <summary>What is being read, for the failure text: a property (named by its path) or a text.</summary>
    internal object? Context { get; set; }

    public void Fail(string reason)
    {
        if (FailReason != null) return;
        FailReason = Context switch
        {
            null => reason,
            NetProperty p => $"{reason} in '{p.Path}'",
            var c => $"{reason} in {c}",
        };
    }

    private bool Have(int bits)
    {
        if (Failed) return false;
        if (8 * data.Length - position >= bits) return true;
        Fail("the data ends early");
        return false;
    }

    /// <summary>The next <paramref name="count"/> bits (0 to 64) as a number.</summary>
    public ulong ReadBits(int count)
    {
        if (count <= 0 || !Have(count)) return 0;
        var span = data.Span;
        ulong v = 0;
        int got = 0;
        while (got < count)
        {
            int offset = position & 7;
            int n = Math.Min(8 - offset, count - got);
            ulong part = (ulong)((span[position >> 3] >> offset) & ((1 << n) - 1));
            v |= part << got;
            got += n;
            position += n;
        }
        return v;
    }

    /// <summary>Passes over bits already known to the caller.</summary>
    internal void Skip(int bits)
    {
        if (Have(bits)) position += bits;
    }

    /// <summary>Skips to the next byte boundary; the skipped bits must be zero.</summary>
    public void Align()
    {
        int pad = (8 - (position & 7)) & 7;
        if (pad > 0 && Have(pad) && ReadBits(pad) != 0) Fail("a byte's padding is not zero");
    }

    /// <summary>The next bytes as they are, from the next byte boundary on.</summary>
    public ReadOnlyMemory<byte> ReadRaw(int n)
    {
        Align();
        if (!Have(8 * n)) return ReadOnlyMemory<byte>.Empty;
        var s = data.Slice(position >> 3, n);
        position += 8 * n;
        return s;
    }

    public byte ReadByte() => (byte)ReadBits(8);
    public bool ReadBool() => ReadBits(1) != 0;
    public int ReadInt() => (int)(uint)ReadBits(32);
    public uint ReadUInt() => (uint)ReadBits(32);
    public long ReadLong() => (long)ReadBits(64);
    public ushort ReadUShort() => (ushort)ReadBits(16);

    /// <summary>A float; NaN and infinities are refused, since nothing the game sends is one.</summary>
    public float ReadFloat()
    {
        if (!Have(32)) return 0f;
        float v = BitConverter.Int32BitsToSingle((int)(uint)ReadBits(32));
        if (!float.IsFinite(v)) { Fail("a number is not finite"); return 0f; }
        return v;
    }

    /// <summary>A number written by <see cref="NetWriter.WriteVarUInt"/>; more groups than 32 bits need fail the read.</summary>
    public uint ReadVarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35 && !Failed; shift += 7)
        {
            uint group = (uint)ReadBits(8);
            if (Failed) return 0;
            uint bits = group & 0x7F;
            if (shift == 28 && (bits > 0x0F || (group & 0x80) != 0))
            {
                Fail("a number is longer than 32 bits");
                return 0;
            }
            v |= bits << shift;
            if ((group & 0x80) == 0) return v;
        }
        return 0;
    }

    public int ReadVarInt()
    {
        uint z = ReadVarUInt();
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    /// <summary>A number written by <see cref="NetWriter.WriteGamma"/>; one longer than 32 bits fails the read.</summary>
    public uint ReadGamma()
    {
        int length = 1;
        while (ReadBool())
            if (++length > 32) { Fail("a number is longer than 32 bits"); return 0; }
        if (Failed) return 0;
        return (1u << (length - 1)) | (uint)ReadBits(length - 1);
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
        if (!Have(8 * n)) return "";
        Span<byte> s = n <= 256 ? stackalloc byte[n] : new byte[n];
        for (int i = 0; i < n; i++) s[i] = (byte)ReadBits(8);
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
        if (!Have(8 * n)) return Array.Empty<byte>();
        var block = new byte[n];
        for (int i = 0; i < n; i++) block[i] = (byte)ReadBits(8);
        return block;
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
