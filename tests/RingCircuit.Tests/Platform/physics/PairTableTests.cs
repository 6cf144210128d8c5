using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Physics;

public class PairTableTests
{
    [Fact]
    public void The_engines_pair_table_fits_its_pairs_as_a_pile_forms_and_breaks_up()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 48; i++)
        {
            // a tight pile: every box has neighbours, so the table must grow past its smallest size
            var o = s.World.CreateObject("box" + i, new Vector3(i % 4 * 1.05f, 0.6f + i / 16 * 1.05f, i / 4 % 4 * 1.05f));
            boxes.Add(o.AddComponent<RigidBody>());
            o.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        s.Step(100);
        var tree = s.Physics.Engine.DynamicTree;
        var (size, count) = tree.HashSetInfo;
        Assert.True(count > PairTable.MinimumSlots / 4, $"the pile makes {count} pairs");
        Assert.InRange(size, PairTable.SlotsFor(count), PairTable.SlotsFor(count) * 4);
        // the pile stands on the floor and on itself: no box sank into another or through the floor
        Assert.All(boxes, b => Assert.InRange(b.Position.Y, 0.45f, 3.3f));

        foreach (var b in boxes.Skip(2)) s.World.Destroy(b.Object);
        s.Step(200);
        (size, count) = tree.HashSetInfo;
        Assert.InRange(size, PairTable.MinimumSlots, PairTable.SlotsFor(count) * 4);
        Assert.All(boxes.Take(2), b => Assert.InRange(b.Position.Y, 0.45f, 0.55f));
    }
}
