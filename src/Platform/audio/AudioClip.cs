namespace RingCircuit.Platform.Audio;

/// <summary>
/// A named sound of a known length. The desktop plays its samples; headless it is only a length.
/// A clip is a shared asset: copies of an object refer to the same clip rather than duplicating its samples.
/// </summary>
public sealed class AudioClip
{
    public AudioClip() { }

    public AudioClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    /// <summary>A clip with its mono samples in -1..1; its length follows from them.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = Math.Max(1, sampleRate);
        Length = samples.Length / (float)SampleRate;
    }

    /// <summary>
    /// A clip of silence whose samples are rewritten while it plays (a microphone's recording, a
    /// voice arriving in chunks). The desktop draws it as a stream, so what is written reaches the
    /// speakers as the play position comes to it.
    /// </summary>
    public static AudioClip CreateWritable(string name, int sampleCount, int sampleRate) =>
        new(name, new float[Math.Max(1, sampleCount)], sampleRate) { Streamed = true };

    public string Name = "clip";
    /// <summary>Seconds; a clip of length 0 or less ends on the frame after it starts.</summary>
    public float Length = 1f;
    /// <summary>Mono samples in -1..1, or none for a clip that is only a length.</summary>
    public float[]? Samples;
    public int SampleRate = 16000;

    /// <summary>Its samples change while it plays: outputs stream them rather than load them once.</summary>
    public bool Streamed { get; private init; }

    public int SampleCount => Samples?.Length ?? 0;

    /// <summary>
    /// Copies samples from the offset on into the destination, going on from the clip's start when
    /// the end is reached (a looping clip's data has no end). A clip without samples reads as silence.
    /// </summary>
    public void GetData(Span<float> destination, int offset)
    {
        var s = Samples;
        if (s == null || s.Length == 0)
        {
            destination.Clear();
            return;
        }
        int at = Wrap(offset, s.Length);
        while (!destination.IsEmpty)
        {
            int n = Math.Min(destination.Length, s.Length - at);
            s.AsSpan(at, n).CopyTo(destination);
            destination = destination[n..];
            at = 0;
        }
    }

    /// <summary>Writes samples from the offset on, going on at the clip's start past its end. Nothing for a clip without samples.</summary>
    public void SetData(ReadOnlySpan<float> source, int offset)
    {
        var s = Samples;
        if (s == null || s.Length == 0) return;
        // more than a clip's worth: only the last clip's worth stays
        if (source.Length > s.Length)
        {
            offset += source.Length - s.Length;
            source = source[^s.Length..];
        }
        int at = Wrap(offset, s.Length);
        while (!source.IsEmpty)
        {
            int n = Math.Min(source.Length, s.Length - at);
            source[..n].CopyTo(s.AsSpan(at, n));
            source = source[n..];
            at = 0;
        }
    }

    private static int Wrap(int k, int n)
    {
        int r = k % n;
        return r < 0 ? r + n : r;
    }

    public override string ToString() => Name;
}

/// <summary>What plays a source's clip on a device (the desktop's audio output); absent headless.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
}
