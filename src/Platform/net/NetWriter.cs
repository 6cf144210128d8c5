using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace RingCircuit.Platform.Net;

/// <summary>Little-endian writer of wire values. Texts are length-prefixed and cut to their cap.</summary>
public sealed class NetWriter
{
    private byte[] buffer;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// What the values written so far take in a bit-packed packet: a flag is one bit, every other
    /// value its bytes. The byte form on the wire is unchanged; this is for size budgets.
    /// </summary>
    public int PackedBits { get; private set; }

    public void Reset()
    {
        Length = 0;
        PackedBits = 0;
    }
    public byte[] ToArray() => buffer.AsSpan(0, Length).ToArray();
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    private Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        PackedBits += 8 * n;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v)
    {
        WriteByte(v ? (byte)1 : (byte)0);
        PackedBits -= 7;
    }
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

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
            var s = Take(2 + text.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)text.Length);
            for (int i = 0; i < text.Length; i++) s[2 + i] = text[i] < 128 ? (byte)text[i] : (byte)'?';
        }
        else
        {
            int n = Encoding.UTF8.GetByteCount(text);
            var s = Take(2 + n);
            BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)n);
            Encoding.UTF8.GetBytes(text, s[2..]);
        }
    }

    /// <summary>A length-prefixed byte block (none is written as length 0).</summary>
    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        WriteUShort((ushort)data.Length);
        data.CopyTo(Take(data.Length));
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
