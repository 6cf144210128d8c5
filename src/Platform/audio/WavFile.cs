using System.Buffers.Binary;
using System.Text;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAV files of 16-bit PCM. Stereo is mixed down to mono. A file that is
/// not such a WAV is refused with a warning and no clip, so a damaged asset never stops the game.
/// </summary>
public static class WavFile
{
    /// <summary>Loads a clip from disk; none (and a warning) when the file is missing or damaged.</summary>
    public static AudioClip? Load(string path, string? name = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound file {Path.GetFileName(path)} could not be read: {e.Message}");
            return null;
        }
        return Read(data, name ?? Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Decodes a WAV held in memory; none (and a warning) when it is not 16-bit PCM WAV.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> data, string name)
    {
        var error = TryDecode(data, out var samples, out int rate);
        if (error != null)
        {
            Log.Warning($"Sound {name} is not a usable WAV file: {error}");
            return null;
        }
        return new AudioClip(name, samples!, rate);
    }

    private static string? TryDecode(ReadOnlySpan<byte> data, out float[]? samples, out int rate)
    {
        samples = null;
        rate = 0;
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) return "no RIFF/WAVE header";
        int channels = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4));
            int body = pos + 8;
            if (size > (uint)(data.Length - body)) return "a chunk runs past the end of the file";
            var chunk = data.Slice(body, (int)size);
            if (Tag(data, pos, "fmt "))
            {
                if (chunk.Length < 16) return "format chunk too short";
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk.Slice(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk.Slice(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk.Slice(14));
                if (format != 1 || bits != 16) return $"format {format} with {bits} bits, not 16-bit PCM";
                if (channels < 1 || channels > 2) return $"{channels} channels";
                if (rate <= 0 || rate > 192000) return $"sample rate {rate}";
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat) return "data before the format chunk";
                int frames = chunk.Length / (2 * channels);
                var s = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++)
                        sum += BinaryPrimitives.ReadInt16LittleEndian(chunk.Slice((i * channels + c) * 2)) / 32768f;
                    s[i] = sum / channels;
                }
                samples = s;
                return null;
            }
            // chunks are padded to an even size
            pos = body + (int)size + (int)(size & 1);
        }
        return haveFormat ? "no data chunk" : "no format chunk";
    }

    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        data.Length >= at + 4 && data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];

    /// <summary>The clip as a mono 16-bit PCM WAV; a clip without samples gives an empty sound.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples ?? Array.Empty<float>();
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
        }
        return ms.ToArray();
    }

    public static void Save(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip));
}
