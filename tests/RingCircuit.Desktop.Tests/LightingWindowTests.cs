/*
 * Tests the lit renderer by reading colours out of screenshots at known points of the world. A
 * test sets up a camera and a few shapes with the helpers at the end, or loads the arena, then
 * calls Shot.Take, which runs a few frames, grabs the picture and records the main camera's view.
 * At and Median project a world point through that view and sample the pixels around it, so the
 * scene must not change between the shot and the sampling. The last test needs no picture and
 * reads the renderer's counters instead. Comparisons are mostly relative, between two spots of one
 * picture.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Desktop.Rendering;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using Camera = RingCircuit.Platform.Render.Camera;
using EColor = RingCircuit.Platform.Engine.Color;
using Material = RingCircuit.Platform.Render.Material;
using Mesh = RingCircuit.Platform.Render.Mesh;
using Transform = RingCircuit.Platform.Engine.Transform;

namespace RingCircuit.Desktop.Tests;

/// <summary>The lit renderer in a real window: shading by the light, contact shadows, glows, visors, culling.</summary>
public class LightingWindowTests
{
    /// <summary>
    /// Equal channels make any tint added by the lighting show up as a gap between red and blue.
    /// </summary>
    private static readonly EColor Grey = new(0.6f, 0.6f, 0.6f);
    private static readonly EColor Night = new(0.05f, 0.06f, 0.1f);

    /// <summary>The first frames settle the scene (glows turn to the viewer); the shot is of the last one.</summary>
    private const int Frames = 4;

    /// <summary>
    /// The two cases swap the roles of the same two faces, so a fixed difference between the faces
    /// cannot satisfy both; only shading that follows the light can.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, "-Z", "-X")] // the default light: from above, right and behind a viewer looking down +Z
    [InlineData(true, "-X", "-Z")]  // a light of the scene's own, shining along +X
    public void A_lit_box_is_brighter_on_the_face_toward_the_light_than_on_the_face_away(bool sceneLight, string litFace, string shadedFace)
    {
        using var rig = new WindowRig(1, "lit box");
        var world = rig.World;
        // From this corner the camera sees the -X, -Z and +Y faces at once, so one picture holds
        // all the samples.
        MainCamera(world, new Vector3(-2.2f, 1.8f, -2.6f), new Vector3(0, 0.5f, 0));
        Shape(world, Mesh.Box, new Vector3(0, 0.5f, 0), Vector3.One, new Material(Grey));
        if (sceneLight)
        {
            // The light points along +X, so it strikes the face whose outward side is -X.
            var sun = world.CreateObject("Sun", Vector3.Zero, MathEx.LookRotation(Vector3.UnitX));
            sun.AddComponent<Light>();
        }
        // The centres of three faces of a unit box standing on the ground: its middle is at height
        // 0.5, so the top is at 1 and the sides are 0.5 away.
        var faces = new Dictionary<string, Vector3> { ["-X"] = new(-0.5f, 0.5f, 0), ["-Z"] = new(0, 0.5f, -0.5f), ["+Y"] = new(0, 1f, 0) };

        using var shot = Shot.Take(rig, "lit-box-" + (sceneLight ? "scene" : "default"));
        var lit = shot.At(faces[litFace]);
        var shaded = shot.At(faces[shadedFace]);
        // 0.6 becomes 153 of 255, so the shaded face must lie between 53 and 99.
        var (grey, _, _, _) = Grey.ToBytes();
        Assert.True(lit.R > shaded.R + 30, $"{litFace} face {Describe(lit)} expected well above the {shadedFace} face {Describe(shaded)}");
        // the face turned away still has the ambient light: dim, not black, and still grey
        Assert.InRange(shaded.R, (int)(grey * 0.35f), (int)(grey * 0.65f));
        Assert.True(Math.Abs(shaded.R - shaded.B) <= 4 && Math.Abs(lit.R - lit.B) <= 4, $"grey expected, got {Describe(lit)} and {Describe(shaded)}");
        if (!sceneLight)
        {
            // a face turned straight up under the default light shows the material's own colour
            var top = shot.At(faces["+Y"]);
            // Within 12 of 153, that is 141 to 165.
            Assert.InRange(top.R, grey - 12, grey + 12);
        }
    }

    /// <summary>
    /// Spawns a real competitor in the arena and compares two floor spots in the same picture, one
    /// at its feet and one a step aside.
    /// </summary>
    [SkippableFact]
    public void The_floor_under_a_competitor_is_darker_than_the_floor_beside_it()
    {
        using var rig = new WindowRig(2, "contact shadow");
        var world = rig.World;
        // The competitor is put on a team before the arena loads, and its body is spawned only
        // once the arena has run a frame.
        var setup = rig.MakeSetup();
        var info = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        rig.LoadArena();
        rig.Frame();
        rig.Spawn(info);
        rig.Frame(6);

        using var shot = Shot.Take(rig, "contact-shadow");
        var feet = world.FindAll<CompetitorPuppet>().Single().Transform.Position;
        // on the floor just on the camera's side of the feet, where the body hides nothing, and a step aside
        var toCamera = Vector3.Normalize(new Vector3(shot.View.Eye.X - feet.X, 0, shot.View.Eye.Z - feet.Z));
        // The cross product of up and a level unit vector is again a level unit vector, at right
        // angles to it; for a camera towards -Z it points along -X.
        var side = Vector3.Cross(Vector3.UnitY, toCamera);
        // the median of a patch, so a thin glowing floor line through the spot does not count as floor
        var under = shot.Median(feet + toCamera * 0.2f);
        // Shifted only sideways, 1.5 units, so both spots lie equally far in front of the feet and
        // differ mainly in the shadow.
        var beside = shot.Median(feet + toCamera * 0.2f + side * 1.5f);
        Assert.True(Luma(under) < Luma(beside) * 0.85f && under.B < beside.B,
            $"the floor under the competitor {Describe(under)} expected darker than beside it {Describe(beside)}");
    }

    /// <summary>
    /// Three casters over one floor, at heights 0.5, 2.5 and 20, should give a dark shadow, a
    /// fainter one and none.
    /// </summary>
    [SkippableFact]
    public void A_contact_shadow_fades_as_its_object_rises_and_is_gone_above_its_fade_height()
    {
        const float low = 0.5f, high = 2.5f;
        using var rig = new WindowRig(3, "shadow heights");
        var world = rig.World;
        MainCamera(world, new Vector3(0, 6f, -6f), new Vector3(0, 0, 0));
        var floor = Shape(world, Mesh.Box, new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 20), new Material(new EColor(0.5f, 0.52f, 0.6f)));
        var casters = new List<SceneObject>();
        float fadeHeight = 0;
        // The casters stand 2.5 apart and their shadows have a radius of 0.8, so neighbouring
        // shadows do not overlap.
        foreach (var (x, y) in new[] { (-2.5f, low), (0f, high), (2.5f, 20f) })
        {
            var o = world.CreateObject("Caster", new Vector3(x, y, 0));
            var s = o.AddComponent<ContactShadow>();
            s.Radius = 0.8f;
            fadeHeight = s.FadeHeight;
            // a small body, so the shadow's middle is in sight
            Shape(world, Mesh.Sphere, o.Transform.Position, new Vector3(0.1f), new Material(Grey));
            casters.Add(o);
        }
        // The fade height is the component's own default; if it moved outside 2.5 to 20 the three
        // heights would no longer stand for low, high and beyond, so this fails first.
        Assert.True(high < fadeHeight && fadeHeight < 20f);

        using var shot = Shot.Take(rig, "shadow-heights");
        var ground = casters.Select(c => shot.At(new Vector3(c.Transform.Position.X, 0, -0.15f))).ToArray();
        // Three units in front of the casters' row, well outside the shadow radius, as the
        // reference for unshadowed floor.
        var bare = shot.At(new Vector3(0, 0, -3f));
        Assert.True(Luma(ground[0]) < Luma(ground[1]) - 8, $"low {Describe(ground[0])} expected darker than high {Describe(ground[1])}");
        Assert.True(Luma(ground[1]) < Luma(bare) - 8, $"high {Describe(ground[1])} expected darker than bare floor {Describe(bare)}");
        // A near match rather than an exact one, as the two spots are seen at different places in
        // the picture.
        Assert.True(Math.Abs(Luma(ground[2]) - Luma(bare)) <= 3, $"above the fade height {Describe(ground[2])} expected like bare floor {Describe(bare)}");
    }

    /// <summary>
    /// The glow and an ordinary lit box get the same colour and stand side by side under a light
    /// from behind, so the lit material dims while the glow should not.
    /// </summary>
    [SkippableFact]
    public void A_disc_glow_shows_its_full_colour_where_a_lit_face_of_the_same_colour_is_dim()
    {
        using var rig = new WindowRig(4, "glow");
        var world = rig.World;
        MainCamera(world, new Vector3(0, 1, -3), new Vector3(0, 1, 0));
        // the light shines toward the viewer: every face the camera sees is turned away from it
        world.CreateObject("Back Light", Vector3.Zero, MathEx.LookRotation(-Vector3.UnitZ)).AddComponent<Light>();
        var color = new EColor(1f, 0.55f, 0.1f);
        var disc = world.CreateObject("Disc", new Vector3(-0.4f, 1, 0));
        var glow = world.Instantiate(MatchStateMachine.BuildGlow(world), disc.Transform, disc.Transform.Position).GetComponent<DiscBlur>()!;
        glow.color = color;
        glow.setColorEveryFrame = true;
        // Both ends of each range are equal, leaving no spread that could change the glow between
        // frames.
        glow.minMaxGlowPower = new Vector2(1f, 1f);
        glow.minMaxVertScale = new Vector2(4f, 4f);
        var box = Shape(world, Mesh.Box, new Vector3(0.4f, 1, 0), new Vector3(0.3f), new Material(color));

        using var shot = Shot.Take(rig, "glow");
        var g = shot.At(glow.Transform.Position);
        // The box is 0.3 wide, so 0.15 towards the camera from its middle is the centre of the
        // face it shows.
        var b = shot.At(box.Transform.Position - new Vector3(0, 0, 0.15f));
        var (r, gr, bl, _) = color.ToBytes();
        Assert.True(Math.Abs(g.R - r) <= 3 && Math.Abs(g.G - gr) <= 3 && Math.Abs(g.B - bl) <= 3, $"glow {Describe(g)} expected at its colour {r},{gr},{bl}");
        // Red is at full strength, so the face must stay below 178.5.
        Assert.True(b.R < r * 0.7f, $"the lit box's face {Describe(b)} expected dimmer than the colour");
    }

    /// <summary>
    /// Paints the helmet shells white and looks for bright pixels within the dark visors, which
    /// would mean that the shell behind wins the depth test there.
    /// </summary>
    [SkippableFact]
    public void A_helmets_visor_shows_none_of_the_shell_through_it_from_afar()
    {
        using var rig = new WindowRig(5, "visors");
        var world = rig.World;
        var helmets = rig.MakeSetup().helmetPrefabs;
        // far off through a narrow view: where depth is coarsest, faces in one plane would flicker
        MainCamera(world, new Vector3(0, 2.4f, -16f), new Vector3(0, 1.75f, 0), fieldOfView: 4f);
        var placed = new List<(SceneObject helmet, Transform visor)>();
        for (int i = 0; i < helmets.Count; i++)
        {
            // Spreads the helmets evenly about the middle, 0.5 apart, and turns them to face the
            // camera; three of them would stand at -0.5, 0 and 0.5.
            var h = world.Instantiate(helmets[i], null, new Vector3((i - (helmets.Count - 1) / 2f) * 0.5f, 1.75f, 0), MathEx.LookRotation(-Vector3.UnitZ));
            h.GetComponent<HelmetPuppet>()!.helmetRenderer!.Material.Color = EColor.White;
            placed.Add((h, h.Transform.Find("Visor")!));
        }

        using var shot = Shot.Take(rig, "visors");
        foreach (var (helmet, visor) in placed)
        {
            // the inner part of the visor's face, seen straight on
            var centre = visor.Position + visor.Forward * (visor.LossyScale.Z / 2);
            // Reaches 0.35 of the size to either side, covering the middle 70 percent of the width
            // and height and keeping the visor's edges out of the count.
            var half = new Vector3(visor.LossyScale.X, visor.LossyScale.Y, 0) * 0.35f;
            // Two opposite corners are projected, and the loops sort them with Min and Max because
            // a visor turned to the camera may have its axes reversed on screen.
            var a = shot.View.ToScreen(centre - half)!.Value;
            var b = shot.View.ToScreen(centre + half)!.Value;
            // The total goes up in the inner loop's step, so it counts every pixel visited, while
            // bright counts those with a luma above 60.
            int bright = 0, total = 0;
            for (int y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
                for (int x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++, total++)
                    if (Luma(Raylib.GetImageColor(shot.Image, x, y)) > 60) bright++;
            // Without a minimum area, a visor too small to see would pass the next check with
            // nothing bright in it.
            Assert.True(total > 20, $"{helmet.Name}: the visor covers only {total} pixels");
            Assert.True(bright == 0, $"{helmet.Name}: {bright} of {total} visor pixels show the shell");
            // The control sample: the shell must be bright just above the visor, or a dark picture
            // would pass as a good visor.
            Assert.True(Luma(shot.At(visor.Position + Vector3.UnitY * 0.1f + visor.Forward * 0.05f)) > 120, $"{helmet.Name}: the shell above the visor expected bright");
        }
    }

    /// <summary>
    /// Draws two sets of a hundred boxes, one before the camera and one behind it, and reads the
    /// renderer's counters to see what was submitted.
    /// </summary>
    [SkippableFact]
    public void Boxes_behind_the_camera_are_not_drawn_and_a_hundred_in_view_share_one_draw_call()
    {
        using var rig = new WindowRig(6, "batches");
        var world = rig.World;
        MainCamera(world, new Vector3(0, 2, -12), new Vector3(0, 0, 0));
        for (int i = 0; i < 100; i++)
        {
            // The column sets red and the row, by integer division, sets blue: box 37 gets 0.7 and
            // 0.3 and stands at x 2.5, z -1.5. No two boxes in view share a colour, so sharing a
            // draw call cannot depend on equal materials.
            var c = new EColor(i % 10 / 10f, 0.5f, i / 10 / 10f);
            Shape(world, Mesh.Box, new Vector3(i % 10 - 4.5f, 0, i / 10 - 4.5f), new Vector3(0.4f), new Material(c));
            // The twins lie at z -20 and beyond, behind a camera at z -12 that looks towards +Z.
            Shape(world, Mesh.Box, new Vector3(i % 10 - 4.5f, 0, -20 - i / 10), new Vector3(0.4f), new Material(c));
        }
        rig.Frame(2);
        // Two hundred boxes exist, so exactly 100 shows that the twins were culled and nothing in
        // view was lost.
        Assert.Equal(100, rig.Window.Renderer.Instances);
        Assert.Equal(1, rig.Window.Renderer.DrawCalls);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static Camera MainCamera(GameWorld world, Vector3 at, Vector3 lookAt, float fieldOfView = 60f)
    {
        var o = world.CreateObject("Camera", at);
        // Shot.Take finds the camera through Camera.Main, so it needs the main tag.
        o.Tag = Camera.MainTag;
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        // A dark background, so that a sample that misses its object reads as dark instead of
        // passing for a lit surface.
        cam.Background = Night;
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    private static SceneObject Shape(GameWorld world, Mesh mesh, Vector3 at, Vector3 scale, Material material)
    {
        var o = world.CreateObject(mesh.Shape.ToString(), at);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// The usual weights for red, green and blue add up to 1, so the result stays between 0 and
    /// 255; a grey of 100 gives 100, and pure green about 150.
    /// </summary>
    private static float Luma(Raylib_cs.Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static string Describe(Raylib_cs.Color c) => $"{c.R},{c.G},{c.B}";

    /// <summary>A screenshot of the last of a few frames, with the main camera's view to find world points in it.</summary>
    private sealed class Shot : IDisposable
    {
        /// <summary>
        /// Owned by this object and freed in Dispose, so it must not be sampled after that.
        /// </summary>
        public Image Image;
        public ViewFrustum View;

        public static Shot Take(WindowRig rig, string name)
        {
            var shot = new Shot();
            // Runs three of the four frames and leaves the last to the shot itself.
            rig.Frame(Frames - 1);
            shot.Image = rig.Shot();
            WindowRig.Export(shot.Image, name);
            var cam = Camera.Main!;
            var t = cam.Transform;
            // Built from the camera's pose after the last frame and the picture's own size, so
            // ToScreen gives pixels of this image. RenderRotation takes precedence over the
            // transform's rotation when it is set, to match what was drawn.
            shot.View = ViewFrustum.Create(t.Position, cam.RenderRotation ?? t.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip, shot.Image.Width, shot.Image.Height);
            return shot;
        }

        /// <summary>The mean colour of the 3x3 pixels where a world point shows.</summary>
        public Raylib_cs.Color At(Vector3 world)
        {
            var p = View.ToScreen(world);
            Assert.True(p.HasValue, $"{world} is behind the camera");
            int cx = (int)p!.Value.X, cy = (int)p.Value.Y;
            // A margin of one pixel keeps the whole 3x3 block inside the picture, and a point
            // outside the view fails here instead of reading wrong pixels.
            Assert.InRange(cx, 1, Image.Width - 2);
            Assert.InRange(cy, 1, Image.Height - 2);
            int r = 0, g = 0, b = 0;
            for (int y = cy - 1; y <= cy + 1; y++)
                for (int x = cx - 1; x <= cx + 1; x++)
                {
                    var c = Raylib.GetImageColor(Image, x, y);
                    r += c.R;
                    g += c.G;
                    b += c.B;
                }
            // Nine pixels are summed as integers and the division drops the remainder, so a sum of
            // 1000 gives 111.
            return new Raylib_cs.Color((byte)(r / 9), (byte)(g / 9), (byte)(b / 9), (byte)255);
        }

        /// <summary>The per-channel median of the 7x7 pixels where a world point shows.</summary>
        public Raylib_cs.Color Median(Vector3 world)
        {
            var p = View.ToScreen(world);
            Assert.True(p.HasValue, $"{world} is behind the camera");
            int cx = (int)p!.Value.X, cy = (int)p.Value.Y;
            // The 7x7 block reaches three pixels out from its centre, hence the wider margin.
            Assert.InRange(cx, 3, Image.Width - 4);
            Assert.InRange(cy, 3, Image.Height - 4);
            var r = new List<byte>(); var g = new List<byte>(); var b = new List<byte>();
            for (int y = cy - 3; y <= cy + 3; y++)
                for (int x = cx - 3; x <= cx + 3; x++)
                {
                    var c = Raylib.GetImageColor(Image, x, y);
                    r.Add(c.R);
                    g.Add(c.G);
                    b.Add(c.B);
                }
            // Of 49 sorted values the one at index 24 is the middle, so up to 24 pixels of a
            // bright line leave the result among the floor's values. The channels are sorted
            // separately, so the colour returned need not be that of any one pixel.
            static byte Mid(List<byte> v) { v.Sort(); return v[v.Count / 2]; }
            return new Raylib_cs.Color(Mid(r), Mid(g), Mid(b), (byte)255);
        }

        public void Dispose() => Raylib.UnloadImage(Image);
    }
}
