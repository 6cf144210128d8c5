namespace RingCircuit.Platform.Audio;

/// <summary>A named sound of a known length. The desktop loads its samples; headless it is only a length.</summary>
[Serializable]
public sealed class AudioClip
{
    public AudioClip() { }

    public AudioClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name = "clip";
    /// <summary>Seconds; a clip of length 0 or less ends on the frame after it starts.</summary>
    public float Length = 1f;

    public override string ToString() => Name;
}

/// <summary>What plays a source's clip on a device (the desktop's audio output); absent headless.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
}
