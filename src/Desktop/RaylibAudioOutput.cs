using Raylib_cs;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop;

/// <summary>
/// Plays audio sources' clips on the sound device. Each clip's samples become one Raylib sound;
/// each source plays an alias of it, so two sources can play the same clip at once. The source
/// keeps its own play position; here only volume and looping follow it frame by frame.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IFrameService, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Sound> playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = new();

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        if (!TryGetSound(clip, out var sound)) return;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, source.Volume);
        Raylib.PlaySound(alias);
        playing[source] = alias;
    }

    public void Stop(AudioSource source)
    {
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

    public void EndOfFrame()
    {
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
        foreach (var alias in playing.Values) { Raylib.StopSound(alias); Raylib.UnloadSoundAlias(alias); }
        playing.Clear();
        foreach (var sound in sounds.Values) if (sound.FrameCount > 0) Raylib.UnloadSound(sound);
        sounds.Clear();
    }
}
