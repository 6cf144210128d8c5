/*
 * Checks the coloured flashes shown where something hits a wall or a competitor. Scene builds a
 * world with two teams, one wall and one competitor, and has WallFlashMgr make a pool of WallFlash
 * objects for each team. Flash then takes the next object of the team's pool, moves its particles
 * to the contact and, for a hit on the environment layer, starts a pulse on a mesh as well. The
 * pulse fades as frames run, so tests step the loop between hits. Pools start with a pulse already
 * running, which is why several tests first step 40 frames to let it run out.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Presentation;

public class WallFlashTests
{
    private const float Dt = 1f / 60f;

    private sealed class Scene
    {
        public readonly GameWorld World = new(7, "flashes");
        public readonly FrameLoop Loop;
        public readonly WallFlashMgr Mgr;
        public readonly TeamColorDef Blue, Red;
        public readonly SceneObject Wall, Competitor;

        public Scene(string environmentName = ArenaContent.EnvironmentLayer)
        {
            Loop = new FrameLoop(World);
            using var _ = World.MakeCurrent();
            Blue = Team("Blue", new Color(0, 0, 1), new Color(0, 1, 1));
            Red = Team("Red", new Color(1, 0, 0), new Color(1, 1, 0));
            var obj = World.CreateObject("FlashMgr");
            // The manager is inactive until environmentName is set, so it never wakes with another
            // name. A name that matches no layer gives environmentLayer -1, which one test relies
            // on.
            obj.SetActive(false);
            Mgr = obj.AddComponent<WallFlashMgr>();
            Mgr.environmentName = environmentName;
            obj.SetActive(true);
            // a wall whose up axis (its face normal) points along -x; its layer exists before the pools are made
            Wall = World.CreateObject("Wall East", new Vector3(8, 1.5f, 0), MathEx.LookRotation(Vector3.UnitY, -Vector3.UnitX));
            Wall.LayerName = ArenaContent.EnvironmentLayer;
            // The order given here fixes the counters' order: flashCounters[0] is Blue's and
            // flashCounters[1] is Red's.
            Mgr.SetupTeams(new[] { Blue, Red });
            Competitor = World.CreateObject("Body");
            Competitor.LayerName = "Competitor";
            Loop.RunFrame(Dt);
        }

        private TeamColorDef Team(string name, Color pulse, Color splash)
        {
            var t = World.CreateObject(name).AddComponent<TeamColorDef>();
            t.wallPulseColor = pulse;
            t.wallSplashColor = splash;
            // The flash is built per team and handed over through wallFlash before SetupTeams
            // runs, which makes the pool for that team.
            t.wallFlash = EffectsContent.BuildWallFlash(World, name);
            return t;
        }

        public WallFlash[] Pool(TeamColorDef t) => Mgr.teamFlashInstances[t];

        public void Step(int n)
        {
            // The scene's world has to be the current one while its frames run, since the process
            // may hold other worlds.
            using var _ = World.MakeCurrent();
            for (int i = 0; i < n; i++) Loop.RunFrame(Dt);
        }
    }

    [Fact]
    public void Each_team_gets_a_parked_pool_in_its_colours_and_hits_reuse_it_in_turn_without_making_objects()
    {
        var s = new Scene();
        using var _ = s.World.MakeCurrent();
        foreach (var (team, pulse, splash) in new[] { (s.Blue, s.Blue.wallPulseColor, s.Blue.wallSplashColor), (s.Red, s.Red.wallPulseColor, s.Red.wallSplashColor) })
        {
            var pool = s.Pool(team);
            Assert.Equal(5, pool.Length);
            Assert.All(pool, f =>
            {
                Assert.Same(s.Mgr.Transform, f.Transform.Parent);
                Assert.Equal(WallFlashMgr.ParkedPosition, f.Transform.Position);
                Assert.Equal(pulse, f.pulseColor);
                // The particle gradient starts white at key 0 and turns to the team's splash
                // colour at key 1; the pulse colour goes to the mesh vertices instead, each
                // keeping its own alpha.
                Assert.Equal(splash, f.particleSys!.ColorOverLifetime.ColorKeys[1].Color);
                Assert.Equal(Color.White, f.particleSys.ColorOverLifetime.ColorKeys[0].Color);
                Assert.All(f.vertColors, c => Assert.Equal(pulse.WithAlpha(c.A), c));
            });
            // Each flash owns its mesh. With a shared one, fading one pulse would recolour the
            // others.
            Assert.Distinct(pool.Select(f => f.pulseMeshFilter!.Mesh));
        }
        // the parked pulse runs out while out of sight and leaves the mesh transparent
        s.Step(40);
        Assert.All(s.Pool(s.Blue), f => Assert.All(f.pulseMeshFilter!.Mesh.Colors, c => Assert.Equal(0f, c.A)));

        int objects = s.World.AllObjects.Count;
        var blue = s.Pool(s.Blue);
        var hits = new List<WallFlash>();
        for (int i = 0; i < 6; i++)
        {
            var before = blue.Select(f => f.particleSys!.Particles.Count).ToArray();
            s.Mgr.Flash(s.Blue, s.Competitor, new Vector3(i, 1, 0), Quaternion.Identity);
            // Flash returns nothing used here, so the object that answered is found as the first
            // whose particle count rose above the count taken just before the hit.
            hits.Add(blue.First(f => f.particleSys!.Particles.Count > before[Array.IndexOf(blue, f)]));
        }
        // Six hits on a pool of five use objects 0, 1, 2, 3, 4 and then 0 again, which leaves
        // Blue's counter at 1.
        Assert.Equal(blue.Concat(blue.Take(1)), hits);
        // The sixth hit was at (5, 1, 0). With the identity rotation the normal points along +z,
        // and the particles stand one unit out along it, at (5, 1, 1).
        Assert.Equal(new Vector3(5, 1, 1), blue[0].particleSys!.Transform.Position);
        Assert.Equal(new[] { 1, 0 }, s.Mgr.flashCounters);
        Assert.All(s.Pool(s.Red), f => Assert.Empty(f.particleSys!.Particles));
        Assert.Equal(objects, s.World.AllObjects.Count);
    }

    [Fact]
    public void A_wall_hit_flashes_along_the_walls_own_up_and_pulses_on_its_face_while_other_hits_show_particles_only()
    {
        var s = new Scene();
        using var _ = s.World.MakeCurrent();
        var contact = new Vector3(7.8f, 1f, 2f);
        // The contact normal is tilted 45 degrees from the wall's own up axis, so the two rules
        // for placing a flash give different positions and directions.
        var normalRot = MathEx.LookRotation(Vector3.Normalize(new Vector3(-1, 1, 0)));
        s.Step(40);

        s.Mgr.Flash(s.Blue, s.Wall, contact, normalRot);
        var f = s.Pool(s.Blue)[0];
        var ps = f.particleSys!;
        // For the wall the offset follows its up axis, -x: (7.8, 1, 2) becomes (6.8, 1, 2),
        // whatever the contact normal says.
        Assert.True(Vector3.Distance(contact + new Vector3(-1, 0, 0), ps.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, ps.Transform.Forward) < 1e-4f);
        Assert.Equal(f.pulseDuration, f.pulseTimer);
        Assert.NotEmpty(ps.Particles);
        // the pulse lies just off the wall face, flat on it
        var pulse = f.pulseMeshFilter!.Transform;
        Assert.True(Vector3.Distance(contact + new Vector3(-EffectsContent.PulseStandOff, 0, 0), pulse.Position) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, pulse.Up) < 1e-4f);

        // a competitor hit: offset along the contact normal, the running pulse goes on untouched
        s.Step(10);
        // No frame runs between this reading and the check below, so any change in f's timer could
        // come from the competitor hit alone.
        float left = f.pulseTimer;
        var g = s.Pool(s.Blue)[1];
        s.Mgr.Flash(s.Blue, s.Competitor, contact, normalRot);
        Assert.True(Vector3.Distance(contact + Vector3.Normalize(new Vector3(-1, 1, 0)), g.particleSys!.Transform.Position) < 1e-4f);
        // The second pool object's parked pulse ran out during the 40 steps, and a competitor hit
        // must not start it again.
        Assert.True(g.pulseTimer <= 0f);
        Assert.Equal(left, f.pulseTimer);
        Assert.All(g.vertColors, c => Assert.Equal(0f, c.A));
    }

    [Fact]
    public void Without_an_environment_layer_every_hit_shows_particles_only_and_an_unknown_team_shows_nothing()
    {
        var s = new Scene("No Such Flash Layer");
        using var _ = s.World.MakeCurrent();
        s.Step(40);
        Assert.Equal(-1, s.Mgr.environmentLayer);
        s.Mgr.Flash(s.Blue, s.Wall, Vector3.Zero, Quaternion.Identity);
        Assert.True(s.Pool(s.Blue)[0].pulseTimer <= 0f);
        Assert.NotEmpty(s.Pool(s.Blue)[0].particleSys!.Particles);

        var stranger = s.World.CreateObject("Stranger").AddComponent<TeamColorDef>();
        s.Mgr.Flash(stranger, s.Wall, Vector3.Zero, Quaternion.Identity);
        s.Mgr.Flash(null, s.Wall, Vector3.Zero, Quaternion.Identity);
        // The one counted hit is the wall hit above; the unknown team and the null team advance no
        // counter.
        Assert.Equal(new[] { 1, 0 }, s.Mgr.flashCounters);

        // a pool size raised after the pools were made still turns within the pool made
        s.Mgr.flashesPerTeam = 8;
        // Six hits wrap at the real pool length of 5 and give 1. Wrapping at the new size of 8
        // would give 6 and index past the pool.
        for (int i = 0; i < 6; i++) s.Mgr.Flash(s.Red, s.Wall, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, s.Mgr.flashCounters[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pulse_alpha_follows_its_curve_over_the_fixed_step_and_ends_transparent(bool setColorEveryFrame)
    {
        var s = new Scene();
        using var _ = s.World.MakeCurrent();
        s.Step(40);
        var f = s.Pool(s.Blue)[0];
        f.setColorEveryFrame = setColorEveryFrame;
        f.pulseDuration = 0.5f;
        f.pulseCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        s.Mgr.Flash(s.Blue, s.Wall, new Vector3(7.8f, 1, 0), Quaternion.Identity);
        var start = f.pulseColor;
        // The colour changes after the flash has begun. With setColorEveryFrame the mesh takes the
        // new green; without it the mesh keeps the colour it started with and changes alpha alone.
        f.pulseColor = new Color(0, 1, 0);
        var mesh = f.pulseMeshFilter!.Mesh;
        int version = mesh.Version;

        var alphas = new List<float>();
        for (int i = 0; i < 30 && f.pulseTimer > 0f; i++)
        {
            // Read before the step, because a frame draws the alpha for the time already elapsed
            // and then counts down. The first frame gives 1, the second 1 - (1/60)/0.5, about
            // 0.967.
            float expected = 1f - (f.pulseDuration - f.pulseTimer) / f.pulseDuration;
            s.Step(1);
            alphas.Add(mesh.Colors[0].A);
            // The frame that ends the pulse is left out: there the alpha is forced to 0 rather
            // than taken from the curve.
            if (f.pulseTimer > 0f) Assert.Equal(expected, mesh.Colors[0].A, 4);
            var rgb = setColorEveryFrame ? f.pulseColor : start;
            Assert.Equal(rgb.WithAlpha(mesh.Colors[0].A), mesh.Colors[0]);
        }
        // A pulse of 0.5 s at 60 frames a second lasts 30 frames. The loop also stops at 30, so
        // the zero alpha below shows that it did not run longer.
        Assert.Equal(30, alphas.Count);
        Assert.Equal(1f, alphas[0], 4);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second < p.First));
        Assert.All(mesh.Colors, c => Assert.Equal(0f, c.A));
        Assert.True(mesh.Version > version);
    }
}
