/*
 * Spawns one competitor for each puppet prefab in an arena that also holds the effects and the
 * match, then looks at what attaching left on the message buses, the animator and the voice. Three
 * tests start from Arena(), which hands back the fixture and the competitors after one step. The
 * last builds its own fixture, because it needs a body whose SoundClipMgr was removed before the
 * spawn.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>What a competitor's attach sets up: its buses in order, its body's bones and voice.</summary>
public class CompetitorAttachTests
{
    /// <summary>The arena with its effects and match, and a competitor of each body template.</summary>
    private static (ArenaFixture fx, List<Competitor> comps) Arena()
    {
        ThreadWorld.Keep();
        var fx = new ArenaFixture();
        using (fx.World.MakeCurrent())
        {
            EffectsContent.AddToArena(fx.World);
            MatchStateMachine.AddToArena(fx.World);
        }
        var comps = new List<Competitor>();
        foreach (var template in fx.Setup.puppetPrefabs)
        {
            var info = fx.Setup.MakeNewCompetitor();
            info.puppet = template.GetComponent<CompetitorPuppet>();
            // Teams alternate by the number spawned so far: the first competitor joins team 0, the
            // second team 1, the third team 0 again.
            fx.Setup.AddCompetitorToTeam(info, comps.Count % 2);
            comps.Add(fx.Spawn(info));
        }
        fx.Step();
        return (fx, comps);
    }

    [Fact]
    public void The_managers_join_the_competitor_bus_disc_flash_registry_match_in_that_order()
    {
        var (fx, comps) = Arena();
        var main = fx.Main;
        var joined = comps[0].msgSys!.MsgProcs.ToList();
        int[] at = [joined.IndexOf(main.discMgr!.msgProc), joined.IndexOf(main.flashMgr!.msgProc),
                    joined.IndexOf(main.competitorMgr!.msgProc), joined.IndexOf(main.matchMgr!.msgProc)];
        // IndexOf gives -1 for a bus that never joined, and a leading -1 still counts as ascending
        // ([-1, 2, 4, 5]), so absence has to be ruled out before the order is compared.
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order().ToArray(), at);
        Assert.Same(main.mainMsgSys, comps[0].msgSys!.parentMsgSys);
    }

    [Fact]
    public void The_bodys_animator_takes_its_templates_avatar_and_a_second_voice_track_speaks_with_the_other_voice()
    {
        var (fx, comps) = Arena();
        foreach (var c in comps)
        {
            var template = c.compInfo!.puppet!;
            var animator = c.GetComponentInChildren<Animator>()!;
            Assert.NotNull(template.avatar);
            Assert.Same(template.avatar, animator.Avatar);
            var voice = c.puppet!.GetComponent<SoundClipMgr>()!;
            Assert.Equal(template.voiceTrack != 0, voice.usingAlternateSounds);
            Assert.True(voice.HasSound("Hurt"));
        }
        // Both kinds of voice must occur among the bodies, or the loop above would have proved one
        // case only and the First calls below would throw.
        Assert.Contains(comps, c => c.puppet!.voiceTrack != 0);
        Assert.Contains(comps, c => c.puppet!.voiceTrack == 0);
        var first = comps.First(c => c.puppet!.voiceTrack == 0).puppet!.GetComponent<SoundClipMgr>()!;
        var second = comps.First(c => c.puppet!.voiceTrack != 0).puppet!.GetComponent<SoundClipMgr>()!;
        Assert.DoesNotContain(first.soundPackDict["Hurt"][0], second.soundPackDict["Hurt"]);
    }

    [Fact]
    public void A_hit_reaction_speaks_the_hurt_line_on_the_bodys_voice()
    {
        var (fx, comps) = Arena();
        var c = comps[0];
        var voice = c.puppet!.GetComponent<SoundClipMgr>()!;
        c.puppet.GetComponent<Animator>()!.SetTrigger("HitTorso");
        fx.Step(3);
        Assert.True(voice.isPlaying());
        // Any clip of the "Hurt" list passes, so the test doesn't depend on which one was picked.
        Assert.Contains(voice.audioSource!.Clip, voice.soundPackDict["Hurt"]);
    }

    [Fact]
    public void A_body_without_a_voice_is_reported_and_still_attaches()
    {
        ThreadWorld.Keep();
        var fx = new ArenaFixture();
        var info = fx.Setup.MakeNewCompetitor();
        SceneObject mute;
        using (fx.World.MakeCurrent())
        {
            // The voice is destroyed on an instantiated copy, so the prefab in the setup keeps its
            // own, and it is gone before Spawn uses the copy as its template.
            mute = fx.World.Instantiate(fx.Setup.puppetPrefabs[0]);
            mute.Transform.SetParent(null);
            fx.World.DestroyImmediate(mute.GetComponent<SoundClipMgr>()!);
            mute.SetActive(false);
        }
        info.puppet = mute.GetComponent<CompetitorPuppet>();
        fx.Setup.AddCompetitorToTeam(info, 0);
        // The capture has to be open before the spawn, since attaching is what writes the line.
        using var log = Log.Capture();
        var comp = fx.Spawn(info);
        Assert.True(log.Contains("Our Competitor Puppet does NOT HAVE a SoundClipMgr on the body! This is needed for competitor to have a VOICE!"));
        Assert.NotNull(comp.puppet);
    }
}
