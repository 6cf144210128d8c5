/*
 * Plays the arena's enemies against the standing competitor and checks how their navigation,
 * aiming, throwing and dying work together. Each test builds a TestArenaRig and steps it until a
 * state is reached or a limit in simulated seconds runs out. Strikes are followed through
 * ListenForHits, which hooks into the arena's main bus. All tests but the one on repeatable walks
 * end by requiring that no warning was logged.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The prototype enemies in their test arena, on the real navigation, physics and IK, stepped headless.</summary>
public class TestArenaTests
{
    /// <summary>Every "DiscHit" the arena's main bus hears, with the competitor it struck (none for a wall).</summary>
    private static List<Competitor?> ListenForHits(TestArenaRig r)
    {
        // The list is returned while the listener still adds to it, so a test can poll it as the
        // world steps.
        var struck = new List<Competitor?>();
        var listener = new MsgProc("Test Hits");
        listener.ListenFor("DiscHit", (ref object? d) =>
        {
            var info = (CollisionInfo)d!;
            // Any missing link in this chain gives null, which is how a strike on a wall or other
            // scenery is recorded.
            struck.Add(info.gameObject?.GetComponent<CompetitorTag>()?.competitor);
            return false;
        });
        listener.Register(r.World.FindFirst<Main>()!.mainMsgSys!);
        return struck;
    }

    [Fact]
    public void The_arena_loads_by_name_with_its_mesh_the_standing_competitor_and_the_spider_facing_it()
    {
        using var r = new TestArenaRig(TestArenaEnemy.Spider);
        Assert.Equal(GameContent.TestArena, r.World.Scenes.CurrentName);
        var mesh = Navigation.MeshOf(r.World)!;
        Assert.NotNull(mesh);
        // The block has to leave a hole in the mesh, or enemies would walk through it. Its centre
        // is dropped to the floor for the query, while the arena's origin must be walkable.
        Assert.False(mesh.IsOnMesh(TestArenaScene.BlockCenter(TestArenaEnemy.Spider) with { Y = 0 }));
        Assert.True(mesh.IsOnMesh(Vector3.Zero));

        var registry = r.World.FindFirst<CompetitorMgr>()!;
        Assert.Equal(new[] { r.Standing }, registry.GetOpponents(r.Enemy));
        Assert.Equal(new[] { r.Enemy }, registry.GetOpponents(r.Standing));
        Assert.True(r.Standing.Transform.Position.Z < -5f);
        var spider = r.Enemy.bodyTransform!;
        Assert.True(spider.Position.Z > 5f);
        // Forward and the normalised direction have length 1, so 0.95 allows about 18 degrees off
        // the line to the competitor.
        Assert.True(Vector3.Dot(spider.Forward, Vector3.Normalize(r.Standing.Transform.Position - spider.Position)) > 0.95f);

        Assert.True(r.StepUntil(() => r.Disc.discStatus == Disc.DiscStatus.Holstered, 3f), "the spider's disc reaches its turret");
        Assert.Same(r.Enemy.discHolster, r.Disc.holster);
        Assert.Empty(r.Trouble);
    }

    [Fact]
    public void The_turret_enemy_walks_round_the_block_to_throw_at_the_competitor_then_goes_back_to_defend()
    {
        using var r = new TestArenaRig(TestArenaEnemy.Turret);
        var ai = r.Enemy.GetComponent<EnemyAI>()!;
        var mesh = Navigation.MeshOf(r.World)!;
        var hits = ListenForHits(r);
        var trail = new List<Vector3>();
        // The condition also records the position each time it is checked, so the trail covers the
        // walk up to the throw.
        Assert.True(r.StepUntil(() =>
        {
            trail.Add(r.Enemy.Transform.Position);
            return ai.CurrentActivity == "Throw Disc";
        }, 15f), "it gets to an offence position and throws");
        Assert.True(ai.inOffenseLocation);
        Assert.All(trail, p => Assert.True(mesh.IsOnMesh(p), $"{p} is off the mesh"));
        // the block stands across every straight way from its spawn to the offence positions
        var block = TestArenaScene.BlockCenter(TestArenaEnemy.Turret);
        // At some point it stood level with the block's centre along Z but beyond its half width
        // along X, so it passed by the side.
        Assert.Contains(trail, p => MathF.Abs(p.X) > TestArenaScene.BlockSize.X / 2 && MathF.Abs(p.Z - block.Z) < 0.5f);

        Assert.True(r.StepUntil(() => hits.Contains(r.Standing), 3f), "the disc strikes the competitor");
        // Two outcomes are accepted: it waits for its disc, and must then be back beyond Z 5, or
        // it already has the disc and is on its way out again.
        Assert.True(r.StepUntil(() => ai.CurrentActivity is "Wait Disc" or "Go to off pos", 20f));
        Assert.True(r.Enemy.Transform.Position.Z > 5f || ai.CurrentActivity == "Go to off pos", "back to a defence position, or the disc came back on the way");
        Assert.Empty(r.Trouble);
    }

    [Fact]
    public void The_spiders_turret_aims_at_the_competitor_and_fires_discs_that_strike_it_while_it_wanders()
    {
        using var r = new TestArenaRig(TestArenaEnemy.Spider);
        var spider = r.Enemy.GetComponent<SpiderAI>()!;
        var turret = spider.turret!.GetComponent<TurretAI>()!;
        var walker = r.Enemy.Object.Transform.Find("Walker")!;
        var hits = ListenForHits(r);
        var start = walker.Position;
        int shots = 0;
        var previous = turret.turretStatus;
        Assert.True(r.StepUntil(() =>
        {
            // A shot is counted on the change from warming up to firing, so a firing state that
            // lasts several frames counts once. The previous status is updated only after the
            // comparison.
            if (previous == TurretAI.TurretStatus.WarmingUp && turret.turretStatus == TurretAI.TurretStatus.Firing) shots++;
            previous = turret.turretStatus;
            // Strikes on walls are null in the list and do not count towards the two.
            return shots >= 2 && hits.Count(c => c == r.Standing) >= 2;
        }, 40f), $"two shots strike the competitor ({shots} shots, {hits.Count(c => c == r.Standing)} strikes)");
        Assert.True(Vector3.Distance(start, walker.Position) > 1f, "it wandered");
        Assert.True(Navigation.MeshOf(r.World)!.IsOnMesh(walker.Position));
        // the legs reach their placed feet
        foreach (var leg in spider.legs)
            Assert.True(Vector3.Distance(leg.end!.Position, leg.target!.Position) < 0.05f, $"{leg.Object.Name} is off its foot");
        Assert.Empty(r.Trouble);
    }

    [Fact]
    public void Killed_the_spider_drops_its_legs_and_turret_as_loose_bodies_and_all_of_it_is_gone_five_seconds_later()
    {
        using var r = new TestArenaRig(TestArenaEnemy.Spider);
        var spider = r.Enemy.GetComponent<SpiderAI>()!;
        var body = r.Enemy.bodyTransform!;
        // Legs, turret and feet are collected while the spider lives, because its death takes the
        // parts off their parents and later destroys them.
        var legs = spider.legs.Select(l => l.Object).ToList();
        var turret = spider.turret!;
        var feet = r.Enemy.WorldSpaceObjects!.ToList();
        var spiderObj = r.Enemy.Object;
        // Two seconds of normal life first, so that the leg height is that of a standing spider.
        r.Step(100);
        float legHeight = legs.Average(l => l.Transform.Position.Y);

        // the standing competitor's strikes, as the host applies them
        for (int i = 0; i < 3; i++) r.Standing.HitOpponent(r.Enemy, "HitTorso", 1f, 1);
        // Three strikes bring it to dying, not yet to being removed; the remains stay for
        // RemainsTime.
        Assert.Equal(Competitor.LifeState.Dying, r.Enemy.lifeState);
        Assert.Equal("Die", spider.CurrentActivity);
        float diedAt = r.Time;
        r.Step();
        Assert.True(spider.jointToKeepOnGround == null, "the joint to the walker is destroyed");
        // With a weight of 0 the IK no longer holds the legs to their feet, and as parentless,
        // non-kinematic bodies they are left to the physics.
        Assert.All(spider.legs, l => Assert.Equal(0f, l.ikPositionWeight));
        Assert.All(legs.Append(turret), o =>
        {
            Assert.Null(o.Transform.Parent);
            Assert.False(o.GetComponent<RigidBody>()!.IsKinematic);
        });
        Assert.Equal(TurretAI.TurretStatus.Unknown, turret.GetComponent<TurretAI>()!.turretStatus);

        r.Step(50);
        // 51 steps, about one second, have passed since the last strike.
        Assert.True(legs.Average(l => l.Transform.Position.Y) < legHeight - 0.2f, "the legs fell");
        Assert.True(turret.Transform.Position.Y < 1f, "the turret fell");
        Assert.True(body.Position.Y < 0.8f, "the body, let go, fell too");
        Assert.All(legs.Append(turret), o => Assert.True(o.Transform.Position.Y > -0.3f, $"{o.Name} went through the floor"));

        Assert.True(r.StepUntil(() => spiderObj.IsDestroyed, 6f));
        // Removal falls on a frame, so it may come up to 0.05 s, two and a half steps, late but
        // not early.
        Assert.InRange(r.Time - diedAt, SpiderAI.RemainsTime, SpiderAI.RemainsTime + 0.05f);
        // The loose parts have no parent any more, so destroying the spider's own object would not
        // take them along; they are checked one by one.
        Assert.All(legs.Append(turret).Concat(feet), o => Assert.True(o.IsDestroyed, $"{o.Name} is left"));
        r.Step();
        Assert.Empty(r.World.FindFirst<CompetitorMgr>()!.GetOpponents(r.Standing));
        Assert.Empty(r.Trouble);
    }

    /// <summary>
    /// Each call to Walk builds a world of its own from seed 11 and disposes of it before the next
    /// one starts. After 500 steps, ten seconds, the positions must be exactly equal, so a random
    /// draw from outside the seed that touches the walk would show.
    /// </summary>
    [Fact]
    public void The_same_seed_walks_the_spider_the_same_way()
    {
        Vector3 Walk()
        {
            using var r = new TestArenaRig(TestArenaEnemy.Spider, seed: 11);
            r.Step(500);
            return r.Enemy.bodyTransform!.Position;
        }
        Assert.Equal(Walk(), Walk());
    }
}
