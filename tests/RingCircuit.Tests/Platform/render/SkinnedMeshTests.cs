using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Platform.Render;

public class SkinnedMeshTests
{
    // Two bones stand at (0, 0, 0) and (0, 1, 0) in the bind pose; the skin's object sits at
    // (10, 0, 0), so the bent vertices are read in its space. Each vertex has its own weights.
    private static readonly Vector3[] BindVertices = { new(1, 0, 0), new(0, 2, 0), new(1, 1, 0) };

    public static TheoryData<string, BoneWeight, int, Vector3> Cases => new()
    {
        // the root bone turned a quarter about y carries (1, 0, 0) to (0, 0, -1)
        { "one bone turned", BoneWeight.One(0), 0, new Vector3(0, 0, -1) },
        // half on the still root, half on the upper bone moved 2 along x: half the way
        { "two bones blended", BoneWeight.Two(0, 1, 0.5f), 1, new Vector3(1, 2, 0) },
        // the upper bone turned a quarter about z and moved to (3, 1, 0): (1, 0, 0) from it becomes (0, 1, 0) from it
        { "bone turned and moved", BoneWeight.One(1), 2, new Vector3(3, 2, 0) },
        // all on the still root: where it was bound
        { "still bone", BoneWeight.One(0), 1, new Vector3(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void VerticesFollowTheirBones(string what, BoneWeight weight, int vertex, Vector3 expectedWorld)
    {
        var r = new HeadlessRunner(seed: 1);
        var w = r.World;
        var skinObj = w.CreateObject("Skin", new Vector3(10, 0, 0));
        var root = w.CreateObject("Root").Transform;
        var upper = w.CreateObject("Upper", new Vector3(0, 1, 0), null, root).Transform;
        var bones = new[] { root, upper };
        var weights = new BoneWeight[BindVertices.Length];
        Array.Fill(weights, weight);
        // vertices are given in the skin object's space
        var local = BindVertices.Select(v => v - new Vector3(10, 0, 0)).ToArray();
        var mesh = new SkinnedMesh(local, new[] { 0, 1, 2 }, weights, SkinnedMesh.BindPosesOf(skinObj.Transform, bones));
        var renderer = skinObj.AddComponent<MeshRenderer>();
        var skin = skinObj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = bones;

        switch (what)
        {
            case "one bone turned":
                root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                break;
            case "two bones blended":
                upper.SetParent(null);
                upper.Position = new Vector3(2, 1, 0);
                break;
            case "bone turned and moved":
                upper.SetParent(null);
                upper.Position = new Vector3(3, 1, 0);
                upper.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
        }

        Assert.True(skin.UpdateSkin());
        Assert.Same(skin.SkinnedOutput, renderer.Mesh);
        var got = skinObj.Transform.TransformPoint(renderer.Mesh.Vertices[vertex]);
        Assert.True(Vector3.Distance(got, expectedWorld) < 1e-4f, $"{what}: {got}, expected {expectedWorld}");
    }

    [Fact]
    public void UnmovedBonesLeaveTheBindPoseAndCopiesBendOnTheirOwn()
    {
        var r = new HeadlessRunner(seed: 1);
        var w = r.World;
        var template = w.CreateTemplate("Body");
        var bone = w.CreateObject("Bone", new Vector3(0, 1, 0), null, template.Transform).Transform;
        var skinObj = w.CreateObject("Skin", template.Transform);
        skinObj.AddComponent<MeshRenderer>();
        var verts = new[] { new Vector3(0, 1.5f, 0), new Vector3(0.2f, 1, 0), new Vector3(0, 1, 0.2f) };
        var skin = skinObj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = new SkinnedMesh(verts, new[] { 0, 1, 2 }, Enumerable.Repeat(BoneWeight.One(0), 3).ToArray(),
            SkinnedMesh.BindPosesOf(skinObj.Transform, new[] { bone }));
        skin.Bones = new[] { bone };

        var a = w.Instantiate(template);
        var b = w.Instantiate(template);
        a.Transform.Find("Bone")!.LocalPosition = new Vector3(0, 2, 0);
        var skinA = a.Transform.Find("Skin")!.Object.GetComponent<SkinnedMeshRenderer>()!;
        var skinB = b.Transform.Find("Skin")!.Object.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(skinA.UpdateSkin() && skinB.UpdateSkin());
        Assert.Equal(new Vector3(0, 2.5f, 0), skinA.SkinnedOutput!.Vertices[0]);
        for (int i = 0; i < verts.Length; i++)
            Assert.True(Vector3.Distance(verts[i], skinB.SkinnedOutput!.Vertices[i]) < 1e-5f);
    }
}
