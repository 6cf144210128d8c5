using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Audio;

/// <summary>
/// Plays one clip at a time from its object. It keeps the play position itself, frame by frame,
/// so "is it playing" has the same answer with and without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    [Setting] private float volume = 1f;
    [Setting] private bool loop;
    [Setting] private bool playOnAwake;

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public bool Loop { get => loop; set => loop = value; }
    /// <summary>Plays its clip by itself when the source starts (scene music and ambience).</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlayTime { get; private set; }
    /// <summary>How many times Play started a clip; a measure for tests and statistics.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the current clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        PlayTime = 0f;
        PlayCount++;
        if (IsAttached) World.GetService<IAudioOutput>()?.Play(this, Clip);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        PlayTime = 0f;
        if (IsAttached) World.GetService<IAudioOutput>()?.Stop(this);
    }

    protected internal override void Start()
    {
        if (playOnAwake && !IsPlaying) Play();
    }

    protected internal override void FrameUpdate()
    {
        if (!IsPlaying || Clip == null) return;
        PlayTime += World.Time.UnscaledDeltaTime;
        if (PlayTime < Clip.Length) return;
        if (loop && Clip.Length > 0f) PlayTime %= Clip.Length;
        else IsPlaying = false;
    }

    protected internal override void OnDisabled() => Stop();
}
