/*
 * Checks the components that fit a uniform to another body's skeleton: CopySkeleton adds the bones
 * the body lacks, SetSkeleton points a skin at the body's bones of the same names, and
 * SetupNewSkeleton does both in that order. The helpers build a small body and a matching uniform
 * skeleton that may have two extra bones. Matching goes by name, so the names in the two helpers
 * have to agree. CopySkeleton is tried through a template and acts on Instantiate, the other two
 * act within one frame.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>Fitting a skinned uniform onto a body's skeleton by bone names.</summary>
public class SkeletonToolsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no bones carry over from one
    /// case to the next.
    /// </summary>
    private readonly HeadlessRunner run = new(seed: 1);
    private GameWorld W => run.World;

    /// <summary>
    /// The position is relative to the parent, and without a rotation the bone gets the identity.
    /// </summary>
    private SceneObject Bone(string name, Transform parent, Vector3 local, Quaternion? rot = null)
    {
        var o = W.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rot ?? Quaternion.Identity;
        return o;
    }

    // Root > Spine > Arm > Hand, the body's skeleton
    private SceneObject Body(string name = "Body")
    {
        var root = W.CreateObject(name);
        var spine = Bone("Spine", root.Transform, new Vector3(0, 1, 0));
        var arm = Bone("Arm", spine.Transform, new Vector3(0.3f, 0.4f, 0));
        Bone("Hand", arm.Transform, new Vector3(0, -0.5f, 0));
        return root;
    }

    /// <summary>The uniform's own skeleton: the body's bones and a pouch with a buckle on the spine.</summary>
    private SceneObject UniformSkeleton(Transform parent, bool withPouch = true)
    {
        // The root has the same name as the body's root, so it counts as present in the target and
        // isn't copied as a bone of its own.
        var root = W.CreateObject("Body", parent);
        var spine = Bone("Spine", root.Transform, new Vector3(0, 1, 0));
        var arm = Bone("Arm", spine.Transform, new Vector3(0.3f, 0.4f, 0));
        Bone("Hand", arm.Transform, new Vector3(0, -0.5f, 0));
        if (withPouch)
        {
            // The pouch has an offset, a turn and a scale other than 1, so a copy that drops any
            // of these shows up in the test.
            var pouch = Bone("Pouch", spine.Transform, new Vector3(0, -0.2f, 0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
            pouch.Transform.LocalScale = new Vector3(2, 2, 2);
            Bone("Buckle", pouch.Transform, new Vector3(0, 0, 0.05f));
        }
        return root;
    }

    /// <summary>
    /// Lists names depth first, parents before children, and keeps duplicates, so a bone copied
    /// twice can be counted.
    /// </summary>
    private static List<string> Names(SceneObject root)
    {
        var names = new List<string>();
        void Walk(Transform t) { names.Add(t.Name); foreach (var c in t.Children) Walk(c); }
        Walk(root.Transform);
        return names;
    }

    [Theory]
    [InlineData(false)] // a source like the target copies nothing
    [InlineData(true)]  // the pouch is copied once, with its buckle
    public void CopySkeletonCopiesOnlyTheMissingBonesWithTheirSubtrees(bool withPouch)
    {
        var body = Body();
        var before = Names(body);
        // The copier sits on a template so that both skeletons can be set before it runs. The copy
        // is made during Instantiate, with no frame stepped before the checks.
        var template = W.CreateTemplate("Uniform");
        var copier = template.AddComponent<CopySkeleton>();
        copier.sourceSkeleton = UniformSkeleton(template.Transform, withPouch);
        copier.targetSkeleton = body;
        W.Instantiate(template);

        var after = Names(body);
        if (!withPouch)
        {
            Assert.Equal(before, after);
            return;
        }
        // The pouch and its buckle are the two additions; the four shared bones must not be
        // doubled.
        Assert.Equal(before.Count + 2, after.Count);
        var pouch = body.Transform.Find("Spine")!.Find("Pouch")!;
        Assert.Equal(new Vector3(0, -0.2f, 0.15f), pouch.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), pouch.LocalScale);
        // A quaternion and its negative stand for the same rotation, so the dot product is
        // compared without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(pouch.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f))) > 0.9999f);
        Assert.NotNull(pouch.Find("Buckle"));
        // The buckle arrives with the pouch's subtree, so it must be recognised as present and not
        // be copied again by itself.
        Assert.Equal(1, after.Count(n => n == "Buckle"));
    }

    [Fact]
    public void ABoneWhoseParentTheTargetLacksIsNamedAndKeptOnTheTargetsRoot()
    {
        using var log = Log.Capture(silent: true);
        var body = W.CreateObject("Body");
        var template = W.CreateTemplate("Uniform");
        var copier = template.AddComponent<CopySkeleton>();
        var source = W.CreateObject("Rig", template.Transform);
        var collar = W.CreateObject("Collar", source.Transform);
        W.CreateObject("Badge", collar.Transform);
        copier.sourceSkeleton = source;
        copier.targetSkeleton = body;
        W.Instantiate(template);

        // "Rig" itself is missing and has a parent outside the target; "Collar" then finds "Rig"
        Assert.True(log.Contains("Could not find parent name: Uniform"));
        var rig = body.Transform.Find("Rig")!;
        Assert.NotNull(rig.Find("Collar")?.Find("Badge"));
        // The collar comes along under the rig, so a second copy would mean the search missed
        // bones added earlier in the same pass.
        Assert.Equal(1, Names(body).Count(n => n == "Collar"));
    }

    [Fact]
    public void SetupNewSkeletonCopiesThenRebindsSoTheUniformBendsWithTheBody()
    {
        var body = Body();
        var uniform = W.CreateObject("Uniform");
        var skeleton = UniformSkeleton(uniform.Transform);
        var sleeve = W.CreateObject("Sleeve", uniform.Transform);
        sleeve.AddComponent<MeshRenderer>();
        var skin = sleeve.AddComponent<SkinnedMeshRenderer>();
        // The order sets the bone indices: weight 0 follows the arm and weight 1 the buckle.
        var own = new[] { skeleton.Transform.Find("Spine")!.Find("Arm")!, skeleton.Transform.Find("Spine")!.Find("Pouch")!.Find("Buckle")! };
        // The vertices are placed from the bones' world positions. The arm is at (0.3, 1.4, 0), so
        // the first vertex lies at (0.3, 1.2, 0).
        var verts = new[] { own[0].Position + new Vector3(0, -0.2f, 0), own[1].Position + new Vector3(0, 0, 0.1f) };
        // The bind poses come from the uniform's own bones at rest. They still fit after rebinding
        // because the body's bones stand in the same pose.
        skin.SharedMesh = new SkinnedMesh(verts, new[] { 0, 1, 0 }, new[] { BoneWeight.One(0), BoneWeight.One(1) }, SkinnedMesh.BindPosesOf(sleeve.Transform, own));
        skin.Bones = own;
        var setup = uniform.AddComponent<SetupNewSkeleton>();
        setup.skinnedMesh = skin;
        setup.sourceSkeleton = skeleton;
        setup.targetSkeleton = body;
        run.Step(1);

        var bodyArm = body.Transform.Find("Spine")!.Find("Arm")!;
        var bodyBuckle = body.Transform.Find("Spine")!.Find("Pouch")!.Find("Buckle")!;
        // Rebinding must keep the array's order, since the vertex weights refer to bones by index.
        Assert.Same(bodyArm, skin.Bones[0]);
        Assert.Same(bodyBuckle, skin.Bones[1]);

        // the body raises its arm by 0.5: the vertex on the arm goes with it, the buckle's stays
        bodyArm.LocalPosition += new Vector3(0, 0.5f, 0);
        Assert.True(skin.UpdateSkin());
        // The skinned vertices are in the sleeve's local space and are turned into world space to
        // compare with the positions above.
        var bent = skin.SkinnedOutput!.Vertices.Select(v => sleeve.Transform.TransformPoint(v)).ToArray();
        Assert.True(Vector3.Distance(bent[0], verts[0] + new Vector3(0, 0.5f, 0)) < 1e-4f, $"{bent[0]}");
        Assert.True(Vector3.Distance(bent[1], verts[1]) < 1e-4f, $"{bent[1]}");
    }

    [Fact]
    public void SetSkeletonKeepsABoneTheTargetLacksAndSaysSo()
    {
        using var log = Log.Capture(silent: true);
        var body = Body();
        var uniform = W.CreateObject("Uniform");
        var skeleton = UniformSkeleton(uniform.Transform);
        var skin = uniform.AddComponent<SkinnedMeshRenderer>();
        var pouch = skeleton.Transform.Find("Spine")!.Find("Pouch")!;
        // The spine has a namesake in the body and the pouch has none, so one array covers both
        // outcomes.
        skin.Bones = new[] { skeleton.Transform.Find("Spine")!, pouch };
        var set = uniform.AddComponent<SetSkeleton>();
        set.skinnedMesh = skin;
        set.targetSkeleton = body;
        run.Step(1);
        Assert.Same(body.Transform.Find("Spine"), skin.Bones[0]);
        // SetSkeleton copies no bones, so the unmatched slot keeps the uniform's own pouch instead
        // of becoming empty.
        Assert.Same(pouch, skin.Bones[1]);
        Assert.True(log.Contains("SetSkeleton: no bone named Pouch in Body"));
    }
}
