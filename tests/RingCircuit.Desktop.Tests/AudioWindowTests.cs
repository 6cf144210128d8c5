using RingCircuit.Desktop;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>The window's sound output, on whatever device the machine has, or none.</summary>
public class AudioWindowTests
{
    [SkippableFact]
    public void SourcesPlayThroughTheDeviceOrSilentlyWithoutOne()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);

        var world = new GameWorld(4);
        using var _ = world.MakeCurrent();
        using var log = Log.Capture();
        using var window = new DesktopWindow(world, "audio", 320, 180, audio: true);
        Assert.Equal(window.AudioAvailable, window.Audio != null);
        Assert.Equal(window.Audio != null, world.GetService<IAudioOutput>() != null);

        var hum = world.CreateObject("hum").AddComponent<AudioSource>();
        hum.Clip = SoundSynth.Hum(0.2f);
        hum.Loop = true;
        hum.Play();
        var silent = world.CreateObject("length only").AddComponent<AudioSource>();
        silent.Clip = new AudioClip("length only", 0.05f);
        silent.Play();
        var copy = world.CreateObject("same clip").AddComponent<AudioSource>();
        copy.Clip = hum.Clip;
        copy.Play();
        for (int i = 0; i < 20; i++) window.Frame();

        Assert.True(hum.IsPlaying); // looping past its end
        if (window.Mixer != null) Assert.True(window.Mixer.IsSounding(hum)); // the device plays the world's mix
        Assert.False(silent.IsPlaying);
        hum.Stop();
        world.Destroy(copy.Object);
        window.Frame();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
