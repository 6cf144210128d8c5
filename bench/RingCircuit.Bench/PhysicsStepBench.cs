/*
 * Builds a walled arena in a fresh GameWorld, pushes its bodies about and times the physics step
 * by itself. Run calls Measure once to warm the code up and then for each scale; Measure creates
 * the bodies, applies forces before each step, and returns mean, 99th percentile and maximum.
 * Scale repeats the body layout along x, with the floor and walls stretched to hold it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Bench;

/// <summary>
/// Cost of one physics step of an arena (floor, 4 walls, 10 boxes, 8 competitor capsules
/// driven by acceleration and 8 swept discs at 90 u/s with a curving force), and of ten
/// times as many bodies. Target: under 0.1 ms a step for the small arena.
/// </summary>
internal static class PhysicsStepBench
{
    public static void Run()
    {
        Measure(1, warmup: 0, steps: 5000); // lets the JIT reach its optimised tier before anything is timed
        foreach (int scale in new[] { 1, 10 })
        {
            var (mean, p99, max) = Measure(scale, warmup: 500, steps: 3000);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"physics step x{scale,-2}: mean {mean:F4} ms  p99 {p99:F4} ms  max {max:F4} ms"));
        }
    }

    private static (double Mean, double P99, double Max) Measure(int scale, int warmup, int steps)
    {
        var game = new GameWorld(1, "bench");
        using var scope = game.MakeCurrent();
        var physics = Physics.WorldOf(game);
        // Centred at -0.5 with a height of 1, so the floor's top lies at y = 0, the level the
        // other heights are based on.
        var floor = game.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>();
        floor.Size = new Vector3(100 * scale, 1, 100);
        float width = 100 * scale;
        Wall(game, new Vector3(0, 10, 50), new Vector3(width, 20, 10));
        Wall(game, new Vector3(0, 10, -50), new Vector3(width, 20, 10));
        Wall(game, new Vector3(width / 2, 10, 0), new Vector3(10, 20, 100));
        Wall(game, new Vector3(-width / 2, 10, 0), new Vector3(10, 20, 100));
        var bouncy = new PhysicsMaterial("disc", 1f, 0f, MaterialCombine.Maximum, MaterialCombine.Minimum);
        var competitors = new List<RigidBody>();
        var discs = new List<RigidBody>();
        for (int k = 0; k < scale; k++)
        {
            // Groups of bodies sit 100 units apart with no wall between them. At scale 1 x0 is
            // -40; at scale 10 the last group (k = 9) starts at 410.
            float x0 = -width / 2 + 10 + k * 100;
            for (int i = 0; i < 10; i++)
            {
                // i % 5 picks the column and the integer division i / 5 the row, so box 7 lands at
                // x0 + 32, z = 30. A height of 1 rests the 2-unit cube on the floor.
                var box = game.CreateObject("box", new Vector3(x0 + (i % 5) * 16, 1, -30 + (i / 5) * 60));
                box.AddComponent<RigidBody>().Mass = 5;
                box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            }
            for (int i = 0; i < 8; i++)
            {
                var c = game.CreateObject("competitor", new Vector3(x0 + i * 10, 0.05f, -15 + (i % 2) * 30));
                var rb = c.AddComponent<RigidBody>();
                rb.Mass = 70;
                // Leaves only rotation about y free, which keeps the capsules upright when they
                // are hit.
                rb.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
                var cap = c.AddComponent<CapsuleCollider>();
                cap.Center = new Vector3(0, 1, 0);
                competitors.Add(rb);

                var d = game.CreateObject("disc", new Vector3(x0 + i * 10, 4, 0));
                var drb = d.AddComponent<RigidBody>();
                drb.UseGravity = false;
                drb.CollisionDetection = CollisionDetection.Continuous;
                var s = d.AddComponent<SphereCollider>();
                s.Radius = 3;
                s.Material = bouncy;
                // Gives each disc its own heading at speed 90: disc 1 of the first group has a =
                // 0.9 and a velocity of about (55.9, 0, 70.5).
                float a = i * 0.9f + k;
                drb.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 90;
                discs.Add(drb);
            }
        }

        var times = new double[steps];
        var clock = new Stopwatch();
        for (int n = 0; n < warmup + steps; n++)
        {
            float t = n * 0.02f;
            for (int i = 0; i < competitors.Count; i++)
                competitors[i].AddForce(new Vector3(MathF.Sin(t + i), 0, MathF.Cos(t * 0.7f + i)) * 20, ForceMode.Acceleration);
            for (int i = 0; i < discs.Count; i++)
            {
                var v = discs[i].Velocity;
                // The cross product is perpendicular to the flight direction, so the force bends
                // the path: v = (90, 0, 0) gives a force of (0, 0, -18).
                discs[i].AddForce(Vector3.Cross(Vector3.UnitY, v) * 0.2f);
                // Collisions can slow a disc, so below speed 80 it is set back to 90. The 0.01
                // keeps a disc at rest from being normalised as a zero vector, which would give
                // NaN.
                if (v.LengthSquared() < 80 * 80) discs[i].Velocity = Vector3.Normalize(v + new Vector3(0.01f, 0, 0)) * 90;
            }
            // Restarted here so that the forces applied above are not part of the sample.
            clock.Restart();
            physics.Step(0.02f);
            clock.Stop();
            if (n >= warmup) times[n - warmup] = clock.Elapsed.TotalMilliseconds;
        }
        physics.Dispose();
        Array.Sort(times);
        // The percentile and maximum rely on the sort: of 3000 samples, index 2970 is the p99 and
        // the last one the maximum.
        return (times.Average(), times[(int)(steps * 0.99)], times[^1]);
    }

    private static void Wall(GameWorld game, Vector3 at, Vector3 size) =>
        game.CreateObject("wall", at).AddComponent<BoxCollider>().Size = size;
}
