namespace RingCircuit.Platform.Audio;

/// <summary>
/// A microphone that hears a clip over and over (a WAV file's, say) or a steady tone, at the pace of
/// the frames: the stand-in for tests and for a desktop without a capture device. The clip is heard
/// at the rate the recording asks for, sample for sample nearest in time.
/// </summary>
public sealed class SampleMicrophone : IMicrophoneSource
{
    private readonly AudioClip? clip;
    private readonly float toneFrequency;
    private readonly float toneAmplitude;
    private int rate;
    private double owed;
    private long heard;

    public SampleMicrophone(AudioClip clip, string? name = null)
    {
        this.clip = clip;
        Name = name ?? clip.Name;
    }

    private SampleMicrophone(float frequency, float amplitude)
    {
        toneFrequency = frequency;
        toneAmplitude = amplitude;
        Name = $"tone {frequency:0.#} Hz";
    }

    /// <summary>A sine tone, heard from the first sample on.</summary>
    public static SampleMicrophone Tone(float frequency = 440f, float amplitude = 0.3f) => new(frequency, amplitude);

    /// <summary>A 16-bit PCM WAV file's sound; none (and the file's warning) when it cannot be read.</summary>
    public static SampleMicrophone? FromFile(string path)
    {
        var clip = WavFile.Load(path);
        return clip == null ? null : new SampleMicrophone(clip, Path.GetFileName(path));
    }

    public string Name { get; }
    /// <summary>Scales what is heard; 0 is a microphone in a silent room.</summary>
    public float Gain { get; set; } = 1f;
    public bool IsOpen { get; private set; }
    /// <summary>Samples heard since the last open.</summary>
    public long Heard => heard;

    public IReadOnlyList<string> DeviceNames => [Name];

    public (int Min, int Max) Capabilities(string? device) => (0, 0);

    public string? Open(string? device, int frequency)
    {
        if (clip != null && clip.SampleCount == 0) return $"\"{Name}\" has no samples";
        rate = frequency;
        owed = 0;
        heard = 0;
        IsOpen = true;
        return null;
    }

    public int Read(Span<float> destination, float elapsedSeconds)
    {
        if (!IsOpen || elapsedSeconds <= 0f) return 0;
        // a frame time of 0.02f is a hair under 0.02 s: rounded, so whole frames give whole samples
        owed += Math.Round(elapsedSeconds * (double)rate, 3);
        int n = (int)Math.Min(owed, destination.Length);
        owed -= n;
        // a frame longer than the destination holds loses the rest, as a device's overrun does
        if (n == destination.Length) owed = 0;
        for (int i = 0; i < n; i++) destination[i] = Gain * SampleAt(heard + i);
        heard += n;
        return n;
    }

    private float SampleAt(long index)
    {
        if (clip == null) return toneAmplitude * (float)Math.Sin(2.0 * Math.PI * toneFrequency * index / rate);
        var s = clip.Samples!;
        return s[(int)(index * clip.SampleRate / rate % s.Length)];
    }

    public void Close() => IsOpen = false;
}
