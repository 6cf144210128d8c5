/*
 * Paints the game's UI canvases with Raylib once a frame, after the scene and before the frame is
 * shown. Draw first fills a texture for each world canvas, then goes through the canvases in
 * order, placing those textures as quads in 3D and painting screen canvases straight onto the
 * window. Both kinds share DrawCanvas, which works in canvas units and multiplies by a scale.
 * Textures and fonts are cached across frames and need the window's GL context, so Dispose must
 * run before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;
using Camera = RingCircuit.Platform.Render.Camera;
using EColor = RingCircuit.Platform.Engine.Color;
using RColor = Raylib_cs.Color;

namespace RingCircuit.Desktop;

/// <summary>
/// Draws the UI canvases over the drawn scene, inside the window's frame: each world canvas is
/// drawn into a texture of its own and shown as a board in the scene (always in front, since it is
/// a menu), then the screen canvases over the whole view, then the platform's own menu on top.
/// Texts use the canvas's TrueType font, loaded once per file. Our world is left-handed (+Z
/// forward) and Raylib's right-handed, so Z is negated here, at the boundary.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    /// <summary>Texture pixels per canvas unit of a world canvas.</summary>
    private const float BoardResolution = 1.25f;

    private readonly GameWorld world;
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// One texture per world canvas, owned here: freed when the canvas changes size, is no longer
    /// shown, or at Dispose.
    /// </summary>
    private readonly Dictionary<UiCanvas, RenderTexture2D> boards = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiGraphic> graphics = new();
    private readonly List<UiCanvas> unused = new();
    private UiFont? fallbackFont;

    public RaylibUiRenderer(GameWorld world) => this.world = world;

    private UiFont Fallback => fallbackFont ??= UiFont.Load(UiFont.DefaultPath);

    public void Draw()
    {
        using var _ = world.MakeCurrent();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var canvases = UiCanvas.Shown(world);
        var cam = Camera.Main;
        // the boards' textures first: drawing into a texture ends the batch of whatever came before
        if (cam != null)
            foreach (var c in canvases)
                if (c.mode == UiCanvasMode.World) DrawBoardTexture(c);
        // Boards ignore depth, so the list's order decides what covers what. Without a camera the
        // boards are skipped, but screen canvases still draw.
        foreach (var c in canvases)
        {
            if (c.mode == UiCanvasMode.Screen) DrawCanvas(c, c.ScaleFor(screen));
            else if (cam != null) DrawBoard(c, cam);
        }
        DrawPlatformMenu(screen);
        ForgetHiddenBoards(canvases);
        // Raylib batches its 2D drawing; flushing here lets a step that runs next, such as a
        // screenshot, see the UI.
        Rlgl.DrawRenderBatchActive();
    }

    // ---- world boards -------------------------------------------------------------------------------

    private void DrawBoardTexture(UiCanvas c)
    {
        // A canvas of 800 by 600 units gets 1000 by 750 pixels. The floor of 1 keeps a zero-sized
        // canvas from asking for an empty texture.
        int w = Math.Max(1, (int)(c.referenceSize.X * BoardResolution)), h = Math.Max(1, (int)(c.referenceSize.Y * BoardResolution));
        if (!boards.TryGetValue(c, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (boards.ContainsKey(c)) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(w, h);
            boards[c] = rt;
        }
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // the texture keeps coverage in its alpha (colours premultiplied), so the board blends once
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawCanvas(c, BoardResolution);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var tex = rt.Texture;
        // The mipmaps follow this frame's drawing, so they are rebuilt each time. The call updates
        // the mipmap count in the struct it is given, which is why that copy goes to the filter
        // call and is then stored back in rt and in the table.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        rt.Texture = tex;
        boards[c] = rt;
    }

    private void DrawBoard(UiCanvas c, Camera cam)
    {
        if (!boards.TryGetValue(c, out var rt)) return;
        var t = cam.Transform;
        // The scene renderer makes the same choice of rotation; with another one the board would
        // slide against the scene.
        var rot = cam.RenderRotation ?? t.Rotation;
        var pos = ToRl(t.Position);
        // Position and directions are both converted: a camera at (0, 0, -5) facing +Z becomes one
        // at (0, 0, 5) with its target at (0, 0, 4).
        var c3 = new Camera3D
        {
            Position = pos,
            Target = pos + ToRl(Vector3.Transform(Vector3.UnitZ, rot)),
            Up = ToRl(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(c3);
        // Batched quads are drawn with the GL state at flush time. Flushing here keeps earlier
        // drawing out of the new state, and the flush after the quad draws it before depth test
        // and culling come back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // The texture's colours are already multiplied by their alpha: half-transparent white is
        // stored as 0.5, and plain alpha blending would halve it again to 0.25.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tl = ToRl(c.CanvasToWorld(Vector2.Zero));
        var tr = ToRl(c.CanvasToWorld(new Vector2(c.referenceSize.X, 0)));
        var br = ToRl(c.CanvasToWorld(c.referenceSize));
        var bl = ToRl(c.CanvasToWorld(new Vector2(0, c.referenceSize.Y)));
        Rlgl.SetTexture(rt.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // a render texture's rows run bottom up
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    private void ForgetHiddenBoards(List<UiCanvas> shown)
    {
        // Collected first and removed after, so the table does not change while its keys are
        // walked. A canvas shown again later gets a new texture from DrawBoardTexture.
        unused.Clear();
        foreach (var c in boards.Keys)
            if (c.IsDestroyed || !shown.Contains(c)) unused.Add(c);
        foreach (var c in unused)
        {
            Raylib.UnloadRenderTexture(boards[c]);
            boards.Remove(c);
        }
    }

    private static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    // ---- canvases -----------------------------------------------------------------------------------

    /// <summary>Draws a canvas's graphics at a number of pixels per canvas unit.</summary>
    private void DrawCanvas(UiCanvas canvas, float scale)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var size = canvas.mode == UiCanvasMode.World ? canvas.referenceSize : canvas.SizeFor(screen);
        graphics.Clear();
        UiTree.Graphics(canvas, graphics, size);
        UiBounds? scissor = null;
        foreach (var g in graphics)
        {
            var color = g.DrawnColor;
            // Nearly invisible graphics are skipped, except images with a border, whose colour has
            // its own alpha.
            if (color.A <= 0.004f && g is not UiImage { borderWidth: > 0 }) continue;
            var clip = UiScrollArea.ClipOf(g.Object, size);
            // The scissor changes only when the clip does, so neighbours in one scroll area share
            // it. The old one is closed before the next opens, and a null clip leaves none open.
            if (clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = clip;
                if (clip is { } c) BeginScissor(c, scale);
            }
            switch (g)
            {
                case UiImage image: DrawImage(image, image.BoundsIn(size), color, scale); break;
                case UiText text: DrawText(text, size, color, scale); break;
            }
        }
        if (scissor != null) Raylib.EndScissorMode();
    }

    /// <summary>Draws only inside a scroll area's viewport, in the pixels of whatever is drawn into (the window or a board's texture).</summary>
    private static void BeginScissor(UiBounds clip, float scale)
    {
        int x = (int)MathF.Round(clip.X * scale), y = (int)MathF.Round(clip.Y * scale);
        // The right and bottom edges are rounded, not the size: from 10.4 to 15.6 gives 10 to 16,
        // 6 pixels, where rounding the width of 5.2 would lose one.
        int w = (int)MathF.Round(clip.Right * scale) - x, h = (int)MathF.Round(clip.Bottom * scale) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private static void DrawImage(UiImage image, UiBounds b, EColor color, float scale)
    {
        var r = new Rectangle(MathF.Round(b.X * scale), MathF.Round(b.Y * scale), MathF.Round(b.Width * scale), MathF.Round(b.Height * scale));
        if (color.A > 0.004f) Raylib.DrawRectangleRec(r, ToRl(color));
        if (image.borderWidth > 0)
        {
            var bc = image.borderColor.WithAlpha(image.borderColor.A * UiGroup.AlphaOf(image.Object));
            // A thin border never rounds away: 0.3 units on a board is 0.375 pixels, drawn as 1.
            if (bc.A > 0.004f) Raylib.DrawRectangleLinesEx(r, MathF.Max(1f, MathF.Round(image.borderWidth * scale)), ToRl(bc));
        }
    }

    private void DrawText(UiText text, Vector2 canvasSize, EColor color, float scale)
    {
        var uiFont = text.font ?? Fallback;
        var layout = text.LayoutIn(canvasSize, Fallback);
        var font = FontFor(uiFont);
        float size = layout.Size * scale;
        var rc = ToRl(color);
        foreach (var line in layout.Lines)
        {
            if (line.Text.Length == 0) continue;
            var at = new Vector2(MathF.Round(line.X * scale), MathF.Round(line.Y * scale));
            if (font is { } f) Raylib.DrawTextEx(f, line.Text, at, size, 0f, rc);
            else Raylib.DrawText(line.Text, (int)at.X, (int)at.Y, (int)size, rc);
        }
    }

    /// <summary>
    /// Null means no usable TrueType file, and callers then draw with Raylib's built-in font.
    /// </summary>
    private Font? FontFor(UiFont uiFont)
    {
        if (!uiFont.Available) return null;
        if (fonts.TryGetValue(uiFont.Path, out var f)) return f;
        var codepoints = UiFont.AtlasCodepoints.ToArray();
        f = Raylib.LoadFontEx(uiFont.Path, UiFont.AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(f))
        {
            Log.Warning($"UI: the window could not load the font \"{uiFont.Path}\"; texts use the built-in one");
            // Stored so that the load and its warning happen once per file; later calls find this
            // entry and return it.
            fonts[uiFont.Path] = Raylib.GetFontDefault();
            return null;
        }
        var tex = f.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        f.Texture = tex;
        fonts[uiFont.Path] = f;
        return f;
    }

    private static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    // ---- the platform's menu --------------------------------------------------------------------

    /// <summary>The headset's own menus, stood in for by a band across the view with its keys.</summary>
    private void DrawPlatformMenu(Vector2 screen)
    {
        var menu = world.GetService<VrRuntime>()?.ShowingMenu ?? VrMenu.None;
        string text = menu switch
        {
            VrMenu.Global => "Menu  -  Q: quit   Esc: resume",
            VrMenu.ConfirmQuit => "Quit?  -  Enter: quit   Esc: stay",
            _ => "",
        };
        if (text.Length == 0) return;
        // At 720 pixels high the text size is 45 and the band runs from 315 to 405; below 224
        // pixels the size stays at 14.
        float size = MathF.Max(14f, screen.Y / 16f);
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new RColor(0, 0, 0, 140));
        Raylib.DrawRectangle(0, (int)(screen.Y / 2 - size), (int)screen.X, (int)(size * 2), new RColor(8, 10, 20, 240));
        var font = Fallback;
        float w = font.Measure(text, size);
        var at = new Vector2(MathF.Round((screen.X - w) / 2), MathF.Round(screen.Y / 2 - size / 2));
        if (FontFor(font) is { } f) Raylib.DrawTextEx(f, text, at, size, 0f, new RColor(255, 255, 255, 255));
        else Raylib.DrawText(text, (int)at.X, (int)at.Y, (int)size, new RColor(255, 255, 255, 255));
    }

    public void Dispose()
    {
        foreach (var rt in boards.Values) Raylib.UnloadRenderTexture(rt);
        boards.Clear();
        // Fonts are structs, so the built-in one is known by its texture id; it belongs to Raylib
        // and is left alone.
        var builtIn = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
