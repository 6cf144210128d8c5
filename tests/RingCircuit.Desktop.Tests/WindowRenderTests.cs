/*
 * Builds scenes in a real window and judges them by the colours of pixels read back from the
 * screen. Each test hangs a capture on the renderer's AfterDraw and then steps frames; the hook
 * runs while those frames are drawn, so results are checked only after stepping. The shapes test
 * keeps one picture and samples it afterwards, while the intro test counts its pixels inside the
 * hook.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using EColor = RingCircuit.Platform.Engine.Color;
using Mesh = RingCircuit.Platform.Render.Mesh;
using Material = RingCircuit.Platform.Render.Material;
using Camera = RingCircuit.Platform.Render.Camera;

namespace RingCircuit.Desktop.Tests;

/// <summary>Opens a real window (Xvfb in CI) and checks what reached the screen.</summary>
public class WindowRenderTests
{
    /// <summary>
    /// These colours both paint the scene and serve as the expected values; Sky, for one, is
    /// 51,102,204 in bytes.
    /// </summary>
    private static readonly EColor Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly EColor BoxRed = new(0.9f, 0.1f, 0.1f);
    private static readonly EColor Floor = new(0.3f, 0.3f, 0.3f);

    [SkippableFact]
    public void RendersBoxesSphereFloorAndTextThroughTheMainCamera()
    {
        using var rig = new WindowRig(1, "test");
        var world = rig.World;
        // At height 1 and five units back, the camera has the red box, also at height 1, in the
        // centre of the picture.
        var cam = world.CreateObject("cam", new Vector3(0, 1, -5));
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = Sky;
        var floor = world.CreateObject("floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.Material = new Material(Floor);
        // a red box straight ahead, a green one to the right (+X), a white sphere up left
        AddShape(world, Mesh.Box, new Vector3(0, 1, 0), BoxRed);
        AddShape(world, Mesh.Box, new Vector3(2, 1, 0), new EColor(0.1f, 0.9f, 0.1f));
        AddShape(world, Mesh.Sphere, new Vector3(-2, 2, 0), EColor.White);
        var text = world.CreateObject("text").AddComponent<ScreenText>();
        text.Text = "RING";
        text.Position = new Vector2(0.02f, 0.02f);
        text.Size = 0.1f;
        text.Color = new EColor(1, 1, 0);

        Image img = default;
        bool taken = false;
        rig.Window.Renderer.AfterDraw = () =>
        {
            // Takes one picture, at the first draw from frame 3 on. Without the taken flag, later
            // frames would load further images and lose the earlier ones without unloading them.
            if (world.Time.FrameCount < 3 || taken) return;
            img = Raylib.LoadImageFromScreen();
            taken = true;
        };
        rig.Frame(5);
        Assert.True(taken);
        try
        {
            WindowRig.Export(img, "window");
            int w = img.Width, h = img.Height;
            AssertShadeOf(BoxRed, Raylib.GetImageColor(img, w / 2, h / 2));  // box in the middle, lit face
            AssertNear(Sky, Raylib.GetImageColor(img, w / 2, h / 12));      // sky above
            AssertNear(Floor, Raylib.GetImageColor(img, w / 2, h * 11 / 12)); // floor below
            // In a picture 640 wide this samples column 320 + 128 = 448. The limits leave room for
            // shading, so green need only be above 110.
            var right = Raylib.GetImageColor(img, w / 2 + w / 5, h / 2);      // +X is to the right
            Assert.True(right.G > 110 && right.R < 60, $"green box expected right of centre, got {right.R},{right.G},{right.B}");
            int yellow = 0;
            // The text starts at 0.02 of the screen, so the top-left corner is searched: 160 by 45
            // pixels in a 640 by 360 picture. The sky behind has a blue of 204 and cannot pass for
            // yellow.
            for (int y = 0; y < h / 8; y++)
                for (int x = 0; x < w / 4; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 200 && c.B < 80) yellow++;
                }
            Assert.True(yellow > 50, $"text pixels expected top left, found {yellow}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void GameOpensOnTheIntroScene()
    {
        using var rig = new WindowRig(1, "intro");
        var world = rig.World;
        world.Scenes.LoadImmediate(RingCircuit.Game.Content.GameContent.Intro);
        // Stays -1 if the hook never ran at frame 3, which the failure message then tells apart
        // from a count of zero.
        int bright = -1;
        rig.Window.Renderer.AfterDraw = () =>
        {
            // An exact frame number makes the count happen once; the four frames stepped below
            // have to include it.
            if (world.Time.FrameCount != 3) return;
            var img = Raylib.LoadImageFromScreen();
            WindowRig.Export(img, "intro");
            bright = 0;
            for (int y = 0; y < img.Height / 4; y++)
                for (int x = 0; x < img.Width; x++)
                    if (Raylib.GetImageColor(img, x, y).B > 200) bright++;
            Raylib.UnloadImage(img);
        };
        rig.Frame(4);
        Assert.Equal("intro", world.Scenes.CurrentName);
        Assert.True(bright > 100, $"title text expected at the top, {bright} bright pixels");
    }

    private static void AddShape(GameWorld world, Mesh mesh, Vector3 at, EColor color)
    {
        var o = world.CreateObject(mesh.Shape.ToString(), at);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
    }

    /// <summary>Boxes are lit per face: the colour is the material's scaled by a light factor.</summary>
    private static void AssertShadeOf(EColor expected, Raylib_cs.Color got)
    {
        var (r, g, b, _) = expected.ToBytes();
        // Red sets the light factor and the other channels must follow it. For 230,26,26 read as
        // 161,18,18, k is 0.7 and 26 * 0.7 = 18.2 fits. The expected colour needs some red: with
        // zero, k is infinite or NaN and the check fails.
        float k = got.R / (float)r;
        bool shade = k > 0.55f && k <= 1.02f && Math.Abs(g * k - got.G) <= 10 && Math.Abs(b * k - got.B) <= 10;
        Assert.True(shade, $"expected a shade of {r},{g},{b}, got {got.R},{got.G},{got.B}");
    }

    /// <summary>
    /// For surfaces expected to show their colour unshaded. Each channel may be off by 12 on its
    /// own: against 51,102,204, a pixel of 60,110,200 passes and 65,102,204 fails.
    /// </summary>
    private static void AssertNear(EColor expected, Raylib_cs.Color got)
    {
        var (r, g, b, _) = expected.ToBytes();
        bool near = Math.Abs(r - got.R) <= 12 && Math.Abs(g - got.G) <= 12 && Math.Abs(b - got.B) <= 12;
        Assert.True(near, $"expected {r},{g},{b} got {got.R},{got.G},{got.B}");
    }
}
