using Raylib_cs;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop;

/// <summary>
/// Plays the world's audio mix on the sound device: one Raylib audio stream, refilled from the
/// platform's mixer whenever the device has used up a buffer, at the end of every frame. The mixer
/// decides what sounds and how loud; this only carries its samples to the device.
/// </summary>
public sealed class RaylibAudioOutput : IFrameService, IDisposable
{
    /// <summary>Samples per device buffer: about 46 ms at 44100 Hz, so a 60 fps frame refills it in time.</summary>
    public const int BufferFrames = 2048;

    private readonly float[] mix = new float[BufferFrames];
    private readonly short[] pcm = new short[BufferFrames];
    private AudioStream stream;
    private bool open;

    public RaylibAudioOutput(AudioMixer mixer)
    {
        Mixer = mixer;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 16, 1);
        open = Raylib.IsAudioStreamValid(stream);
        if (!open)
        {
            Log.Warning("Audio stream could not be opened; running without sound");
            return;
        }
        Raylib.PlayAudioStream(stream);
    }

    public AudioMixer Mixer { get; }

    public void EndOfFrame()
    {
        if (!open) return;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            Mixer.Mix(mix);
            for (int i = 0; i < mix.Length; i++) pcm[i] = (short)MathF.Round(mix[i] * 32767f);
            unsafe
            {
                fixed (short* p = pcm) Raylib.UpdateAudioStream(stream, p, pcm.Length);
            }
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
