using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The computer's actions: the throw after its delay, toggled per simulation step, the round restart, StopAI, the block test.</summary>
public class ActionInputAITests
{
    /// <summary>Samples "Throw" at the start of every simulation step, as the competitor's commands do.</summary>
    private sealed class Sampler : IFrameService
    {
        public readonly List<bool> Throws = new();
        public MsgSys? Bus;

        public void BeforePhysicsStep()
        {
            if (Bus == null) return;
            Throws.Add(Bus.getBoolT("INPUT", "GetActionActiveRaw", "Throw"));
            Bus.doThis("INPUT", "RefreshActionActiveDict");
        }
    }

    private sealed class Rig
    {
        public readonly HeadlessRunner Run;
        public readonly MsgSys CompetitorBus;
        public readonly MsgSys InputBus;
        public readonly ActionInputAI Ai;
        public readonly Disc Disc;
        public readonly Sampler Sampler = new();
        public bool Opponents = true;

        public Rig(float fps, float delay = 0.5f)
        {
            Run = new HeadlessRunner(seed: 4, frameDelta: 1f / fps);
            var w = Run.World;
            using var _ = w.MakeCurrent();
            var compObj = w.CreateObject("Competitor");
            CompetitorBus = compObj.AddComponent<MsgSys>();
            var competitor = w.CreateObject("Stand-in").AddComponent<Competitor>();
            competitor.msgSys = CompetitorBus;
            var holster = w.CreateObject("Holster").AddComponent<DiscHolster>();
            Disc = w.CreateObject("Disc").AddComponent<Disc>();
            Disc.discStatus = Disc.DiscStatus.Holstered;
            holster.discComponent = Disc;
            var comp = new MsgProc("Competitor");
            comp.AddActionDesc("GetCompetitor", (ref object? o) => { o = competitor; return true; });
            comp.Register(CompetitorBus);
            var h = new MsgProc("DiscHolster");
            h.AddActionDesc("GetDiscHolster", (ref object? o) => { o = holster; return true; });
            h.Register(CompetitorBus);
            var mgr = new MsgProc("CompetitorMgr");
            mgr.AddActionDescInOut("HaveAnyOpponents", (object? i, ref object? o) => { o = Opponents; return true; });
            mgr.Register(CompetitorBus);

            var aiObj = w.CreateObject("AI");
            aiObj.SetActive(false);
            InputBus = aiObj.AddComponent<MsgSys>();
            Ai = aiObj.AddComponent<ActionInputAI>();
            Ai.inputHandlingMsgSys = InputBus;
            Ai.competitorMsgSys = CompetitorBus;
            Ai.minThrowTime = Ai.maxThrowTime = delay;
            aiObj.SetActive(true);
            Sampler.Bus = InputBus;
            w.AddService(Sampler);
        }

        public float Seconds(int frames) => frames * Run.FrameDelta;

        /// <summary>Steps the given time and gives the throw samples taken in it.</summary>
        public List<bool> For(float seconds)
        {
            int from = Sampler.Throws.Count;
            Run.Step((int)MathF.Round(seconds / Run.FrameDelta));
            return Sampler.Throws.Skip(from).ToList();
        }
    }

    private static void AssertAlternates(List<bool> samples)
    {
        Assert.NotEmpty(samples);
        for (int i = 1; i < samples.Count; i++) Assert.NotEqual(samples[i - 1], samples[i]);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(100f)]
    public void After_the_delay_every_second_command_carries_a_throw_press_at_any_frame_rate(float fps)
    {
        var r = new Rig(fps);
        Assert.DoesNotContain(true, r.For(0.45f)); // the delay of 0.5 s runs from the first frame with the disc holstered
        var wanting = r.For(1f).SkipWhile(b => !b).ToList();
        Assert.InRange(wanting.Count, 40, 50); // the 50 steps of a second, less the first frames of wanting
        AssertAlternates(wanting);

        // the disc leaves: released and idle; back in the holster: a new delay
        r.Disc.discStatus = Disc.DiscStatus.Thrown;
        r.For(0.1f);
        Assert.False(r.Ai.startedThrowTimer);
        Assert.DoesNotContain(true, r.For(0.5f));
        r.Disc.discStatus = Disc.DiscStatus.Holstered;
        Assert.DoesNotContain(true, r.For(0.45f));
        AssertAlternates(r.For(1f).SkipWhile(b => !b).ToList());
    }

    [Fact]
    public void A_new_round_waits_the_delay_again_and_without_opponents_nothing_is_thrown()
    {
        var r = new Rig(60f);
        r.For(1f);
        Assert.True(r.Ai.weWantToThrow);
        r.CompetitorBus.NotifyAll("GetReadyForRound", null);
        Assert.False(r.Ai.weWantToThrow);
        Assert.DoesNotContain(true, r.For(0.45f));
        Assert.Contains(true, r.For(0.2f));

        r.Opponents = false;
        r.For(0.1f);
        Assert.DoesNotContain(true, r.For(1f));
        Assert.True(r.Ai.weWantToThrow); // still wanting: it throws as soon as an opponent is back
    }

    [Fact]
    public void StopAI_releases_every_action_for_good_with_a_release_edge()
    {
        var r = new Rig(60f);
        r.For(1f);
        // find a frame with the throw held
        r.Run.StepUntil(() => r.Ai.buttonStates["Throw"], 10);
        object? none = null;
        r.InputBus.NotifyAll("StopAI", ref none);
        r.Run.Step();
        Assert.False(r.InputBus.getBoolT("INPUT", "GetActionActive", "Throw"));
        Assert.True(r.InputBus.getBoolT("INPUT", "GetActionEnd", "Throw"));
        Assert.DoesNotContain(true, r.For(1f));
        // the plain and raw reads agree, the refresh changes nothing, an unlisted name reads released
        Assert.Equal(r.InputBus.getBoolT("INPUT", "GetActionActive", "Block"), r.InputBus.getBoolT("INPUT", "GetActionActiveRaw", "Block"));
        Assert.False(r.InputBus.getBool("INPUT", "GetActionStart", "Teleport"));
    }

    [Theory]
    [InlineData(30f, 31f, 0f, true)]     // arrives in under a second
    [InlineData(30f, 30f, 0f, false)]    // arrives in exactly one second
    [InlineData(20f, 30f, 14.9f, true)]  // passes inside the threshold
    [InlineData(20f, 30f, 15f, false)]   // passes on it
    [InlineData(30f, 0f, 0f, false)]     // at rest: never arrives
    public void An_opponent_disc_is_blocked_when_it_passes_close_and_arrives_within_the_time(float along, float speed, float miss, bool block)
    {
        var r = new Rig(60f);
        using var _ = r.Run.World.MakeCurrent();
        var centre = new Vector3(0f, 1f, 0f);
        var disc = r.Run.World.CreateObject("Incoming", centre + new Vector3(miss, 0f, -along)).AddComponent<Disc>();
        disc.discStatus = Disc.DiscStatus.Thrown;
        disc.actualSpeed = speed;
        disc.actualMoveDir = Vector3.UnitZ;
        Assert.Equal(block, r.Ai.IsThreat(disc, centre, Vector3.Zero));
    }

    [Fact]
    public void The_block_test_looks_where_the_competitor_will_be()
    {
        var r = new Rig(60f);
        using var _ = r.Run.World.MakeCurrent();
        var centre = new Vector3(0f, 1f, 0f);
        // a disc 20 away passing 20 to the side; running 30 per second toward its line puts the competitor on it
        var disc = r.Run.World.CreateObject("Incoming", centre + new Vector3(20f, 0f, -20f)).AddComponent<Disc>();
        disc.discStatus = Disc.DiscStatus.Thrown;
        disc.actualSpeed = 30f;
        disc.actualMoveDir = Vector3.UnitZ;
        Assert.False(r.Ai.IsThreat(disc, centre, Vector3.Zero));
        Assert.True(r.Ai.IsThreat(disc, centre, new Vector3(30f, 0f, 0f)));
    }
}
