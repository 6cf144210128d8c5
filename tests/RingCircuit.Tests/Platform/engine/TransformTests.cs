/*
 * Checks that world positions and rotations stay right when something changes further up a chain
 * of transforms. Each case builds a new Chain, compares world poses with ones computed from the
 * local poses, applies one change from the table, and compares again. The change is then applied a
 * second time, after those reads. A new kind of change needs just a new row in the table.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Engine;

public class TransformTests
{
    /// <summary>A grandparent, a parent, a child and a grandchild, each placed, turned and scaled; and a second root to move to.</summary>
    public sealed class Chain
    {
        public readonly GameWorld World = new(1);
        public readonly Transform Top, Mid, Low, Leaf, Other;

        public Chain()
        {
            // Parents are made before their children because Make needs the parent's transform.
            // The turns and uneven scales differ along the chain, so a step left out or taken in
            // the wrong order shows in the result.
            Top = Make("top", null, new(1, 2, 3), 30, new(1, 1, 1));
            Mid = Make("mid", Top, new(4, -1, 2), -50, new(2, 2, 2));
            Low = Make("low", Mid, new(0.5f, 3, -7), 80, new(1, 0.5f, 3));
            Leaf = Make("leaf", Low, new(-2, 1, 1), 10, new(1, 1, 1));
            Other = Make("other", null, new(-9, 4, 6), 120, new(0.5f, 0.5f, 0.5f));
        }

        private Transform Make(string name, Transform? parent, Vector3 at, float turn, Vector3 scale)
        {
            var t = World.CreateObject(name, parent).Transform;
            t.LocalPosition = at;
            // The yaw is the angle in radians, while pitch and roll are plain multiples of the
            // same number: 30 gives about 0.52, 0.3 and -0.6 radians. This tilts the objects off
            // the world axes.
            t.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(turn * 0.0174533f, turn * 0.01f, -turn * 0.02f));
            t.LocalScale = scale;
            return t;
        }

        public IEnumerable<Transform> All => [Top, Mid, Low, Leaf, Other];
    }

    // the world pose walked up the parents from the local ones, as a transform defines it
    private static Vector3 WalkedPosition(Transform t) => t.Parent == null ? t.LocalPosition : t.Parent.TransformPoint(t.LocalPosition);

    /// <summary>
    /// Recurses to the root and multiplies on the way back down with the parent on the left, as
    /// quaternion products depend on their order.
    /// </summary>
    private static Quaternion WalkedRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(WalkedRotation(t.Parent) * t.LocalRotation);

    private static void AssertPosesAreWalked(Chain c, string change)
    {
        foreach (var t in c.All)
        {
            // The comparison is exact, with no tolerance, so the engine has to do the same float
            // operations in the same order as the walk.
            Assert.True(WalkedPosition(t) == t.Position, $"{change}: {t.Name}'s position {t.Position}, walked {WalkedPosition(t)}");
            Assert.True(WalkedRotation(t) == t.Rotation, $"{change}: {t.Name}'s rotation {t.Rotation}, walked {WalkedRotation(t)}");
        }
    }

    /// <summary>
    /// Each action runs twice on one chain, so it must also be valid the second time: the first row
    /// takes the top's x from 1 to 4 and then to 7.
    /// </summary>
    public static TheoryData<string, Action<Chain>> Changes => new()
    {
        { "the top moved", c => c.Top.LocalPosition += new Vector3(3, 0, -1) },
        { "the top turned", c => c.Top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f) },
        { "the top scaled", c => c.Top.LocalScale = new Vector3(2, 3, 0.5f) },
        { "the middle placed in the world", c => c.Mid.Position = new Vector3(7, 7, 7) },
        { "the middle turned in the world", c => c.Mid.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f) },
        { "the low one rotated by angles", c => c.Low.Rotate(new Vector3(10, 20, 30)) },
        { "the low one given euler angles", c => c.Low.LocalEulerAngles = new Vector3(5, 50, 0) },
        { "the leaf translated", c => c.Leaf.Translate(new Vector3(0, 2, 0)) },
        { "the leaf looking at the top", c => c.Leaf.LookAt(c.Top.Position) },
        { "the middle moved under the other root, keeping its world pose", c => c.Mid.SetParent(c.Other) },
        { "the middle moved under the other root, keeping its local pose", c => c.Mid.SetParent(c.Other, worldPositionStays: false) },
        { "the low one taken out to the top of the world", c => c.Low.SetParent(null) },
        { "the other root put under the leaf", c => c.Other.SetParent(c.Leaf) },
        { "the middle destroyed", c => c.World.DestroyImmediate(c.Mid.Object) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_pose_read_again_after_a_change_up_its_chain_is_the_one_walked_from_the_local_poses(string change, Action<Chain> act)
    {
        var c = new Chain();
        // This read matters as much as the later ones: a world pose remembered here and not
        // renewed by the change would fail the next comparison.
        AssertPosesAreWalked(c, "before");
        act(c);
        AssertPosesAreWalked(c, change);
        // a second change after reads in between
        act(c);
        AssertPosesAreWalked(c, change + ", twice");
    }
}
