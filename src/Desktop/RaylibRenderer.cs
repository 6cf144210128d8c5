using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Vr;
using RingCircuit.Desktop.Rendering;
using EColor = RingCircuit.Platform.Engine.Color;
using RColor = Raylib_cs.Color;
using Camera = RingCircuit.Platform.Render.Camera;

namespace RingCircuit.Desktop;

/// <summary>
/// Draws the current scene through its main camera: the lit 3D scene (see <see cref="ScenePasses"/>),
/// then full-screen overlays and the 2D text layer. The 3D part stays in our left-handed world
/// (+Z forward) all the way to clip space; only the 2D layer is Raylib's own drawing.
/// </summary>
public sealed class RaylibRenderer : IFrameService, IDisposable
{
    private readonly GameWorld world;
    private ScenePasses? scene;
    private ViewFrustum? view;

    public RaylibRenderer(GameWorld world) => this.world = world;

    /// <summary>Runs after the frame's draw calls, before the buffer is shown (screenshots in tests).</summary>
    public Action? AfterDraw { get; set; }

    /// <summary>Mesh draw calls of the last frame (the 2D layer's batches not counted).</summary>
    public int DrawCalls => scene?.DrawCalls ?? 0;
    /// <summary>Mesh copies drawn in the last frame, contact shadows and particles included.</summary>
    public int Instances => scene?.Instances ?? 0;

    public static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Render()
    {
        var cam = Camera.Main;
        view = null;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(cam?.Background ?? EColor.Black));
        if (cam != null)
        {
            var t = cam.Transform;
            var v = ViewFrustum.Create(t.Position, cam.RenderRotation ?? t.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip,
                Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            view = v;
            // made with the first frame: the GL context is the window's
            scene ??= new ScenePasses();
            scene.Draw(world, v);
        }
        DrawOverlays();
        DrawTexts();
        DrawPlatformMenu();
        if (AfterDraw != null)
        {
            Rlgl.DrawRenderBatchActive(); // flush the batched 2D layer so a screenshot sees it
            AfterDraw();
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        scene?.Dispose();
        scene = null;
    }

    /// <summary>Full-screen colours over the scene (hit flashes, fades), under the text layer.</summary>
    private void DrawOverlays()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        foreach (var o in world.FindAll<ScreenOverlay>())
        {
            if (!o.Enabled || o.Color.A <= 0f) continue;
            Raylib.DrawRectangle(0, 0, w, h, ToRl(o.Color));
        }
    }

    private void DrawPlatformMenu()
    {
        var menu = world.GetService<VrRuntime>()?.ShowingMenu ?? VrMenu.None;
        string text = menu switch
        {
            VrMenu.Global => "Menu  -  Q: quit   Esc: resume",
            VrMenu.ConfirmQuit => "Quit?  -  Enter: quit   Esc: stay",
            _ => "",
        };
        if (text.Length == 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int size = Math.Max(12, h / 18);
        Raylib.DrawRectangle(0, h / 2 - size, w, size * 2, new RColor(0, 0, 0, 200));
        Raylib.DrawText(text, (w - Raylib.MeasureText(text, size)) / 2, h / 2 - size / 2, size, new RColor(255, 255, 255, 255));
    }

    private void DrawTexts()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        foreach (var t in world.FindAll<ScreenText>())
        {
            if (!t.Enabled || string.IsNullOrEmpty(t.Text)) continue;
            int size = Math.Max(8, (int)(t.Size * h));
            int x = (int)(t.Position.X * w), y = (int)(t.Position.Y * h);
            if (t.Centered) x -= Raylib.MeasureText(t.Text, size) / 2;
            Raylib.DrawText(t.Text, x, y, size, ToRl(t.Color));
        }
        if (view is not { } v) return;
        foreach (var t in world.FindAll<TextMesh>())
        {
            if (!t.Enabled || string.IsNullOrEmpty(t.Text)) continue;
            var p = t.Transform.Position;
            float depth = v.Depth(p);
            if (depth < 0.1f || v.ToScreen(p) is not { } at) continue;
            int size = Math.Max(8, (int)(t.CharacterSize * h / depth));
            Raylib.DrawText(t.Text, (int)at.X - Raylib.MeasureText(t.Text, size) / 2, (int)at.Y - size / 2, size, ToRl(t.Color));
        }
    }
}
