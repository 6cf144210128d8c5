using System.Numerics;
using System.Text;

namespace RingCircuit.Platform.Net;

/// <summary>
/// Writer of wire values as a stream of bits, least significant bit first, so values written on
/// byte boundaries lie in the bytes little-endian. A flag is one bit; whole-width numbers keep their
/// width; the variable-length forms take what their value needs. Texts are length-prefixed and cut
/// to their cap. The last byte is padded with zero bits.
/// </summary>
public sealed class NetWriter
{
    private byte[] buffer;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bits written so far.</summary>
    public int BitLength { get; private set; }

    /// <summary>Bytes the bits written so far take.</summary>
    public int Length => (BitLength + 7) >> 3;

    /// <summary>What the values written so far take on the wire, in bits (the size budgets count this).</summary>
    public int PackedBits => BitLength;

    public void Reset()
    {
        Array.Clear(buffer, 0, Length);
        BitLength = 0;
    }

    public byte[] ToArray() => buffer.AsSpan(0, Length).ToArray();
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);
    /// <summary>The bytes written, valid until the next write or reset.</summary>
    internal ReadOnlyMemory<byte> WrittenMemory => buffer.AsMemory(0, Length);

    private void Ensure(int bits)
    {
        int bytes = (BitLength + bits + 7) >> 3;
        if (bytes > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, bytes));
    }

    /// <summary>The low <paramref name="count"/> bits of the value (0 to 64).</summary>
    public void WriteBits(ulong value, int count)
    {
        if (count <= 0) return;
        if (count < 64) value &= (1UL << count) - 1;
        Ensure(count);
        int pos = BitLength;
        BitLength += count;
        while (count > 0)
        {
            int offset = pos & 7;
            int n = Math.Min(8 - offset, count);
            buffer[pos >> 3] |= (byte)((value & ((1UL << n) - 1)) << offset);
            value >>= n;
            count -= n;
            pos += n;
        }
    }

    /// <summary>The bits another writer holds, from the current bit on.</summary>
    public void WriteBits(NetWriter other)
    {
        var bytes = other.Written;
        int whole = other.BitLength >> 3;
        for (int i = 0; i < whole; i++) WriteBits(bytes[i], 8);
        int rest = other.BitLength & 7;
        if (rest > 0) WriteBits(bytes[whole], rest);
    }

    /// <summary>Zero bits up to the next byte boundary.</summary>
    public void Align() => BitLength = Length << 3;

    /// <summary>Bytes as they are, from the next byte boundary on.</summary>
    public void WriteRaw(ReadOnlySpan<byte> data)
    {
        Align();
        Ensure(8 * data.Length);
        data.CopyTo(buffer.AsSpan(Length));
        BitLength += 8 * data.Length;
    }

    public void WriteByte(byte v) => WriteBits(v, 8);
    public void WriteBool(bool v) => WriteBits(v ? 1UL : 0UL, 1);
    public void WriteInt(int v) => WriteBits((uint)v, 32);
    public void WriteUInt(uint v) => WriteBits(v, 32);
    public void WriteLong(long v) => WriteBits((ulong)v, 64);
    public void WriteUShort(ushort v) => WriteBits(v, 16);
    public void WriteFloat(float v) => WriteBits((uint)BitConverter.SingleToInt32Bits(v), 32);

    /// <summary>An unsigned number in groups of seven bits, each with a flag saying whether another follows: 0 to 127 take 8 bits.</summary>
    public void WriteVarUInt(uint v)
    {
        while (v >= 0x80)
        {
            WriteBits((v & 0x7F) | 0x80, 8);
            v >>= 7;
        }
        WriteBits(v, 8);
    }

    /// <summary>A signed number, small magnitudes short: zig-zag folded (0, -1, 1, -2, ...), then as <see cref="WriteVarUInt"/>.</summary>
    public void WriteVarInt(int v) => WriteVarUInt(ZigZag(v));

    internal static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    /// <summary>A positive number as its bit length in unary (ones ended by a zero) and its bits below the leading one: 1 takes one bit, 2 and 3 three.</summary>
    public void WriteGamma(uint n)
    {
        if (n == 0) throw new ArgumentOutOfRangeException(nameof(n), "the short form carries positive numbers");
        int length = 32 - BitOperations.LeadingZeroCount(n);
        WriteBits((1UL << (length - 1)) - 1, length);
        WriteBits(n, length - 1);
    }

    public void WriteVector(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    /// <summary>Writes a text of at most maxLength characters; a longer one is cut, with a kit warning.
    /// ASCII texts carry '?' for characters outside ASCII.</summary>
    public void WriteString(string? text, int maxLength = NetProperty.DefaultMaxStringLength, StringEncoding encoding = StringEncoding.Ascii)
    {
        text ??= "";
        if (text.Length > maxLength)
        {
            NetLog.Warning($"A text of {text.Length} characters was cut to {maxLength} for the network");
            text = text[..maxLength];
        }
        if (encoding == StringEncoding.Ascii)
        {
            WriteUShort((ushort)text.Length);
            foreach (char ch in text) WriteByte(ch < 128 ? (byte)ch : (byte)'?');
        }
        else
        {
            int n = Encoding.UTF8.GetByteCount(text);
            Span<byte> bytes = n <= 256 ? stackalloc byte[n] : new byte[n];
            Encoding.UTF8.GetBytes(text, bytes);
            WriteUShort((ushort)n);
            foreach (byte b in bytes) WriteByte(b);
        }
    }

    /// <summary>A length-prefixed byte block (none is written as length 0).</summary>
    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        WriteUShort((ushort)data.Length);
        if ((BitLength & 7) == 0) WriteRaw(data);
        else foreach (byte b in data) WriteByte(b);
    }

    /// <summary>A token as its class number and content; an unregistered class travels as none, with a kit error.</summary>
    public void WriteToken(INetToken? token)
    {
        if (token == null) { WriteByte(0); return; }
        int id = NetTokenRegistry.IdOf(token);
        if (id == 0)
        {
            NetLog.Error($"Token class {token.GetType().Name} is not registered; sent as none");
            WriteByte(0);
            return;
        }
        WriteByte((byte)id);
        token.Write(this);
    }
}
