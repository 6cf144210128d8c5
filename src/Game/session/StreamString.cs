using System.Text;

namespace RingCircuit.Game.Session;

/// <summary>
/// The supervisor pipe's framing: a 2-byte big-endian length, then that many bytes of ASCII text.
/// A frame's body may arrive in pieces; it is read whole before it is decoded.
/// </summary>
public class StreamString
{
    public const int MaxLength = ushort.MaxValue;

    private readonly Stream ioStream;
    private readonly Encoding streamEncoding = Encoding.ASCII;
    private readonly CancellationToken token;

    public StreamString(Stream ioStream, CancellationToken token = default)
    {
        this.ioStream = ioStream;
        this.token = token;
    }

    /// <summary>
    /// Reads one frame. Null when the stream ends cleanly between frames; an
    /// <see cref="EndOfStreamException"/> when it ends inside one; an <see cref="InvalidDataException"/>
    /// for a body that is not ASCII (the frame is consumed, so the next one is read in step).
    /// </summary>
    public string? ReadString()
    {
        var head = new byte[2];
        int got = ReadFully(head);
        if (got == 0) return null;
        if (got < 2) throw new EndOfStreamException("the pipe ended inside a message's length");
        int len = head[0] * 256 + head[1];
        var body = new byte[len];
        if (ReadFully(body) < len) throw new EndOfStreamException($"the pipe ended inside a message of {len} bytes");
        int bad = Array.FindIndex(body, b => b > 0x7F);
        if (bad >= 0) throw new InvalidDataException($"a message of {len} bytes is not ASCII (byte 0x{body[bad]:X2} at {bad})");
        return streamEncoding.GetString(body);
    }

    /// <summary>
    /// Writes one frame and flushes. A text longer than 65535 bytes is cut to its first 65535;
    /// characters outside ASCII go as '?'. Returns the text's full byte count plus 2.
    /// </summary>
    public int WriteString(string outString)
    {
        byte[] outBuffer = streamEncoding.GetBytes(outString);
        int len = Math.Min(outBuffer.Length, MaxLength);
        var frame = new byte[len + 2];
        frame[0] = (byte)(len >> 8);
        frame[1] = (byte)(len & 0xFF);
        Array.Copy(outBuffer, 0, frame, 2, len);
        ioStream.WriteAsync(frame, 0, frame.Length, token).GetAwaiter().GetResult();
        ioStream.FlushAsync(token).GetAwaiter().GetResult();
        return outBuffer.Length + 2;
    }

    private int ReadFully(byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = ioStream.ReadAsync(buffer, total, buffer.Length - total, token).GetAwaiter().GetResult();
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
