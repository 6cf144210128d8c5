/*
 * Checks the recorded sound files on disk, the clips the built scenes hold, and the loudness that
 * comes out of an AudioMixer under different option settings. The loudness tests build a scene
 * with the mixer added as a world service, silence one of music and crowd, and take the RMS of the
 * mix over one loop of the other. That figure is compared with the same measurement at full
 * volume, so the tests depend on ratios and not on exact recorded levels. Arena prepares the match
 * scene and FrontEndFixture the menu.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Tests.Game.Frontend;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>
/// The game's recorded sounds are there and sound, and the player's music and crowd options set
/// how loud the scenes' music and crowd come out of the platform's mix.
/// </summary>
public class GameSoundTests
{
    private const int Rate = 22050;

    /// <summary>The mix over a whole number of seconds, long enough to hold a loop once.</summary>
    private static float RmsOfMix(AudioMixer mixer, float seconds)
    {
        // A stretch as long as the loop takes in the whole loop wherever playback stands, so two
        // measurements can be compared even if they start at different points.
        var buf = new float[(int)(seconds * Rate)];
        mixer.Mix(buf);
        return AudioMixer.Rms(buf);
    }

    [Fact]
    public void Every_recorded_sound_is_in_its_file_and_loud_enough_to_hear()
    {
        var names = SoundAssets.FileNames().ToList();
        // A name listed twice would let two sounds share one file without the loop below noticing.
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var name in names)
        {
            var path = Path.Combine(SoundAssets.AssetDirectory(), name + ".wav");
            var clip = WavFile.Load(path);
            Assert.True(clip != null, $"{name}.wav is missing or unreadable");
            Assert.True(clip!.Length > 0.15f, $"{name}.wav lasts {clip.Length} s");
            // The peak alone would pass a file with one click in it, so the RMS check below also
            // asks for sound across the clip's length.
            Assert.True(AudioMixer.Peak(clip.Samples) > 0.3f, $"{name}.wav peaks at {AudioMixer.Peak(clip.Samples)}");
            Assert.True(AudioMixer.Rms(clip.Samples) > 0.02f, $"{name}.wav is mostly silence");
        }
    }

    [Fact]
    public void The_scenes_play_the_recorded_sounds_their_parts_name()
    {
        var run = new HeadlessRunner(seed: 3, frameDelta: 0.02f);
        var w = run.World;
        using var _ = w.MakeCurrent();
        GameContent.BuildMain(w);
        var main = w.FindFirst<Main>()!;
        // The keys are used only in the failure messages, to tell which part of the scene lacks
        // its sound.
        var clips = new Dictionary<string, AudioClip?>
        {
            ["crowd loop"] = main.crowd!.crowdLoopSource!.Clip,
            ["arena music"] = main.gameSetupInfo!.arenaInfo!.musicClip,
            ["confetti"] = main.confettiMgr!.GetComponent<AudioSource>()!.Clip,
            ["tutorial music"] = main.tutorial!.tutorialBGM!.Clip,
        };
        for (int i = 0; i < main.crowd.crowdReactions.Count; i++) clips["cheer " + i] = main.crowd.crowdReactions[i];
        Assert.Equal(SoundAssets.CheerCount, main.crowd.crowdReactions.Count);
        foreach (var (what, clip) in clips)
        {
            Assert.True(clip?.Samples != null, $"the {what} has no samples");
            Assert.True(AudioMixer.Peak(clip!.Samples) > 0.3f, $"the {what} is too quiet");
        }
        Assert.NotNull(main.gameSetupInfo!.musicSource);
        Assert.True(main.gameSetupInfo.musicSource!.Loop);

        var sounds = w.FindFirst<SoundMgr>()!;
        // A frame runs before soundPairDict is read, and the entries must then be the very sources
        // the scene's parts hold, not copies of them.
        run.Step();
        Assert.Same(main.crowd.crowdLoopSource, sounds.soundPairDict["Crowd"]);
        Assert.Same(main.tutorial.tutorialBGM, sounds.soundPairDict["TutorialMusic"]);
        sounds.PlaySound("Confetti");
        Assert.True(sounds.soundPairDict["Confetti"]!.IsPlaying);
    }

    /// <summary>The arena scene built on a set-up whose options the menu has set, heard through a mixer; its match held still.</summary>
    private static (HeadlessRunner run, Main main, AudioMixer mixer) Arena(int musicState, int crowdState)
    {
        var run = new HeadlessRunner(seed: 3, frameDelta: 0.02f);
        var w = run.World;
        var mixer = new AudioMixer(Rate);
        // The mixer joins the world before any scene object is built, so it is there when the
        // first source starts to play.
        w.AddService(mixer);
        using var _ = w.MakeCurrent();
        // the set-up comes from the menu with the options already set
        var gsi = GameSetupContent.Build(w);
        gsi.musicVolumeState = musicState;
        gsi.crowdVolumeState = crowdState;
        // The states are written straight to the fields, so these two calls are needed to turn
        // them into volumes before the arena is built.
        gsi.UpdateMusicVolume();
        gsi.UpdateCrowdVolume();
        GameContent.BuildMain(w);
        var main = w.FindFirst<Main>()!;
        // With the state machine off no match flow runs, so the arena is registered and its music
        // started by hand below, in that order.
        main.mainFSM!.Enabled = false;
        run.Step();
        main.RegisterArena();
        main.StartMusic();
        run.Step(150); // the crowd's loop settles at its normal volume
        // The world stops being current when this method returns, so a caller that acts on the
        // scene must make it current again.
        return (run, main, mixer);
    }

    /// <summary>
    /// State 1 is full volume and serves as the baseline, 2 is half and 3 a quarter. State 0
    /// expects silence, so the share in its row plays no part.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.25f)]
    public void The_arenas_music_and_crowd_come_out_as_loud_as_the_options_say(int state, float share)
    {
        // The crowd is off here so that the mix holds the music alone; the second half of the test
        // swaps the two. Each measurement gets a fresh arena with the same seed and the same
        // number of frames.
        var (_, main, musicOn) = Arena(musicState: 1, crowdState: 0);
        float music = RmsOfMix(musicOn, main.arenaInfo!.musicClip!.Length);
        // Without this floor a silent mix would pass, since half of nothing is still nothing.
        Assert.True(music > 0.05f, $"the arena's music is too quiet: {music}");
        var (_, _, musicLess) = Arena(musicState: state, crowdState: 0);
        Assert.Equal(state == 0 ? 0f : share * music, RmsOfMix(musicLess, main.arenaInfo.musicClip.Length), 3);

        var (_, crowdMain, crowdOn) = Arena(musicState: 0, crowdState: 1);
        float crowd = RmsOfMix(crowdOn, crowdMain.crowd!.crowdLoopSource!.Clip!.Length);
        Assert.True(crowd > 0.005f, $"the crowd is too quiet: {crowd}");
        var (_, _, crowdLess) = Arena(musicState: 0, crowdState: state);
        Assert.Equal(state == 0 ? 0f : share * crowd, RmsOfMix(crowdLess, crowdMain.crowd.crowdLoopSource.Clip.Length), 3);
    }

    [Fact]
    public void The_tutorials_music_plays_with_it_as_loud_as_the_music_option_says()
    {
        // Measures the tutorial's track in a fresh arena. The arena's music is stopped first so
        // that it can't add to the mix, and the tutorial's volume is checked once its object is
        // active, before ShowStuff is called.
        float Heard(int musicState)
        {
            var (run, main, mixer) = Arena(musicState, crowdState: 0);
            using (run.World.MakeCurrent())
            {
                main.StopMusic();
                main.tutorial!.Object.SetActive(true);
            }
            run.Step();
            Assert.Equal(GameSetupInfo.VolumeOf(musicState), main.tutorial!.tutorialBGM!.Volume);
            using (run.World.MakeCurrent()) main.tutorial.ShowStuff(true);
            run.Step();
            return RmsOfMix(mixer, main.tutorial.tutorialBGM.Clip!.Length);
        }
        float on = Heard(1);
        Assert.True(on > 0.05f, $"the tutorial's music is too quiet: {on}");
        Assert.Equal(0.5f * on, Heard(2), 3);
        Assert.Equal(0f, Heard(0));
    }

    [Fact]
    public void The_menus_music_and_crowd_play_from_its_start_and_follow_their_options()
    {
        using var f = new FrontEndFixture();
        var mixer = new AudioMixer(Rate);
        f.World.AddService(mixer);
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        var menu = f.World.FindFirst<MainMenu>()!;
        var gsi = menu.gameSetupInfo!;
        Assert.True(menu.menuMusic!.IsPlaying);
        Assert.True(menu.menuCrowd!.IsPlaying);
        // IsPlaying is the source's own state, while IsSounding asks the mixer, so this also
        // catches a source that plays without reaching the mix.
        Assert.True(mixer.IsSounding(menu.menuMusic) && mixer.IsSounding(menu.menuCrowd));

        // Steps the crowd option round its cycle until it is off, then measures the music. The
        // loop ends because the cycle On, Half, Quarter, Off passes through 0; on later calls the
        // crowd is already off and nothing is toggled.
        float MusicAlone()
        {
            using (f.World.MakeCurrent())
                while (gsi.crowdVolumeState != 0) menu.ToggleCrowd();
            return RmsOfMix(mixer, menu.menuMusic.Clip!.Length);
        }
        // The toggles below are counted from state 1: one leads to Half, and two more through
        // Quarter to Off.
        Assert.Equal(1, gsi.musicVolumeState);
        float full = MusicAlone();
        Assert.True(full > 0.05f, $"the menu's music is too quiet: {full}");
        using (f.World.MakeCurrent()) menu.ToggleMusic(); // On -> Half
        Assert.Equal(0.5f * full, MusicAlone(), 3);
        using (f.World.MakeCurrent()) { menu.ToggleMusic(); menu.ToggleMusic(); } // Quarter, Off
        Assert.Equal(0f, MusicAlone());

        using (f.World.MakeCurrent()) menu.ToggleCrowd(); // Off -> On, the music still off
        float crowd = RmsOfMix(mixer, menu.menuCrowd.Clip!.Length);
        Assert.True(crowd > 0.02f, $"the menu's crowd is too quiet: {crowd}");
        using (f.World.MakeCurrent()) menu.ToggleCrowd(); // Half
        Assert.Equal(0.5f * crowd, RmsOfMix(mixer, menu.menuCrowd.Clip.Length), 3);
    }
}
