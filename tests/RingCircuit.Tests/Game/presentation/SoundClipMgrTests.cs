/*
 * Covers name-based sound playback: SoundClipMgr, which plays clips through one AudioSource, and
 * SoundMgr, which plays whole sources. Make builds a fresh manager in the shared world for a test,
 * and the test then calls PlaySound and reads the source's Clip, PlayCount and PlayTime. Time
 * moves when the loop runs a frame, so a clip ends and a changed sound list is picked up through
 * RunFrame, not in the PlaySound call itself.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Presentation;

public class SoundClipMgrTests
{
    private readonly GameWorld world = new(3);
    private readonly FrameLoop loop;
    private readonly AudioClip a = new("a", 1f), b = new("b", 1f), c = new("c", 1f);

    public SoundClipMgrTests() => loop = new FrameLoop(world);

    /// <summary>
    /// The object stays inactive while fill sets the lists, so the manager is activated with its
    /// sounds already in place. The frame that follows completes the set-up; lists replaced after
    /// that need updateDictionary, as the rebuild test shows.
    /// </summary>
    private (SoundClipMgr mgr, AudioSource source) Make(Action<SoundClipMgr> fill)
    {
        var o = world.CreateObject("sounds");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        var mgr = o.AddComponent<SoundClipMgr>();
        fill(mgr);
        o.SetActive(true);
        loop.RunFrame(0.01f);
        return (mgr, source);
    }

    [Fact]
    public void A_single_clip_wins_over_a_pack_of_the_same_name_and_a_one_clip_pack_always_plays_its_clip()
    {
        var (mgr, source) = Make(m =>
        {
            // "Both" names a single clip and a pack of b and c. Ten rounds make it unlikely that a
            // random pick could pass for the rule, and b or c showing up once would fail.
            m.soundPairs = [new SoundClipPair { name = "Both", audio = a }];
            m.randomizedSounds.Add(new SoundClipPack { name = "Both", audio = { b, c } });
            m.randomizedSounds.Add(new SoundClipPack { name = "One", audio = { c } });
            m.allowPreEmpting = true;
        });
        for (int i = 0; i < 10; i++)
        {
            mgr.PlaySound("Both");
            Assert.Same(a, source.Clip);
            mgr.PlaySound("One");
            Assert.Same(c, source.Clip);
        }
    }

    [Fact]
    public void A_pack_picks_among_its_clips()
    {
        var (mgr, source) = Make(m => m.AddPack("Pack", a, b, c));
        mgr.allowPreEmpting = true;
        var heard = new HashSet<AudioClip>();
        // If the picks were even and independent, 40 of them would miss one of the three clips
        // about three times in ten million runs. Pre-empting is on so that each request can take
        // effect while a clip is still playing.
        for (int i = 0; i < 40; i++) { mgr.PlaySound("Pack"); heard.Add(source.Clip!); }
        Assert.Equal(3, heard.Count);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_playing_clip_restarts_only_with_pre_empting_while_another_clip_always_cuts_in(bool preEmpt, int playsOfA)
    {
        var (mgr, source) = Make(m => { m.AddClip("A", a); m.AddClip("B", b); m.allowPreEmpting = preEmpt; });
        mgr.PlaySound("A");
        loop.RunFrame(0.1f);
        mgr.PlaySound("A");
        Assert.Equal(playsOfA, source.PlayCount);
        // One 0.1 s frame has passed since the first request: a restart puts the play time back to
        // 0, a refused one leaves it at 0.1.
        Assert.Equal(preEmpt ? 0f : 0.1f, source.PlayTime, 4);

        mgr.PlaySound("B");
        Assert.Same(b, source.Clip);
        Assert.Equal(0f, source.PlayTime);

        // once the clip has ended, asking again plays it even without pre-empting
        for (int i = 0; i < 12; i++) loop.RunFrame(0.1f);
        // Twelve frames of 0.1 s come to 1.2 s, past the end of the one-second clip b.
        Assert.False(mgr.isPlaying());
        mgr.PlaySound("B");
        Assert.True(mgr.isPlaying());
    }

    [Fact]
    public void The_alternate_set_replaces_the_normal_one()
    {
        var (mgr, source) = Make(m =>
        {
            m.soundPairs = [new SoundClipPair { name = "Normal", audio = a }];
            m.alternateSoundPairs = [new SoundClipPair { name = "Alt", audio = b }];
            m.randomizedSounds2.Add(new SoundClipPack { name = "AltPack", audio = { c } });
        });
        // Before the switch an alternate name is unknown and starts nothing; after it the same
        // holds for the normal names, so the sets are swapped, not merged.
        mgr.PlaySound("Alt");
        Assert.False(mgr.isPlaying());

        mgr.UseAlternateSoundPairs();
        mgr.PlaySound("Normal");
        Assert.False(mgr.isPlaying());
        mgr.PlaySound("Alt");
        Assert.Same(b, source.Clip);
        mgr.PlaySound("AltPack");
        Assert.Same(c, source.Clip);
    }

    [Fact]
    public void Changed_arrays_take_effect_the_frame_after_the_rebuild_is_asked_for()
    {
        var (mgr, source) = Make(m => m.AddClip("A", a));
        mgr.soundPairs = [new SoundClipPair { name = "New", audio = b }];
        mgr.updateDictionary = true;
        // The flag is set but no frame has run, so the lookup still holds the old names and "New"
        // plays nothing. The next frame rebuilds it and clears the flag.
        mgr.PlaySound("New");
        Assert.False(mgr.isPlaying());

        loop.RunFrame(0.01f);
        Assert.False(mgr.updateDictionary);
        mgr.PlaySound("New");
        Assert.Same(b, source.Clip);
    }

    [Fact]
    public void A_copy_plays_the_same_clip_on_its_own_source()
    {
        var (mgr, source) = Make(m => m.AddClip("A", SoundSynth.Hum()));
        // Instantiating the manager's object copies its source as well, so the copy must end up
        // with the copied source, not the first one's.
        var copy = world.Instantiate(mgr.Object).GetComponent<SoundClipMgr>()!;
        loop.RunFrame(0.01f);
        copy.PlaySound("A");

        Assert.False(mgr.isPlaying());
        Assert.True(copy.isPlaying());
        Assert.NotSame(source, copy.audioSource);
        // the samples are shared, not duplicated with every disc
        Assert.Same(mgr.soundPairs[0].audio, copy.audioSource!.Clip);
    }

    [Fact]
    public void A_sound_manager_plays_whole_sources_by_name()
    {
        var o = world.CreateObject("mgr");
        var one = world.CreateObject("one").AddComponent<AudioSource>();
        one.Clip = a;
        var mgr = o.AddComponent<SoundMgr>();
        // This object is active from the start, so the pairs are assigned before the first frame
        // runs.
        mgr.soundPairs = [new SoundPair { name = "One", audio = one }];
        loop.RunFrame(0.01f);
        using var log = Log.Capture();
        mgr.PlaySound("Nothing");
        Assert.False(one.IsPlaying);
        mgr.PlaySound("One");
        Assert.True(one.IsPlaying);
    }
}
