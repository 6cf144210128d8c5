/*
 * Tests how the crowd reacts to the match, first on a small hand-made stage and then in the arena
 * scene as the game builds it. Notices on the bus raise an energy level, and that level sets the
 * volume of the next cheer and of the background loop, then drains away as frames pass. Notices
 * sent without a step between them see no drain, so the expected levels are exact sums. The arena
 * tests check that the scene's settings reach the crowd and that its figures are reused from event
 * to event.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Presentation;

public class CrowdTests
{
    /// <summary>A crowd on a bus with three cheer sources, two cheers and a loop.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// 0.02 s a frame makes 50 frames one second, which the energy and volume sums below rely
        /// on.
        /// </summary>
        public readonly HeadlessRunner Runner = new(seed: 8, frameDelta: 0.02f);
        public readonly MsgSys Bus;
        public readonly ka.Crowd Crowd;
        public readonly AudioSource Loop;
        public readonly List<AudioSource> Sources = new();

        /// <summary>
        /// Without clips the sources and the loop still exist but have nothing to play, and the
        /// list of reactions is empty.
        /// </summary>
        public Stage(bool withClips = true)
        {
            var w = Runner.World;
            using var _ = w.MakeCurrent();
            Bus = w.CreateObject("Main").AddComponent<MsgSys>();
            var obj = w.CreateObject("Crowd");
            obj.SetActive(false);
            Crowd = obj.AddComponent<ka.Crowd>();
            Crowd.msgSys = Bus;
            Loop = w.CreateObject("Loop", obj.Transform).AddComponent<AudioSource>();
            if (withClips) Loop.Clip = new AudioClip("crowd loop", 5f);
            Crowd.crowdLoopSource = Loop;
            for (int i = 0; i < 3; i++) Sources.Add(w.CreateObject("Cheer " + i, obj.Transform).AddComponent<AudioSource>());
            Crowd.audioSources.AddRange(Sources);
            if (withClips) Crowd.crowdReactions.AddRange(new[] { new AudioClip("cheer a", 2f), new AudioClip("cheer b", 2f) });
            obj.SetActive(true);
            Runner.Step();
        }

        public void Hear(string evnt)
        {
            using var _ = Runner.World.MakeCurrent();
            Bus.NotifyAll(evnt, null);
        }
    }

    [Theory]
    [InlineData("SomebodyHit")]
    [InlineData("MatchIsStarting")]
    [InlineData("RoundIsOver")]
    [InlineData("MatchIsOver")]
    public void Each_hit_and_match_event_excites_the_crowd_and_cheers_on_the_next_source_in_turn(string evnt)
    {
        var s = new Stage();
        Assert.True(s.Loop.IsPlaying);
        s.Hear("GameOn");
        // "GameOn" is no reason to cheer, so the energy must still be zero before the events under
        // test.
        Assert.Equal(0f, s.Crowd.crowdEnergyLevel);
        for (int i = 0; i < 4; i++) s.Hear(evnt);
        // Four events at 0.2 each, with no frame between them to drain any.
        Assert.Equal(0.8f, s.Crowd.crowdEnergyLevel, 4);
        // source 0 was taken again by the fourth cheer
        Assert.Equal(new[] { 2, 1, 1 }, s.Sources.Select(a => a.PlayCount));
        Assert.All(s.Sources, a => Assert.True(a.IsPlaying));
        Assert.All(s.Sources, a => Assert.Contains(a.Clip!, s.Crowd.crowdReactions));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void A_cheer_is_louder_with_the_energy_but_capped_and_scaled_by_the_option(float multiplier)
    {
        var s = new Stage();
        s.Crowd.crowdVolumeMultiplier = multiplier;
        s.Hear("SomebodyHit");
        // Volume is the least cheer of 0.5 plus the energy, here 0.5 + 0.2. The second hit gives
        // 0.5 + 0.4 = 0.9.
        Assert.Equal(0.7f * multiplier, s.Sources[0].Volume, 4);
        s.Hear("SomebodyHit");
        Assert.Equal(0.9f * multiplier, s.Sources[1].Volume, 4);
        // energy 0.6 with the least cheer at 0.5 plays at full volume, not 1.1
        s.Hear("SomebodyHit");
        // The cap comes before the multiplier: at 0.25 the result is 0.25, not 1.1 x 0.25 = 0.275.
        Assert.Equal(1f * multiplier, s.Sources[2].Volume, 4);

        // 100 frames are 2 s; at 0.05 a second the energy drops from 0.6 to 0.5, which puts the
        // loop halfway between 0.2 and 0.7.
        s.Runner.Step(100);
        Assert.Equal(0.6f - 2f * 0.05f, s.Crowd.crowdEnergyLevel, 3);
        // the loop has settled on its level for that energy; silent with the option off
        Assert.Equal((0.2f + 0.5f * 0.5f) * multiplier, s.Loop.Volume, 2);
    }

    [Fact]
    public void The_energy_falls_to_nothing_and_the_loop_back_to_normal_and_peaks_from_five_quick_hits()
    {
        var s = new Stage();
        for (int i = 0; i < 6; i++) s.Hear("SomebodyHit");
        // The energy itself is not capped at 1. Only the volumes are, so extra hits make the peak
        // last longer, not louder.
        Assert.Equal(1.2f, s.Crowd.crowdEnergyLevel, 4);
        s.Runner.Step(30);
        // still above 1 after 0.6 s: the peak, however much more excited
        Assert.Equal(0.7f, s.Loop.Volume, 3);
        // The remaining 1.17 needs about 23.4 s to drain, so 40 s also shows that the energy stops
        // at zero.
        s.Runner.Step(2000); // 40 s
        Assert.Equal(0f, s.Crowd.crowdEnergyLevel);
        Assert.Equal(0.2f, s.Loop.Volume, 3);
    }

    [Fact]
    public void Without_clips_the_crowd_is_silent_and_still_follows_the_match()
    {
        var s = new Stage(withClips: false);
        s.Hear("SomebodyHit");
        s.Hear("RoundIsOver");
        s.Runner.Step(3);
        // Two events give 0.4 and three frames drain 0.003, leaving 0.397.
        Assert.True(s.Crowd.crowdEnergyLevel > 0.39f);
        Assert.False(s.Loop.IsPlaying);
        Assert.All(s.Sources, a => Assert.False(a.IsPlaying));
    }

    /// <summary>The arena scene as the game builds it, its match held still.</summary>
    private static (HeadlessRunner runner, Main main) Arena(int crowdVolumeState)
    {
        var runner = new HeadlessRunner(seed: 3, frameDelta: 0.02f);
        var w = runner.World;
        using var _ = w.MakeCurrent();
        GameContent.BuildMain(w);
        var main = w.FindFirst<Main>()!;
        // With the state machine off the match sends no notices of its own, so the energy comes
        // only from what a test sends.
        main.mainFSM!.Enabled = false;
        main.gameSetupInfo!.crowdVolumeState = crowdVolumeState;
        // Turns the option's state into a multiplier; the state has to be set first.
        main.gameSetupInfo.UpdateCrowdVolume();
        runner.Step();
        main.RegisterArena();
        return (runner, main);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_arena_sets_the_crowds_volumes_and_the_option_its_multiplier(int state)
    {
        var (runner, main) = Arena(state);
        var crowd = main.crowd!;
        var info = main.arenaInfo!.crowdInfo;
        Assert.Same(runner.World.FindFirst<ka.Crowd>(), crowd);
        Assert.Equal(info.crowdCheerMinVolume, crowd.minVolumeForHit);
        Assert.Equal(info.crowdLoopMinVolume, crowd.normalCrowdVolume);
        Assert.Equal(info.crowdLoopMaxVolume, crowd.peekCrowdVolume);
        Assert.True(info.crowdLoopMaxVolume > info.crowdLoopMinVolume);
        // The state picks from this list: 0 is silent, 1 full, 2 half and 3 a quarter, so the
        // numbers do not rise with loudness.
        Assert.Equal(ka.Helpers.Choose(state, 0f, 1f, 0.5f, 0.25f), crowd.crowdVolumeMultiplier);
        // the match manager's broadcasts reach it on the main bus
        using (runner.World.MakeCurrent()) main.mainMsgSys!.NotifyAll("MatchIsStarting", null);
        Assert.Equal(crowd.energyPerHit, crowd.crowdEnergyLevel, 4);
    }

    [Fact]
    public void The_crowd_figures_are_made_once_dressed_and_bob_their_arms_in_opposition()
    {
        var (runner, main) = Arena(1);
        var w = runner.World;
        var mgr = w.FindFirst<ka.CrowdMgr>()!;
        // Two long sides and two ends, each filled with its own number of figures.
        int figures = 2 * CrowdContent.PerSide + 2 * CrowdContent.PerEnd;
        Assert.Equal(figures, mgr.crowdPersons.Count);
        // Taken once the arena is built; the same count after 20 events shows that reactions
        // create no new meshes.
        int objects = w.FindAll<MeshRenderer>().Count;

        for (int i = 0; i < 20; i++)
        {
            using (w.MakeCurrent()) main.mainMsgSys!.NotifyAll(i % 2 == 0 ? "SomebodyHit" : "RoundIsOver", null);
            runner.Step(7);
        }
        Assert.Equal(figures, w.FindAll<ka.CrowdPerson>().Count);
        Assert.Equal(objects, w.FindAll<MeshRenderer>().Count);

        foreach (var p in mgr.crowdPersons)
        {
            var head = p.head!.GetComponent<MeshRenderer>()!.Material;
            Assert.Contains(head, mgr.skins);
            // Same, not merely equal: head and arms of a figure share one skin material, while the
            // body takes one from the clothes.
            Assert.Same(head, p.arm1!.GetComponent<MeshRenderer>()!.Material);
            Assert.Same(head, p.arm2!.GetComponent<MeshRenderer>()!.Material);
            Assert.Contains(p.body!.GetComponent<MeshRenderer>()!.Material, mgr.clothes);
            Assert.InRange(p.armMoveSpeed, p.armMoveSpeedMin, p.armMoveSpeedMax);
            float y1 = p.arm1.Transform.LocalPosition.Y, y2 = p.arm2.Transform.LocalPosition.Y;
            // The arms move in mirror image, so when one is at +0.1 the other is at -0.1.
            Assert.Equal(-y1, y2, 5);
            Assert.InRange(MathF.Abs(y1), 0f, p.armMoveScale + 1e-5f);
        }
        // they are not all in step
        Assert.True(mgr.crowdPersons.Select(p => MathF.Round(p.arm1!.Transform.LocalPosition.Y, 3)).Distinct().Count() > 3);
    }
}
