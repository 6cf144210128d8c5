using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// A body's arm: three bones (upper arm at the shoulder, forearm at the elbow, hand at the wrist)
/// and one skinned sleeve over them, a tapering tube that bends at the elbow and the wrist and ends
/// in a rounded hand. Each bone's forward (+z) runs down the arm, so a hand turned to a target
/// points along it.
/// </summary>
public static class ArmContent
{
    public const float UpperArmLength = 0.28f;
    public const float ForearmLength = 0.26f;
    public const float HandLength = 0.11f;

    private const int Sides = 10;

    // Down the arm from the shoulder: distance, half-widths across the arm (to the side, and front
    // to back: the hand is a flat mitten), and the bone share (0 upper arm, 1 forearm, 2 hand; a
    // fraction blends the two around it). The bends are shared around each joint.
    private static readonly (float At, float Side, float Depth, float Bone)[] Rings =
    {
        (-0.03f, 0.045f, 0.045f, 0f), (0f, 0.062f, 0.062f, 0f), (0.14f, 0.056f, 0.056f, 0f),
        (UpperArmLength - 0.04f, 0.05f, 0.05f, 0.25f), (UpperArmLength, 0.048f, 0.048f, 0.5f), (UpperArmLength + 0.04f, 0.046f, 0.046f, 0.75f),
        (UpperArmLength + 0.14f, 0.044f, 0.044f, 1f),
        (UpperArmLength + ForearmLength - 0.03f, 0.036f, 0.034f, 1.3f), (UpperArmLength + ForearmLength, 0.036f, 0.03f, 1.6f),
        (UpperArmLength + ForearmLength + 0.03f, 0.048f, 0.026f, 2f), (UpperArmLength + ForearmLength + 0.07f, 0.05f, 0.024f, 2f),
        (UpperArmLength + ForearmLength + HandLength - 0.01f, 0.036f, 0.018f, 2f),
    };

    /// <summary>The arm's bones under the body's root, named "Arm", "Forearm", "Hand" with the side's letter, and its sleeve.</summary>
    public static void AddArm(GameWorld world, CompetitorPuppet puppet, SceneObject root, string side, Vector3 shoulder)
    {
        // forward down the arm, up toward the body's front
        var down = MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var upper = world.CreateObject("Arm" + side, shoulder, down, root.Transform);
        var fore = world.CreateObject("Forearm" + side, upper.Transform);
        fore.Transform.LocalPosition = new Vector3(0, 0, UpperArmLength);
        var hand = world.CreateObject("Hand" + side, fore.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 0, ForearmLength);

        var sleeve = world.CreateObject("Sleeve" + side, root.Transform);
        var renderer = sleeve.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Color.Gray);
        var bones = new[] { upper.Transform, fore.Transform, hand.Transform };
        var skin = sleeve.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = SleeveMesh(shoulder, SkinnedMesh.BindPosesOf(sleeve.Transform, bones));
        skin.Bones = bones;
        skin.Target = renderer;
        // drawn in its bind pose until a renderer first bends it
        renderer.Mesh = Mesh.Custom(skin.SharedMesh.Vertices, skin.SharedMesh.Triangles);
        puppet.renderers.Add(renderer);
    }

    /// <summary>The sleeve in the bind pose: rings down from the shoulder, closed at both ends.</summary>
    public static SkinnedMesh SleeveMesh(Vector3 shoulder, Matrix4x4[] bindPoses)
    {
        var verts = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var tris = new List<int>();
        foreach (var (at, side, depth, bone) in Rings)
        {
            int lower = (int)MathF.Floor(bone);
            float share = bone - lower;
            var w = share < 1e-4f || lower >= 2 ? BoneWeight.One(Math.Min(lower, 2)) : BoneWeight.Two(lower, lower + 1, share);
            for (int i = 0; i < Sides; i++)
            {
                float a = MathF.Tau * i / Sides;
                verts.Add(shoulder + new Vector3(MathF.Cos(a) * side, -at, MathF.Sin(a) * depth));
                weights.Add(w);
            }
        }
        for (int r = 0; r + 1 < Rings.Length; r++)
            for (int i = 0; i < Sides; i++)
            {
                int a = r * Sides + i, b = r * Sides + (i + 1) % Sides, c = a + Sides, d = b + Sides;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        Cap(verts, weights, tris, 0, shoulder + new Vector3(0, -Rings[0].At + 0.02f, 0), BoneWeight.One(0), false);
        int last = (Rings.Length - 1) * Sides;
        Cap(verts, weights, tris, last, shoulder + new Vector3(0, -Rings[^1].At - 0.015f, 0), BoneWeight.One(2), true);
        return new SkinnedMesh(verts.ToArray(), tris.ToArray(), weights.ToArray(), bindPoses);
    }

    private static void Cap(List<Vector3> verts, List<BoneWeight> weights, List<int> tris, int ring, Vector3 tip, BoneWeight w, bool bottom)
    {
        int t = verts.Count;
        verts.Add(tip);
        weights.Add(w);
        for (int i = 0; i < Sides; i++)
        {
            int a = ring + i, b = ring + (i + 1) % Sides;
            if (bottom) tris.AddRange(new[] { a, t, b });
            else tris.AddRange(new[] { a, b, t });
        }
    }
}
