/*
 * Runs the same simulation twice and requires equal results to the last bit. RunArena plays a
 * crowded arena of props, driven competitors and fast discs. RunQueried plays nudged bodies with
 * or without a ray cast each frame, to show that queries do not disturb the steps. Both return one
 * line of text per body, in creation order, so the lists compare entry by entry. Whatever feeds
 * the simulation must depend only on fixed values and the frame number; a clock or an unseeded
 * random source would break the comparison.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class DeterminismTests
{
    /// <summary>
    /// The walls' inner faces are at 35 and -35 on x and z. A disc moves 1.8 units per step, enough
    /// over 150 steps to cross the arena several times, so small differences get many collisions in
    /// which to grow.
    /// </summary>
    private static List<string> RunArena()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.StaticBox("north", new Vector3(0, 10, 40), new Vector3(80, 20, 10));
        s.StaticBox("south", new Vector3(0, 10, -40), new Vector3(80, 20, 10));
        s.StaticBox("east", new Vector3(40, 10, 0), new Vector3(10, 20, 80));
        s.StaticBox("west", new Vector3(-40, 10, 0), new Vector3(10, 20, 80));
        var all = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var box = s.World.CreateObject("prop" + i, new Vector3(-20 + i * 8, 3 + i, 10));
            var rb = box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            all.Add(rb);
        }
        for (int i = 0; i < 4; i++)
        {
            var c = s.Competitor(new Vector3(-15 + i * 10, 0.1f, -10), "comp" + i);
            all.Add(c);
        }
        for (int i = 0; i < 4; i++)
        {
            // The angle in radians fans the discs out in fixed directions: 0.7, 2.0, 3.3 and 4.6.
            float a = 0.7f + i * 1.3f;
            var d = s.Disc(new Vector3(-10 + i * 7, 3.5f, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 90f, name: "disc" + i);
            all.Add(d);
        }
        for (int f = 0; f < 150; f++)
        {
            // Only competitors are pushed, and the push is a function of the frame index alone, so
            // both runs get identical input before the step.
            foreach (var rb in all)
                if (rb.Name.StartsWith("comp")) rb.AddForce(new Vector3(MathF.Sin(f * 0.1f), 0, 1) * 15f, ForceMode.Acceleration);
            s.Step();
        }
        return all.ConvertAll(rb => $"{rb.Name} {Bits(rb.Position)} {Bits(rb.Velocity)} {rb.Rotation.X:R} {rb.Rotation.W:R}");
    }

    /// <summary>
    /// Prints the raw bits of the floats in hex, so a difference in the last bit shows, as does 0
    /// against -0, which a rounded decimal could hide.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8}{BitConverter.SingleToInt32Bits(v.Y):X8}{BitConverter.SingleToInt32Bits(v.Z):X8}";

    [Fact]
    public void The_same_scene_run_twice_ends_in_identical_poses()
    {
        var first = RunArena();
        var second = RunArena();
        Assert.Equal(first, second);
    }
    /// <summary>Moves its object's transform a little every frame, as game code moving a body does.</summary>
    private sealed class Nudger : Component
    {
        public Vector3 Step;
        protected internal override void FrameUpdate() => Transform.Position += Step;
    }

    /// <summary>Casts a ray every late update, as an aiming crosshair does.</summary>
    private sealed class Looker : Component
    {
        /// <summary>
        /// The hit is thrown away; what matters is that a query reaches the physics world between
        /// steps, after transforms may have been moved.
        /// </summary>
        protected internal override void LateUpdate() =>
            RingCircuit.Platform.Physics.Physics.WorldOf(World).Raycast(Transform.Position, Vector3.UnitX, out _, 100f);
    }

    private static List<string> RunQueried(bool queried)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // a body under a turned and scaled parent: writing its world pose back does not give the same local pose
        var parent = s.World.CreateObject("parent", new Vector3(0.3f, 0.7f, -0.2f), Quaternion.CreateFromYawPitchRoll(0.37f, 0.11f, -0.05f));
        // The scale differs by axis, which makes the conversion between local and world pose
        // inexact, so an extra write-back caused by a query would show up in the bits.
        parent.Transform.LocalScale = new Vector3(1.3f, 0.9f, 1.1f);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 3; i++)
        {
            var o = s.World.CreateObject("box" + i, parent.Transform);
            o.Transform.LocalPosition = new Vector3(i * 3f, 2f + i, 1f);
            bodies.Add(o.AddComponent<RigidBody>());
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<Nudger>().Step = new Vector3(0.0137f, 0f, -0.0071f * (i + 1));
        }
        bodies.Add(s.Disc(new Vector3(-8, 3.5f, 4), new Vector3(40, 0, -25)));
        // The looker is the only difference between the runs, and it is created last so that the
        // bodies are made in the same order in both.
        if (queried) s.World.CreateObject("eye", new Vector3(-20, 1, 0)).AddComponent<Looker>();
        // frames of a thirtieth of a second hold one or two steps
        s.Runner.FrameDelta = 1f / 30f;
        // A frame of 1/30 s holds 1.67 steps of 0.02 s, so 120 frames cover 4 seconds, or about
        // 200 steps, with queries falling between uneven groups of them.
        s.Step(120);
        return bodies.ConvertAll(rb => $"{rb.Name} {Bits(rb.Position)} {Bits(rb.Velocity)} {BitConverter.SingleToInt32Bits(rb.Rotation.X):X8}{BitConverter.SingleToInt32Bits(rb.Rotation.W):X8}");
    }

    [Fact]
    public void Steps_play_the_same_whether_or_not_the_world_was_queried_between_them()
    {
        Assert.Equal(RunQueried(queried: false), RunQueried(queried: true));
    }
}
