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

    public string Name = "clip";
    /// <summary>Seconds; a clip of length 0 or less ends on the frame after it starts.</summary>
    public float Length = 1f;
    /// <summary>Mono samples in -1..1, or none for a clip that is only a length.</summary>
    public float[]? Samples;
    public int SampleRate = 16000;

    public override string ToString() => Name;
}

/// <summary>What plays a source's clip on a device (the desktop's audio output); absent headless.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
}
