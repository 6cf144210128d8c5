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
        if (window.Mixer != null) Assert.True(window.Mixer.IsSounding(hum)); // the device plays the world's mix
        Assert.False(silent.IsPlaying);
        hum.Stop();
        world.Destroy(copy.Object);
        rig.Frame();
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [SkippableFact]
    public void A_clip_written_while_it_plays_sounds_in_the_devices_mix()
    {
        using var rig = new WindowRig(4, "audio stream", audio: true, width: 320, height: 180);
        var world = rig.World;
        var clip = AudioClip.CreateWritable("voice", 4096, 4096);
        var voice = world.CreateObject("voice").AddComponent<AudioSource>();
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();
        var chunk = Enumerable.Range(0, 128).Select(i => 0.2f * MathF.Sin(i * 0.3f)).ToArray();
        for (int i = 0; i < 30; i++)
        {
            // a chunk at a time, ahead of the play position, as a voice arrives
            clip.SetData(chunk, i * 128);
            rig.Frame();
        }

        Assert.True(voice.IsPlaying);
        // the device plays the world's mix, which reads the clip as it is now
        if (rig.Window.Mixer is { } mixer)
        {
            Assert.True(mixer.IsSounding(voice));
            voice.Stop();
            rig.Frame();
            Assert.False(mixer.IsSounding(voice));
        }
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
