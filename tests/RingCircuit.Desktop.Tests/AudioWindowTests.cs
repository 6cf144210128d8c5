using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>The window's sound output, on whatever device the machine has, or none.</summary>
public class AudioWindowTests
{
    [SkippableFact]
    public void SourcesPlayThroughTheDeviceOrSilentlyWithoutOne()
    {
        using var rig = new WindowRig(4, "audio", audio: true, width: 320, height: 180);
        var world = rig.World;
        var window = rig.Window;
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
        rig.Frame(20);

        Assert.True(hum.IsPlaying); // looping past its end
        Assert.False(silent.IsPlaying);
        hum.Stop();
        world.Destroy(copy.Object);
        rig.Frame();
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
