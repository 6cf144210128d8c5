using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

public class DiscHitTests
{
    private const float M = DiscWorld.DiscMass;

    /// <summary>
    /// On each peer: a thrower far off (no early return), a victim at x = 30 (its zone faces the disc
    /// at 28) and a wall face at x = 14, so a disc released between them strikes the victim about
    /// every 13 frames.
    /// </summary>
    private sealed class Rally
    {
        public readonly DiscPeers P;
        public readonly List<(DiscWorld w, Competitor owner, Competitor victim, Disc disc)> Peers = new();
        public readonly List<int> hostLossFrames = new();

        public Rally(bool teammate = false, bool withClient = false, int latency = 1)
        {
            P = new DiscPeers(withClient);
            foreach (var w in P.All)
            {
                w.Kit.Latency = latency;
                var owner = w.AddCompetitor(11, w.Blue, new Vector3(-100, 0, 0));
                var victim = w.AddCompetitor(21, teammate ? w.Blue : w.Orange, new Vector3(30, 0, 0));
                var disc = w.AddDisc(owner);
                w.Wall(new Vector3(9, 0, 0), new Vector3(10, 200, 200));
                Peers.Add((w, owner, victim, disc));
            }
            P.Step(2);
        }

        public (DiscWorld w, Competitor owner, Competitor victim, Disc disc) Host => Peers[0];

        public void GameOn() { foreach (var p in Peers) p.w.MainBus.NotifyAll("GameOn", null); }

        public void RoundOver() { foreach (var p in Peers) p.w.MainBus.NotifyAll("PostRoundDelayStarted", null); }

        /// <summary>Every peer applies the same throw, as every peer applies every throw event.</summary>
        public void Throw(float speed = 60f)
        {
            foreach (var p in Peers)
                using (p.w.World.MakeCurrent())
                    p.owner.discHolster!.Throw(new Vector3(speed * M, 0, 0), new Vector3(21, 4, 0), Quaternion.Identity, Vector2.Zero, false);
        }

        public void Run(int frames)
        {
            var victim = Host.victim;
            for (int f = 0; f < frames; f++)
            {
                float before = victim.hitPoints;
                P.Step();
                if (victim.hitPoints < before) hostLossFrames.Add(f);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)] // the hit comes back after the disc has struck again: still one hit point
    public void A_strike_costs_one_hit_point_once_per_cooldown_whatever_the_delivery_delay(int latency)
    {
        var r = new Rally(latency: latency);
        var (w, owner, victim, disc) = r.Host;
        r.GameOn();
        r.Throw();
        r.Run(45);
        Assert.Equal(2, w.Kit.Sent.OfType<DiscHitEvent>().Count());
        r.Run(latency); // the two hits arrive; a third strike's would come later still

        Assert.Equal(1f, victim.hitPoints);
        Assert.Equal(2, r.hostLossFrames.Count);
        Assert.InRange(r.hostLossFrames[1] - r.hostLossFrames[0], 25, 30);
        Assert.Equal(2, owner.myScore!.currScore);
        Assert.Equal("2", owner.myScore.textMesh!.Text); // the thrower's points display moved with each hit
        var sent = (DiscHitEvent)w.Kit.Sent[0];
        Assert.Equal((11, 21, ""), (sent.DiscID, sent.CompID, sent.TriggerName));
    }

    [Fact]
    public void A_victims_cooldown_lasts_25_frames_at_a_002_step()
    {
        var r = new Rally();
        var (w, _, victim, disc) = r.Host;
        disc.ProcessDiscHit(victim, "");
        int frames = 0;
        while (disc.IsInCooldown(victim) && frames < 100)
        {
            r.P.Step();
            frames++;
        }
        Assert.Equal(25, frames);
    }

    [Theory]
    [InlineData(false, "GameOn", 2f)]
    [InlineData(true, "GameOn", 3f)]               // a teammate is reported but not hurt
    [InlineData(false, "", 3f)]                    // before the round starts
    [InlineData(false, "PostRoundDelayStarted", 3f)] // a disc still flying at the round's end hurts nobody
    public void Hits_count_only_on_opponents_and_only_from_GameOn_to_PostRoundDelayStarted(bool teammate, string phase, float hitPointsAfter)
    {
        var r = new Rally(teammate);
        var (w, owner, victim, disc) = r.Host;
        var heard = w.ListenForDiscHits();
        if (phase != "") r.GameOn();
        if (phase == "PostRoundDelayStarted") r.RoundOver();
        r.Throw();
        r.Run(10);

        Assert.NotEmpty(heard); // "DiscHit" is broadcast for every collision, hits or not
        Assert.Same(w.Blue, heard[0].team);
        Assert.Equal(hitPointsAfter, victim.hitPoints);
        Assert.Equal(phase == "GameOn" ? 1 : 0, w.Kit.Sent.Count);
        Assert.Equal(hitPointsAfter < 3f ? 1 : 0, owner.myScore!.currScore);
    }

    [Fact]
    public void The_host_alone_decides_a_hit_and_both_peers_apply_it_once()
    {
        var r = new Rally(withClient: true, latency: 3);
        r.GameOn();
        r.Throw();
        r.Run(20);

        var host = r.Peers[0];
        var client = r.Peers[1];
        Assert.Single(host.w.Kit.Sent);
        Assert.Empty(client.w.Kit.Sent); // the client's disc struck too, but decided nothing
        Assert.Equal(2f, host.victim.hitPoints);
        Assert.Equal(2f, client.victim.hitPoints);
        Assert.True(client.disc.IsInCooldown(client.victim));

        // a hit raised by the client is not the host's: the host drops it
        using var log = Log.Capture();
        var forged = new DiscHitEvent { DiscID = 11, CompID = 21, TriggerName = "" };
        host.w.Kit.Inject(forged, client.w.Kit);
        // and a hit naming nobody this peer knows is logged and ignored
        client.w.Kit.Inject(new DiscHitEvent { DiscID = 99, CompID = 21 }, host.w.Kit);
        r.P.Step(2);
        Assert.Equal(2f, host.victim.hitPoints);
        Assert.Equal(2f, client.victim.hitPoints);
        Assert.True(log.Contains("did not raise"));
        Assert.True(log.Contains("unknown owner 99"));
    }

    [Fact]
    public void The_third_counted_hit_puts_a_victim_out_and_hits_on_it_then_score_nothing()
    {
        var r = new Rally();
        var (w, owner, victim, disc) = r.Host;
        int deaths = 0, hitCalls = 0, crowd = 0;
        victim.deathFunc = () => deaths++;
        victim.hitFunc = () => hitCalls++;
        var crowdProc = new MsgProc("Crowd");
        crowdProc.ListenFor("SomebodyHit", (ref object? _) => { crowd++; return true; });
        crowdProc.Register(w.MainBus);
        victim.mainColliderResizer = new ColliderResizer { normalSize = new(4, 8, 4), normalCenter = new(0, 4, 0), specialSize = new(4, 2, 4), specialCenter = new(0, 1, 0) };

        for (int i = 0; i < 4; i++) disc.ProcessDiscHit(victim, "");

        Assert.Equal(0f, victim.hitPoints);
        Assert.Equal(Competitor.LifeState.Dying, victim.lifeState);
        Assert.Equal(Competitor.GameState.Defeated, victim.gameState);
        Assert.Equal((1, 3, 3, 3), (deaths, hitCalls, crowd, owner.myScore!.currScore));
        Assert.Equal(2f, victim.mainCollider!.Height);
        Assert.Equal(0f, victim.TakeHit(1f));

        victim.Resurrect();
        Assert.Equal((Competitor.LifeState.Alive, Competitor.GameState.Ready, 0f), (victim.lifeState, victim.gameState, victim.hitPoints));
        Assert.Equal(8f, victim.mainCollider.Height);
        victim.msgSys!.NotifyAll("GetReadyForRound", null);
        Assert.Equal((3f, Competitor.GameState.GettingReady), (victim.hitPoints, victim.gameState));
    }

    [Fact]
    public void A_cooldown_slot_taken_by_a_new_victim_releases_the_one_it_held()
    {
        var r = new Rally();
        var (w, owner, _, disc) = r.Host;
        var victims = Enumerable.Range(0, 4).Select(i => w.AddCompetitor(31 + i, w.Orange, new Vector3(60 + 10 * i, 0, 0))).ToList();
        r.P.Step();
        foreach (var v in victims) disc.ProcessDiscHit(v, "");

        // three slots: the fourth victim takes the first's slot, and the first is no longer immune
        Assert.False(disc.IsInCooldown(victims[0]));
        Assert.All(victims.Skip(1), v => Assert.True(disc.IsInCooldown(v)));
        r.P.Step(30);
        Assert.Empty(disc.hitCompetitors);
    }
}
