/*
 * Checks three parts around the disc: the list of opponents' discs, the wall a flying disc
 * predicts it will strike, and when the sound clip manager starts a clip again. The first two use
 * a host-only DiscPeers scene, where each competitor is added before its disc and two frames run
 * before a throw so that the holster has caught it. The sound test needs only a bare world and a
 * frame loop.
 */
using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

public class DiscMgrAndSoundTests
{
    /// <summary>
    /// Throws are given as mass times velocity: 60 * M sends a disc of mass M off at 60 units a
    /// second, the speed the time to collision is checked against.
    /// </summary>
    private const float M = DiscWorld.DiscMass;

    [Fact]
    public void Opponent_discs_are_those_in_flight_of_other_teams_in_one_reused_list()
    {
        var p = new DiscPeers();
        var w = p.Host;
        var blue = w.AddCompetitor(11, w.Blue, new Vector3(-50, 0, 0));
        var orange = w.AddCompetitor(21, w.Orange, new Vector3(50, 0, 0));
        var orange2 = w.AddCompetitor(22, w.Orange, new Vector3(50, 0, 50));
        var blueDisc = w.AddDisc(blue);
        var orangeDisc = w.AddDisc(orange);
        var orangeDisc2 = w.AddDisc(orange2);
        p.Step(2);
        Assert.Empty(w.DiscMgr.GetOpponentDiscs(w.Blue)); // all holstered

        orange.discHolster!.Throw(new Vector3(0, 0, 60 * M), new Vector3(50, 4, 0), Quaternion.Identity, Vector2.Zero, false);
        blue.discHolster!.Throw(new Vector3(0, 0, 60 * M), new Vector3(-50, 4, 0), Quaternion.Identity, Vector2.Zero, false);
        // The owner's death turns its disc Dead without a throw, so it stands for an opponent's
        // disc that the list must leave out.
        orange2.Die();
        p.Step();
        Assert.Equal(Disc.DiscStatus.Dead, orangeDisc2.discStatus);

        var forBlue = w.DiscMgr.GetOpponentDiscs(w.Blue);
        Assert.Equal(new[] { orangeDisc }, forBlue);
        var forOrange = w.DiscMgr.GetOpponentDiscs(w.Orange);
        Assert.Same(forBlue, forOrange); // the caller reads the answer at once: the next call refills it
        Assert.Equal(new[] { blueDisc }, forOrange);

        object? answer = null;
        // Over the bus the team goes in as the input and the answer comes back through the ref
        // argument, as transforms instead of discs.
        w.MainBus.doThisInOut("DiscMgr", "GetOpponentDiscTransforms", w.Blue, ref answer);
        Assert.Equal(new[] { orangeDisc.myTransform }, (List<Transform>)answer!);
        Assert.Same(orangeDisc, w.DiscMgr.GetDisc(orange));
    }

    [Fact]
    public void A_thrown_disc_predicts_the_wall_it_will_strike_from_the_arenas_wall_list()
    {
        var p = new DiscPeers();
        var w = p.Host;
        // The owner stands far off at z = -300 while the throw starts at the origin, which keeps
        // its body out of the disc's path.
        var owner = w.AddCompetitor(11, w.Blue, new Vector3(0, 0, -300));
        var disc = w.AddDisc(owner);
        using (w.World.MakeCurrent())
        {
            // walls face inward along their up direction
            var east = w.World.CreateObject("East", new Vector3(40, 0, 0), MathEx.FromToRotation(Vector3.UnitY, -Vector3.UnitX));
            var north = w.World.CreateObject("North", new Vector3(0, 0, 80), MathEx.FromToRotation(Vector3.UnitY, -Vector3.UnitZ));
            var main = new MsgProc("main");
            // North comes first in the answer, which is why entry 0 of the disc's wall list is the
            // one expected to hold float.MaxValue.
            main.AddActionDesc("GetWalls", (ref object? d) => { d = new List<SceneObject> { north, east }; return true; });
            main.Register(w.MainBus);
        }
        p.Step(2);
        owner.discHolster!.Throw(new Vector3(60 * M, 0, 0), Vector3.Zero, Quaternion.Identity, Vector2.Zero, false);
        p.Step(2);

        Assert.True(disc.predictionDataValid);
        // the disc's centre stops a radius plus half a wall short of the wall's middle
        Assert.Equal(40f - 8f, disc.predictionCollisionPoint.X, 0.01f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, disc.predictionReflectionVector) < 1e-4f);
        // Measured from where the disc is after two frames, so the expected time is what remains
        // of the flight, not 32 / 60.
        float dist = 32f - disc.Transform.Position.X;
        Assert.Equal(dist / 60f, disc.predictionTimeToCollision, 0.01f);
        Assert.Equal(2, disc.wallCollisionList.Count);
        Assert.Equal(float.MaxValue, disc.wallCollisionList[0].dist); // flying parallel to the north wall
    }

    [Fact]
    public void A_sound_clip_plays_by_name_and_a_playing_clip_goes_on_unless_pre_empting()
    {
        var world = new GameWorld(1);
        var loop = new FrameLoop(world);
        var o = world.CreateObject("sounds");
        var source = o.AddComponent<AudioSource>();
        var mgr = o.AddComponent<SoundClipMgr>();
        mgr.AddClip("Hum", new AudioClip("hum", 0.1f));

        mgr.PlaySound("Nothing");
        Assert.False(mgr.isPlaying());
        mgr.PlaySound("Hum");
        mgr.PlaySound("Hum");
        Assert.True(mgr.isPlaying());
        // The second call came while the clip was still playing and did not restart it.
        Assert.Equal(1, source.PlayCount);
        mgr.preempt = true;
        mgr.PlaySound("Hum");
        Assert.Equal(2, source.PlayCount);
        // Ten frames of 0.02 s make 0.2 s, twice the clip's 0.1 s.
        for (int i = 0; i < 10; i++) loop.RunFrame(0.02f);
        Assert.False(mgr.isPlaying()); // the clip ran out
    }
}
