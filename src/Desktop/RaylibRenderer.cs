using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Vr;
using EColor = RingCircuit.Platform.Engine.Color;
using RColor = Raylib_cs.Color;
using Mesh = RingCircuit.Platform.Render.Mesh;
using Material = RingCircuit.Platform.Render.Material;
using Camera = RingCircuit.Platform.Render.Camera;

namespace RingCircuit.Desktop;

/// <summary>
/// Draws the current scene through its main camera: opaque meshes, then transparent ones far
/// to near, then full-screen overlays and the 2D text layer. Our world is left-handed (+Z forward); Raylib's is
/// right-handed, so Z is negated here and nowhere else.
/// </summary>
public sealed class RaylibRenderer : IFrameService
{
    private readonly GameWorld world;
    private readonly List<(float dist, MeshRenderer r)> transparent = new();
    private Camera3D? view;
    private Vector3 viewPos, viewForward;

    public RaylibRenderer(GameWorld world) => this.world = world;

    /// <summary>Runs after the frame's draw calls, before the buffer is shown (screenshots in tests).</summary>
    public Action? AfterDraw { get; set; }

    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Quaternion ToRl(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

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
            var pos = ToRl(t.Position);
            var rot = cam.RenderRotation ?? t.Rotation;
            var c3 = new Camera3D
            {
                Position = pos,
                Target = pos + ToRl(Vector3.Transform(Vector3.UnitZ, rot)),
                Up = ToRl(Vector3.Transform(Vector3.UnitY, rot)),
                FovY = cam.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            view = c3;
            viewPos = t.Position;
            viewForward = Vector3.Transform(Vector3.UnitZ, rot);
            Raylib.BeginMode3D(c3);
            DrawMeshes(t.Position);
            Raylib.EndMode3D();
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

    private void DrawMeshes(Vector3 eye)
    {
        transparent.Clear();
        foreach (var r in world.FindAll<MeshRenderer>())
        {
            if (!r.Enabled) continue;
            if (r.Material.Transparent) transparent.Add((Vector3.DistanceSquared(eye, r.Transform.Position), r));
            else Draw(r);
        }
        foreach (var ps in world.FindAll<ParticleSystem>())
        {
            if (!ps.Enabled) continue;
            foreach (var p in ps.Particles)
                Raylib.DrawCube(ToRl(p.Position), p.Size, p.Size, p.Size, ToRl(ps.ColorOf(p)));
        }
        if (transparent.Count == 0) return;
        transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var (_, r) in transparent) Draw(r);
        Raylib.EndBlendMode();
    }

    private static void Draw(MeshRenderer r)
    {
        var color = ToRl(r.Material.Color);
        if (r.Mesh.Shape == MeshShape.Line)
        {
            var pts = r.LinePoints;
            for (int i = 1; i < pts.Length; i++) Raylib.DrawLine3D(ToRl(pts[i - 1]), ToRl(pts[i]), color);
            return;
        }
        var t = r.Transform;
        var p = ToRl(t.Position);
        var q = ToRl(t.Rotation);
        var s = t.LossyScale;
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, p.Z);
        ToAxisAngle(q, out var axis, out float deg);
        if (deg != 0) Rlgl.Rotatef(deg, axis.X, axis.Y, axis.Z);
        Rlgl.Scalef(s.X, s.Y, s.Z);
        switch (r.Mesh.Shape)
        {
            case MeshShape.Box: DrawShadedBox(q, color); break;
            case MeshShape.Sphere: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 12, 16, color); break;
            case MeshShape.Cylinder: Raylib.DrawCylinder(new Vector3(0, -1, 0), 0.5f, 0.5f, 2f, 24, color); break;
            case MeshShape.Capsule: Raylib.DrawCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 12, 6, color); break;
            case MeshShape.Plane: Raylib.DrawPlane(Vector3.Zero, new Vector2(10, 10), color); break;
            case MeshShape.Custom: DrawCustom(r.Mesh, r.Material); break;
        }
        Rlgl.PopMatrix();
    }

    // A fixed light from above and slightly behind the viewer's usual side; only boxes are
    // shaded, which is enough to tell walls and floors apart.
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));

    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    /// <summary>A unit box with each face lit by its world normal (drawn inside the object's matrix).</summary>
    private static void DrawShadedBox(Quaternion rlRotation, RColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (n, u, v) in BoxFaces)
        {
            var wn = Vector3.Transform(n, rlRotation);
            float light = 0.62f + 0.38f * MathF.Max(0, Vector3.Dot(wn, ToRl(LightDir)));
            Rlgl.Color4ub((byte)(color.R * light), (byte)(color.G * light), (byte)(color.B * light), color.A);
            var c = n * 0.5f;
            var a = c - u * 0.5f - v * 0.5f;
            var b = c + u * 0.5f - v * 0.5f;
            var d = c + u * 0.5f + v * 0.5f;
            var e = c - u * 0.5f + v * 0.5f;
            // counter-clockwise seen from outside, in the renderer's right-handed space
            Tri(a, d, b); Tri(a, e, d);
        }
        Rlgl.End();
    }

    private static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }

    private static void ToAxisAngle(Quaternion q, out Vector3 axis, out float degrees)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = -q;
        float s = MathF.Sqrt(MathF.Max(0, 1 - q.W * q.W));
        if (s < 1e-6f) { axis = Vector3.UnitY; degrees = 0; return; }
        axis = new Vector3(q.X, q.Y, q.Z) / s;
        degrees = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * MathEx.Rad2Deg;
    }

    private static void DrawCustom(Mesh m, Material mat)
    {
        var v = m.Vertices;
        var tri = m.Triangles;
        bool vc = mat.UseVertexColors && m.Colors.Length == v.Length;
        // culling is GL state but triangles are batched: flush on both sides so the switch covers
        // exactly this mesh, seen from either side
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int idx = tri[i + k];
                if ((uint)idx >= (uint)v.Length) continue;
                var c = vc ? ToRl(m.Colors[idx] * mat.Color) : ToRl(mat.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var p = ToRl(v[idx]);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
        if (view is not { } c3) return;
        foreach (var t in world.FindAll<TextMesh>())
        {
            if (!t.Enabled || string.IsNullOrEmpty(t.Text)) continue;
            var p = t.Transform.Position;
            float depth = Vector3.Dot(p - viewPos, viewForward);
            if (depth < 0.1f) continue;
            var at = Raylib.GetWorldToScreen(ToRl(p), c3);
            int size = Math.Max(8, (int)(t.CharacterSize * h / depth));
            Raylib.DrawText(t.Text, (int)at.X - Raylib.MeasureText(t.Text, size) / 2, (int)at.Y - size / 2, size, ToRl(t.Color));
        }
    }
}
