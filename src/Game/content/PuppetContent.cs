using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The body, helmet and disc-model templates of the competition set-up: simple segmented bodies
/// whose renderers take the team's uniform colour, helmets in the helmet colour, discs in the disc colour.
/// </summary>
public static class PuppetContent
{
    /// <summary>Height of a body's centre above its feet.</summary>
    public const float CenterHeight = 1.15f;

    /// <summary>A body template; a voice track other than 0 gives it the second voice.</summary>
    public static SceneObject BuildPuppet(GameWorld world, string name, float shoulderWidth, float torsoHeight, int voiceTrack = 0)
    {
        var root = world.CreateTemplate(name);
        var puppet = root.AddComponent<CompetitorPuppet>();
        puppet.teamColorableGameObjects.Add(root);
        root.AddComponent<ContactShadow>().Radius = 0.45f;
        // the clips address the segments by their own names
        puppet.avatar = new Avatar(name);
        VoiceContent.AddToPuppet(world, root, voiceTrack);

        Segment(world, puppet, root, "Hips", Mesh.Box, new Vector3(0, 0.95f, 0), new Vector3(shoulderWidth * 0.8f, 0.22f, 0.26f));
        Segment(world, puppet, root, "Torso", Mesh.Box, new Vector3(0, 0.95f + torsoHeight / 2 + 0.1f, 0), new Vector3(shoulderWidth, torsoHeight, 0.3f));
        Segment(world, puppet, root, "LegL", Mesh.Capsule, new Vector3(-0.14f, 0.45f, 0), new Vector3(0.16f, 0.22f, 0.16f));
        Segment(world, puppet, root, "LegR", Mesh.Capsule, new Vector3(0.14f, 0.45f, 0), new Vector3(0.16f, 0.22f, 0.16f));
        float shoulderY = 0.95f + torsoHeight + 0.05f;
        ArmContent.AddArm(world, puppet, root, "L", new Vector3(-shoulderWidth / 2 - 0.08f, shoulderY, 0));
        ArmContent.AddArm(world, puppet, root, "R", new Vector3(shoulderWidth / 2 + 0.08f, shoulderY, 0));
        Segment(world, puppet, root, "Neck", Mesh.Cylinder, new Vector3(0, shoulderY + 0.05f, 0), new Vector3(0.1f, 0.05f, 0.1f));

        var head = world.CreateObject("HeadNode", new Vector3(0, shoulderY + 0.25f, 0), null, root.Transform);
        puppet.headNode = head.Transform;
        var center = world.CreateObject("Center", new Vector3(0, CenterHeight, 0), null, root.Transform);
        puppet.centerOfCompetitor = center.Transform;
        var targetable = world.CreateObject("Chest", new Vector3(0, CenterHeight + 0.2f, 0), null, root.Transform).AddComponent<Targetable>();
        puppet.targetables = new[] { targetable };
        var holsterL = world.CreateObject("HolsterL", new Vector3(-0.35f, 1.1f, 0.2f), null, root.Transform);
        var holsterR = world.CreateObject("HolsterR", new Vector3(0.35f, 1.1f, 0.2f), null, root.Transform);
        puppet.holsterPositions.Add(holsterL);
        puppet.holsterPositions.Add(holsterR);
        puppet.leftHandBlockingRotation = new Vector3(0, 0, 90f);
        puppet.shoulderPoint = new Vector3(0, 0, 0.03f);
        // the tracked hand sits this far out from the shoulder along the controller, about where
        // the player holds it, so the elbow keeps a little bend
        puppet.shoulderExtendAmt = 0.4f;
        // the camera shows one model at a time; the first-person one leaves out the torso, neck and
        // helmet the eyes sit in (the segments stay: they are the animated bones)
        var full = world.CreateObject("Model 3rd Person", root.Transform).AddComponent<ModelRenderers>();
        full.renderers.AddRange(puppet.renderers);
        var own = world.CreateObject("Model 1st Person", root.Transform).AddComponent<ModelRenderers>();
        foreach (var r in puppet.renderers)
            if (r.Object.Name is not ("Torso" or "Neck")) own.renderers.Add(r);
        puppet.playerMesh3rdPerson = full.Object;
        puppet.playerMesh1stPerson = own.Object;
        return root;
    }

    private static void Segment(GameWorld world, CompetitorPuppet puppet, SceneObject root, string name, Mesh mesh, Vector3 pos, Vector3 scale)
    {
        var seg = world.CreateObject(name, pos, null, root.Transform);
        seg.Transform.LocalScale = scale;
        var r = seg.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.Gray);
        puppet.renderers.Add(r);
    }

    public static SceneObject BuildHelmet(GameWorld world, string name, Mesh mesh, Vector3 scale)
    {
        var root = world.CreateTemplate(name);
        var shell = world.CreateObject("Shell", root.Transform);
        shell.Transform.LocalScale = scale;
        var r = shell.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White);
        // the visor's face stands just proud of the shell's front, not in its plane (nor inside a dome)
        const float visorDepth = 0.06f;
        var visor = world.CreateObject("Visor", new Vector3(0, 0, scale.Z / 2 - visorDepth / 2 + 0.005f), null, root.Transform);
        visor.Transform.LocalScale = new Vector3(0.26f, 0.08f, visorDepth);
        var vr = visor.AddComponent<MeshRenderer>();
        vr.Mesh = Mesh.Box;
        vr.Material = new Material(new Color(0.05f, 0.05f, 0.08f));
        root.AddComponent<HelmetPuppet>().helmetRenderer = r;
        return root;
    }

    public static SceneObject BuildDiscModel(GameWorld world, string name, float diameter)
    {
        var root = world.CreateTemplate(name);
        var body = world.CreateObject("Geometry", root.Transform);
        body.Transform.LocalScale = new Vector3(diameter, 0.02f, diameter);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = new Material(Color.White);
        root.AddComponent<DiscPuppet>().geometry = r;
        root.AddComponent<ContactShadow>().Radius = diameter * 0.6f;
        return root;
    }
}
