/*
 * Sets up static scenery once: Build hangs the whole display under one root object, and no
 * reference to it is kept here. Part and Paint make the visible pieces and return their renderers,
 * so callers can recolour a piece or hand it to a component. Motion is left to components added
 * along the way, with Pose supplying the two clips that the opening disc's animator blends
 * between.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The menu's display pieces either side of its lines: a disc spinning on a pedestal, a decorative
/// disc that opens and closes as it turns at a speed of its own, and a banner in each of the first
/// two teams' interface colours.
/// </summary>
public static class MenuDisplayContent
{
    public const float Side = 2.4f;
    public const float Depth = -2.2f;

    public static void Build(GameWorld world)
    {
        var root = world.CreateObject("Menu Display");

        var pedestal = world.CreateObject("Pedestal", new Vector3(-Side, 0.45f, Depth), null, root.Transform);
        pedestal.Transform.LocalScale = new Vector3(0.5f, 0.45f, 0.5f);
        Paint(pedestal, Mesh.Cylinder, new Color(0.22f, 0.28f, 0.42f));
        // The spin sits on this tilted parent and the flattening on its child, so the turning
        // object itself keeps an unsquashed scale.
        var spinner = world.CreateObject("Spinning Disc", new Vector3(-Side, 1.25f, Depth), MathEx.Euler(70f, 0f, 0f), root.Transform);
        spinner.AddComponent<TurnTable>().spinSpeed = 60f;
        var face = world.CreateObject("Face", spinner.Transform);
        face.Transform.LocalScale = new Vector3(0.6f, 0.03f, 0.6f);
        Paint(face, Mesh.Cylinder, new Color(0.2f, 0.75f, 1f));

        var turning = world.CreateObject("Turning Shield", new Vector3(Side, 1.25f, Depth), null, root.Transform);
        turning.AddComponent<RandomRotation>();
        BuildOpeningDisc(world, turning.Transform);

        var teams = TeamColorContent.Build(world, root.Transform);
        // Reads the first two entries of the team list, so that list must hold at least two.
        // Banners stand further out than the discs: 2.4 + 1.4 puts them at x = -3.8 and 3.8, with
        // z = -2.2 + 1.2 = -1.
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1f : 1f) * (Side + 1.4f);
            var banner = world.CreateObject("Banner " + i, new Vector3(x, 2.2f, Depth + 1.2f), null, root.Transform);
            // Stays inactive until the team and the three renderers are assigned, so the banner is
            // never active half wired.
            banner.SetActive(false);
            var cloth = Part(world, banner, "Cloth", new Vector3(0f, 0f, 0f), new Vector3(0.7f, 1.4f, 0.04f));
            var trim = Part(world, banner, "Trim", new Vector3(0f, 0.75f, -0.01f), new Vector3(0.8f, 0.1f, 0.05f));
            var badge = Part(world, banner, "Badge", new Vector3(0f, 0.1f, -0.03f), new Vector3(0.3f, 0.3f, 0.02f));
            var paint = banner.AddComponent<SetTeamColor>();
            paint.team = teams.teams[i];
            paint.unselected = cloth;
            paint.selected = badge;
            paint.highlight = trim;
            banner.SetActive(true);
        }
    }

    /// <summary>Two halves hinged at the disc's middle, swung apart while its animator's "Opened" is set.</summary>
    private static void BuildOpeningDisc(GameWorld world, Transform parent)
    {
        var disc = world.CreateObject("Opening Disc", parent);
        disc.SetActive(false);
        // These names must match the tracks in Pose, which address the hinges by name. Each hinge
        // stays at the disc's middle and only its plate is offset, so turning the hinge swings the
        // plate around the centre instead of about its own.
        foreach (var (name, x) in new[] { ("Half L", -0.16f), ("Half R", 0.16f) })
        {
            var hinge = world.CreateObject(name, disc.Transform);
            var half = Part(world, hinge, "Plate", new Vector3(x, 0f, 0f), new Vector3(0.3f, 0.55f, 0.04f));
            // Replaces the grey that Part gives every piece.
            half.Material = new Material(new Color(1f, 0.55f, 0.1f));
        }
        var c = new AnimatorController("Opening Disc").AddBool("Opened");
        var layer = c.AddLayer("Base");
        var closed = layer.AddState("Closed", Pose("Closed", 0f));
        var open = layer.AddState("Open", Pose("Open", 40f));
        closed.AddTransition(open).WhenTrue("Opened").WithDuration(0.25f);
        open.AddTransition(closed).WhenFalse("Opened").WithDuration(0.25f);
        var animator = disc.AddComponent<Animator>();
        animator.Controller = c;
        var toggler = disc.AddComponent<DiscOpenClose>();
        toggler.anim = animator;
        toggler.popDiscTimer.duration = 1.5f;
        disc.SetActive(true);
    }

    /// <summary>
    /// A single key at frame 0 makes the clip a held pose; the visible swing is the 0.25 transition
    /// between the two states. Opposite signs mirror the halves: 40 turns the left to -40 and the
    /// right to 40.
    /// </summary>
    private static AnimClip Pose(string name, float degrees)
    {
        var clip = new AnimClip(name, 30, loop: true);
        clip.Track("Half L").Rotation(0, new Vector3(0f, -degrees, 0f));
        clip.Track("Half R").Rotation(0, new Vector3(0f, degrees, 0f));
        return clip;
    }

    private static MeshRenderer Part(GameWorld world, SceneObject parent, string name, Vector3 at, Vector3 scale)
    {
        var part = world.CreateObject(name, parent.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        return Paint(part, Mesh.Box, new Color(0.5f, 0.5f, 0.55f));
    }

    private static MeshRenderer Paint(SceneObject o, Mesh mesh, Color color)
    {
        // Each call makes its own material, so changing one piece's colour leaves the others
        // alone.
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        return r;
    }
}
