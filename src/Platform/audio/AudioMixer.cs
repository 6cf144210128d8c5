using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Audio;

/// <summary>
/// Mixes what a world's audio sources play into one stream of mono samples: each playing source's
/// clip, resampled to the mixer's rate, at the source's volume as it is at the moment of mixing
/// (so a volume change is heard at once), looping when the source loops. A source that stops, is
/// disabled or is destroyed drops out. A world's service: the sources find it as their output. The
/// desktop plays its stream on the sound device; headless, a test mixes the same stream and
/// measures it. Main thread only.
/// </summary>
public sealed class AudioMixer : IAudioOutput, IFrameService
{
    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public double Position;
    }

    private readonly List<Voice> voices = new();

    public AudioMixer(int sampleRate = 44100) => SampleRate = Math.Max(1, sampleRate);

    public int SampleRate { get; }

    /// <summary>Scales the whole mix.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Sources sounding now.</summary>
    public int VoiceCount => voices.Count;

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        // a clip that is only a length is silent
        if (clip.Samples is not { Length: > 0 }) return;
        voices.Add(new Voice { Source = source, Clip = clip });
    }

    public void Stop(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Source, source)) voices.RemoveAt(i);
    }

    /// <summary>Whether the source has a voice in the mix.</summary>
    public bool IsSounding(AudioSource source)
    {
        foreach (var v in voices) if (ReferenceEquals(v.Source, source)) return true;
        return false;
    }

    /// <summary>Fills the buffer with the next samples of the mix (in -1..1) and moves every voice on by as much.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var source = v.Source;
            if (source.IsDestroyed || !source.IsActiveAndEnabled || !source.IsPlaying || !ReferenceEquals(source.Clip, v.Clip))
            {
                voices.RemoveAt(i);
                continue;
            }
            if (!MixVoice(v, output, source.Volume * MasterVolume)) voices.RemoveAt(i);
        }
        for (int n = 0; n < output.Length; n++) output[n] = Math.Clamp(output[n], -1f, 1f);
    }

    /// <summary>Adds the voice into the buffer; false when a clip that does not loop has ended.</summary>
    private bool MixVoice(Voice v, Span<float> output, float gain)
    {
        var s = v.Clip.Samples!;
        int length = s.Length;
        double step = v.Clip.SampleRate / (double)SampleRate;
        bool loop = v.Source.Loop;
        double pos = v.Position;
        for (int n = 0; n < output.Length; n++)
        {
            if (pos >= length)
            {
                if (!loop) { v.Position = pos; return false; }
                pos -= length;
            }
            int a = (int)pos;
            int b = a + 1 < length ? a + 1 : (loop ? 0 : a);
            float f = (float)(pos - a);
            output[n] += gain * (s[a] + (s[b] - s[a]) * f);
            pos += step;
        }
        v.Position = pos;
        return true;
    }

    /// <summary>The largest magnitude in the buffer.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var x in samples) peak = MathF.Max(peak, MathF.Abs(x));
        return peak;
    }

    /// <summary>The root mean square of the buffer.</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in samples) sum += x * x;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
