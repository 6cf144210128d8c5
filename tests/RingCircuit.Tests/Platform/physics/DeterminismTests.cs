using System.Numerics;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class DeterminismTests
{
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
            float a = 0.7f + i * 1.3f;
            var d = s.Disc(new Vector3(-10 + i * 7, 3.5f, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 90f, name: "disc" + i);
            all.Add(d);
        }
        for (int f = 0; f < 150; f++)
        {
            foreach (var rb in all)
                if (rb.Name.StartsWith("comp")) rb.AddForce(new Vector3(MathF.Sin(f * 0.1f), 0, 1) * 15f, ForceMode.Acceleration);
            s.Step();
        }
        return all.ConvertAll(rb => $"{rb.Name} {Bits(rb.Position)} {Bits(rb.Velocity)} {rb.Rotation.X:R} {rb.Rotation.W:R}");
    }

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8}{BitConverter.SingleToInt32Bits(v.Y):X8}{BitConverter.SingleToInt32Bits(v.Z):X8}";

    [Fact]
    public void The_same_scene_run_twice_ends_in_identical_poses()
    {
        var first = RunArena();
        var second = RunArena();
        Assert.Equal(first, second);
    }
}
