/*
 * Drives an AudioMixer by asking it for samples and measuring what comes back. Rig joins a world
 * and a mixer of 8000 samples a second, makes sources in that world and mixes a given number of
 * seconds. The mixer's time moves on by the samples requested, not by world steps, so each Mix
 * continues where the last one ended. The world is stepped only where a test destroys an object or
 * waits for a source to start itself.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Audio;

/// <summary>The mix of a world's sources: their clips at their volumes as they are when mixed, looping or ending.</summary>
public class AudioMixerTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new(frameDelta: 0.02f);
        public readonly AudioMixer Mixer = new(8000);

        /// <summary>
        /// The sources are never handed the mixer, so this registration is what connects them to
        /// it.
        /// </summary>
        public Rig() => Run.World.AddService(Mixer);

        public AudioSource Source(string name, AudioClip clip, float volume = 1f, bool loop = false)
        {
            // Makes the rig's world current until the method returns, while the object and its
            // component are created.
            using var _ = Run.World.MakeCurrent();
            var s = Run.World.CreateObject(name).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Volume = volume;
            s.Loop = loop;
            return s;
        }

        public float[] Mix(float seconds)
        {
            var buf = new float[(int)(seconds * Mixer.SampleRate)];
            Mixer.Mix(buf);
            return buf;
        }
    }

    /// <summary>A steady level: every sample the same value, at half the mixer's rate.</summary>
    private static AudioClip Level(float value, float seconds) => new("level", Enumerable.Repeat(value, (int)(seconds * 4000)).ToArray(), 4000);

    [Fact]
    public void Two_sources_add_at_their_volumes_and_a_volume_change_is_heard_at_once()
    {
        var r = new Rig();
        var a = r.Source("a", Level(0.4f, 1f), volume: 0.5f, loop: true);
        var b = r.Source("b", Level(0.2f, 1f), loop: true);
        a.Play();
        b.Play();
        // With steady levels the RMS is the level itself: 0.4 * 0.5 + 0.2 = 0.4.
        Assert.Equal(0.4f, AudioMixer.Rms(r.Mix(0.1f)), 3);
        a.Volume = 0f;
        Assert.Equal(0.2f, AudioMixer.Rms(r.Mix(0.1f)), 3);
        b.Volume = 0.25f;
        Assert.Equal(0.05f, AudioMixer.Peak(r.Mix(0.1f)), 3);
        // A source at volume 0 keeps its voice, so turning it up again needs no new Play.
        Assert.Equal(2, r.Mixer.VoiceCount);
    }

    [Fact]
    public void A_clip_resampled_ends_after_its_length_unless_its_source_loops()
    {
        var r = new Rig();
        var once = r.Source("once", Level(0.5f, 0.25f));
        var loop = r.Source("loop", Level(0.25f, 0.25f), loop: true);
        once.Play();
        loop.Play();
        // Mixes 4000 samples, twice the length of the clips, so one buffer holds both the end of
        // one source and the loop of the other.
        var first = r.Mix(0.5f);
        // a quarter second of the clip is 2000 samples at the mixer's 8000
        Assert.Equal(0.75f, first[1999], 3);
        // Only the looping source is left after sample 2000, so the sum falls from 0.5 + 0.25 to
        // 0.25.
        Assert.Equal(0.25f, first[2001], 3);
        Assert.Equal(0.25f, AudioMixer.Peak(r.Mix(0.5f)), 3);
        Assert.Equal(1, r.Mixer.VoiceCount);
    }

    [Fact]
    public void Stopped_disabled_destroyed_and_silent_sources_drop_out_and_the_mix_stays_in_range()
    {
        var r = new Rig();
        var loud = new[] { r.Source("1", Level(0.9f, 1f), loop: true), r.Source("2", Level(0.9f, 1f), loop: true) };
        foreach (var s in loud) s.Play();
        // The two sources add up to 1.8, beyond the range of a sample.
        Assert.Equal(1f, AudioMixer.Peak(r.Mix(0.05f))); // clamped, not wrapped
        loud[0].Stop();
        using (r.Run.World.MakeCurrent()) r.Run.World.Destroy(loud[1].Object);
        r.Run.Step();
        // This clip has a length but no samples, so playing it must add nothing to the mix.
        var silent = r.Source("silent", new AudioClip("only a length", 2f));
        silent.Play();
        var disabled = r.Source("disabled", Level(0.3f, 1f), loop: true);
        disabled.Play();
        // Disabled after Play, so a source already playing has to fall silent.
        disabled.Enabled = false;
        Assert.Equal(0f, AudioMixer.Peak(r.Mix(0.1f)));
        // Silence alone would not prove this, since a source at volume 0 keeps its voice. Here all
        // four sources must have given theirs up.
        Assert.Equal(0, r.Mixer.VoiceCount);
    }

    [Fact]
    public void A_source_that_plays_on_awake_starts_by_itself()
    {
        var r = new Rig();
        AudioSource s;
        using (r.Run.World.MakeCurrent())
        {
            var o = r.Run.World.CreateObject("Music");
            // The object is inactive while the component is added and set up, so the clip and
            // PlayOnAwake are in place by the time it wakes.
            o.SetActive(false);
            s = o.AddComponent<AudioSource>();
            s.Clip = Level(0.3f, 1f);
            s.Loop = true;
            s.PlayOnAwake = true;
            o.SetActive(true);
        }
        r.Run.Step();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, AudioMixer.Peak(r.Mix(0.1f)), 3);
    }

    [Fact]
    public void A_clip_written_while_it_plays_is_heard_as_it_is_when_mixed_round_and_round()
    {
        var r = new Rig();
        // a voice's clip at the mixer's rate, so each mixed sample is one of the clip's
        var clip = AudioClip.CreateWritable("voice", 800, 8000);
        var voice = r.Source("voice", clip, loop: true);
        voice.Play();
        // A new writable clip holds zeros. These 400 samples take the play position to the middle
        // of the clip's 800.
        Assert.All(r.Mix(0.05f), v => Assert.Equal(0f, v));

        // a chunk written ahead of the play position is what comes next
        clip.SetData(Enumerable.Repeat(0.25f, 400).ToArray(), 400);
        var next = r.Mix(0.05f);
        Assert.All(next, v => Assert.Equal(0.25f, v, 3));

        // round again: the start, written meanwhile, then the chunk still there
        clip.SetData(Enumerable.Repeat(-0.5f, 400).ToArray(), 0);
        // The position has wrapped to 0, so these 800 samples are exactly one round: the new first
        // half, then the older second half.
        var round = r.Mix(0.1f);
        Assert.All(round[..400], v => Assert.Equal(-0.5f, v, 3));
        Assert.All(round[400..], v => Assert.Equal(0.25f, v, 3));
    }
}
