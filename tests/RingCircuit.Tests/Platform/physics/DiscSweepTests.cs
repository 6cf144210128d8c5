/*
 * Checks that a fast disc with continuous collision detection hits walls, thin limbs and other
 * bodies where it should and leaves with the right velocity. The theories feed in tables of
 * angles, offsets and phases, so first contact falls at different points within a step. A test
 * places the disc at a computed distance, steps past the impact and compares velocity, position
 * and logged contacts with an ideal reflection or momentum exchange. Restitution comes from the
 * materials, mostly PhysicsScene.Elastic and Dull.
 */
using System.Numerics;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class DiscSweepTests
{
    /// <summary>
    /// Rows are angle in degrees, speed and phase, where phase is the fraction of the step already
    /// used up when the disc touches. Two faster shots at 150 are added to the grid.
    /// </summary>
    public static TheoryData<float, float, float> WallShots()
    {
        var d = new TheoryData<float, float, float>();
        foreach (float angle in new[] { 0f, 9f, 22.5f, 36f, 45f, 58.5f, 72f, 85.5f })
            foreach (float phase in new[] { 0f, 0.37f, 0.81f })
                d.Add(angle, 90f, phase);
        d.Add(30f, 150f, 0.5f);
        d.Add(0f, 150f, 0.93f);
        return d;
    }

    [Theory]
    [MemberData(nameof(WallShots))]
    public void An_elastic_disc_comes_back_off_a_wall_at_its_speed_mirror_true_and_never_passes(float angleDeg, float speed, float phase)
    {
        using var s = new PhysicsScene();
        // wall face at x = 40, 10 thick
        s.StaticBox("wall", new Vector3(45, 0, 0), new Vector3(10, 200, 400));
        float a = angleDeg * MathF.PI / 180f;
        var v0 = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speed;
        // the disc's face reaches the wall part way through its tenth step
        var disc = s.Disc(new Vector3(37f - v0.X * PhysicsScene.Dt * (9f + phase), 0, 0), v0);
        var log = disc.Object.AddComponent<ContactLog>();

        float maxX = float.MinValue;
        for (int i = 0; i < 14; i++)
        {
            s.Step();
            // The position is sampled at the end of each step, the poses that game code gets to
            // see.
            maxX = MathF.Max(maxX, disc.Position.X);
        }

        var v = disc.Velocity;
        Assert.Equal(1, log.Enters);
        Assert.InRange(v.Length(), speed * 0.999f, speed * 1.001f);
        // A true mirror flips x and keeps z; a loss along the wall would show in z even if the
        // speed check passed.
        Assert.Equal(-v0.X, v.X, speed * 1e-3f);
        Assert.Equal(v0.Z, v.Z, speed * 1e-3f);
        Assert.True(maxX <= 37f, $"disc centre reached {maxX}: inside the wall"); // never past the wall's face
        // the callback ran after the bounce and saw the wall face with a normal toward the disc
        Assert.True(log.VelocityAtEnter.X < 0);
        Assert.Equal(-v0.X, log.VelocityAtEnter.X, speed * 1e-3f);
        var (point, normal) = log.EnterContacts[0];
        Assert.Equal(40f, point.X, 0.05f);
        Assert.True(Vector3.Distance(normal, -Vector3.UnitX) < 1e-3f);
    }

    [Fact]
    public void A_dull_disc_stops_on_the_wall()
    {
        using var s = new PhysicsScene();
        s.StaticBox("wall", new Vector3(45, 0, 0), new Vector3(10, 200, 400), PhysicsScene.Dull);
        var disc = s.Disc(Vector3.Zero, new Vector3(90, 0, 0), PhysicsScene.Dull);
        s.Step(40);
        Assert.True(disc.Velocity.Length() < 1e-3f);
        Assert.InRange(disc.Position.X, 36.9f, 37f);
    }

    [Fact]
    public void Changing_the_material_at_run_time_takes_effect_at_the_next_hit()
    {
        using var s = new PhysicsScene();
        s.StaticBox("wall", new Vector3(45, 0, 0), new Vector3(10, 200, 400));
        // Despite its variable name this material starts fully bouncy. It is a fresh instance
        // because the test changes it, and the shared Elastic would carry the change into other
        // tests.
        var dull = new PhysicsMaterial("disc", 1f, 0f, MaterialCombine.Maximum, MaterialCombine.Minimum);
        var disc = s.Disc(Vector3.Zero, new Vector3(90, 0, 0), dull);
        s.Step(30);
        Assert.Equal(-90f, disc.Velocity.X, 0.1f);
        dull.Bounciness = 0f;
        // With Maximum the wall's own bounciness could still win, so the combine mode has to
        // change as well for a dead stop.
        dull.BounceCombine = MaterialCombine.Minimum;
        // The first hit came after about 20.6 steps, so the disc is some 9 steps away from the
        // wall and strikes it again well within the next 30.
        disc.Velocity = new Vector3(90, 0, 0);
        s.Step(30);
        Assert.True(disc.Velocity.Length() < 1e-3f);
    }

    /// <summary>
    /// The offsets run from a head-on hit to 3.25, just short of the 3.3 at which disc and limb
    /// would miss each other.
    /// </summary>
    public static TheoryData<float, float, float> LimbShots()
    {
        var d = new TheoryData<float, float, float>();
        foreach (float speed in new[] { 90f, 150f })
            foreach (float b in new[] { 0f, 0.8f, 1.6f, 2.4f, 2.9f, 3.1f, 3.25f })
                foreach (float phase in new[] { 0.1f, 0.55f, 0.95f })
                    d.Add(speed, b, phase);
        return d;
    }

    [Theory]
    [MemberData(nameof(LimbShots))]
    public void A_fast_disc_meets_a_thin_limb_every_time_and_bounces_off_its_surface(float speed, float offset, float phase)
    {
        using var s = new PhysicsScene();
        var limbObj = s.World.CreateObject("limb", new Vector3(30, 0, 0));
        var limb = limbObj.AddComponent<CapsuleCollider>();
        limb.Radius = 0.3f;
        limb.Height = 6f;
        limb.Material = PhysicsScene.Elastic;
        // Starting back by a fraction of a step shifts where in a step the touch falls. At offset
        // 3.25 the shapes overlap for only about 1.14 units of travel, less than the 1.8 or 3 of
        // one step, so testing only the end poses could miss the limb.
        var disc = s.Disc(new Vector3(-phase * speed * PhysicsScene.Dt, 0, offset), new Vector3(speed, 0, 0));
        var log = disc.Object.AddComponent<ContactLog>();
        s.Step(20);

        Assert.Equal(1, log.Enters);
        // ideal reflection about the normal at first touch (centres 3.3 apart in the xz plane)
        float x = 30f - MathF.Sqrt(3.3f * 3.3f - offset * offset);
        var n = Vector3.Normalize(new Vector3(x - 30f, 0, offset));
        var v0 = new Vector3(speed, 0, 0);
        var ideal = v0 - 2f * Vector3.Dot(v0, n) * n;
        float cos = Vector3.Dot(Vector3.Normalize(disc.Velocity), Vector3.Normalize(ideal));
        Assert.True(cos > MathF.Cos(1f * MathF.PI / 180f), $"direction off by {MathF.Acos(Math.Clamp(cos, -1, 1)) * 180 / MathF.PI}°");
        Assert.Equal(speed, disc.Velocity.Length(), speed * 1e-3f);
    }

    [Fact]
    public void A_disc_striking_a_resting_body_trades_momentum()
    {
        using var s = new PhysicsScene();
        var targetObj = s.World.CreateObject("target", new Vector3(20, 0, 0));
        var target = targetObj.AddComponent<RigidBody>();
        target.Mass = 1f;
        target.UseGravity = false;
        targetObj.AddComponent<SphereCollider>().Radius = 1f;
        target.Object.GetComponent<SphereCollider>()!.Material = PhysicsScene.Elastic;
        var disc = s.Disc(Vector3.Zero, new Vector3(90, 0, 0));
        // The centres touch 4 apart, so the disc travels 16 units, just under 9 steps, and 12
        // steps include the hit.
        s.Step(12);
        // equal masses, head on, elastic: the disc stops and the target leaves at its speed
        Assert.Equal(0f, disc.Velocity.Length(), 0.5f);
        Assert.Equal(90f, target.Velocity.X, 0.5f);
        // The tolerance is far tighter than for the single velocities: the split between the
        // bodies may be slightly off, but their total must hold.
        Assert.Equal(90f, disc.Mass * disc.Velocity.X + target.Mass * target.Velocity.X, 0.01f);
    }
}
