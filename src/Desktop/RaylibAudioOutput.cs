using Raylib_cs;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop;

/// <summary>
/// Plays audio sources' clips on the sound device. Each clip's samples become one Raylib sound;
/// each source plays an alias of it, so two sources can play the same clip at once. The source
/// keeps its own play position; here only volume and looping follow it frame by frame. A streamed
/// clip (one written while it plays) goes out as an audio stream fed from the clip each frame.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IFrameService, IDisposable
{
    /// <summary>Frames of one of a stream's two buffers: 62.5 ms of a 4096 Hz voice, the most it reads ahead of what it plays.</summary>
    public const int StreamBufferFrames = 256;

    private sealed class ClipStream(AudioStream handle, AudioClip clip)
    {
        public readonly AudioStream Handle = handle;
        public readonly AudioClip Clip = clip;
        public long Cursor;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Sound> playing = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, ClipStream> streams = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = new();
    private readonly float[] feed = new float[StreamBufferFrames];

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        if (clip.Streamed)
        {
            StartStream(source, clip);
            return;
        }
        if (!TryGetSound(clip, out var sound)) return;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, source.Volume);
        Raylib.PlaySound(alias);
        playing[source] = alias;
    }

    public void Stop(AudioSource source)
    {
        if (streams.Remove(source, out var stream))
        {
            Raylib.StopAudioStream(stream.Handle);
            Raylib.UnloadAudioStream(stream.Handle);
        }
        if (!playing.Remove(source, out var alias)) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound)) return sound.FrameCount > 0;
        if (clip.Samples is { Length: > 0 })
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        // a clip that is only a length stays silent, and is not tried again
        sounds[clip] = sound;
        return sound.FrameCount > 0;
    }

    /// <summary>Frames of a source's streamed clip handed to the device so far; -1 when it streams nothing.</summary>
    public long StreamedFrames(AudioSource source) => streams.TryGetValue(source, out var s) ? s.Cursor : -1;

    private void StartStream(AudioSource source, AudioClip clip)
    {
        if (clip.SampleCount == 0) return;
        // the buffer size is read when a stream is made; the sounds keep the device's own
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var handle = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(handle)) return;
        var stream = new ClipStream(handle, clip);
        streams[source] = stream;
        Raylib.SetAudioStreamVolume(handle, source.Volume);
        Feed(stream);
        Raylib.PlayAudioStream(handle);
    }

    /// <summary>Refills each buffer the device has finished with, from the clip as it is now, going round it.</summary>
    private unsafe void Feed(ClipStream stream)
    {
        while (Raylib.IsAudioStreamProcessed(stream.Handle))
        {
            stream.Clip.GetData(feed, (int)(stream.Cursor % stream.Clip.SampleCount));
            fixed (float* data = feed) Raylib.UpdateAudioStream(stream.Handle, data, feed.Length);
            stream.Cursor += feed.Length;
        }
    }

    public void EndOfFrame()
    {
        foreach (var (source, stream) in streams)
        {
            if (source == null || !source.IsPlaying) { finished.Add(source!); continue; }
            Raylib.SetAudioStreamVolume(stream.Handle, source.Volume);
            Feed(stream);
        }
        foreach (var (source, alias) in playing)
        {
            if (source == null || !source.IsPlaying) { finished.Add(source!); continue; }
            Raylib.SetSoundVolume(alias, source.Volume);
            if (!Raylib.IsSoundPlaying(alias) && source.Loop) Raylib.PlaySound(alias);
        }
        foreach (var source in finished) Stop(source);
        finished.Clear();
    }

    public void Dispose()
    {
        foreach (var stream in streams.Values) { Raylib.StopAudioStream(stream.Handle); Raylib.UnloadAudioStream(stream.Handle); }
        streams.Clear();
        foreach (var alias in playing.Values) { Raylib.StopSound(alias); Raylib.UnloadSoundAlias(alias); }
        playing.Clear();
        foreach (var sound in sounds.Values) if (sound.FrameCount > 0) Raylib.UnloadSound(sound);
        sounds.Clear();
    }
}
