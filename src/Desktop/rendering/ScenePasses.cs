using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using EColor = RingCircuit.Platform.Engine.Color;
using Transform = RingCircuit.Platform.Engine.Transform;

namespace RingCircuit.Desktop.Rendering;

/// <summary>
/// The 3D part of a frame. Every mesh lives in a GPU buffer made once; each frame gathers what the
/// camera sees into one instance buffer and draws it in passes: opaque meshes, one instanced draw per
/// mesh (the crowd, the bodies and the arena share a handful), then contact shadows, particles and
/// the transparent meshes far to near.
/// </summary>
internal sealed class ScenePasses : IDisposable
{
    /// <summary>
    /// Contact shadows lie this far above the ground, and their depth is pulled toward the eye by
    /// ShadowPull (clip-space units per unit of w) besides, so the floor never shows through them.
    /// </summary>
    private const float ShadowLift = 0.004f, ShadowPull = 4e-6f;
    /// <summary>On-screen radius in pixels above which a round primitive uses its finest mesh, and its middle one.</summary>
    private const float FinePixels = 48f, MiddlePixels = 12f;
    private const int SweepEvery = 120;

    private readonly record struct Run(GpuMesh Mesh, int First, int Count);

    private readonly LitShader shader = new();
    private readonly InstanceBuffer instances = new();
    private readonly CustomMeshes customs = new();
    private readonly GpuMesh box, plane, shadowDisc;
    private readonly GpuMesh[] spheres, capsules, cylinders;

    private readonly Dictionary<Transform, Matrix4x4> worldMatrices = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuMesh> opaqueMeshes = new();
    private readonly List<(float Distance, GpuMesh Mesh, InstanceData Instance)> transparent = new();
    private readonly List<InstanceData> shadows = new(), particles = new(), single = new();
    private readonly List<Run> opaqueRuns = new(), transparentRuns = new();
    private Run shadowRun, particleRun;
    private readonly NearFirst nearFirst = new();
    private int frame;

    private sealed class NearFirst : IComparer<InstanceData>
    {
        public Vector3 Eye, Forward;
        public int Compare(InstanceData a, InstanceData b) => Depth(a).CompareTo(Depth(b));
        private float Depth(in InstanceData i) => Vector3.Dot(i.Model.Translation - Eye, Forward);
    }

    public ScenePasses()
    {
        box = new GpuMesh(Primitives.Box(), false);
        plane = new GpuMesh(Primitives.Plane(), false);
        shadowDisc = new GpuMesh(Primitives.ShadowDisc(20), false);
        spheres = new[] { new GpuMesh(Primitives.Sphere(16, 24), false), new GpuMesh(Primitives.Sphere(10, 16), false), new GpuMesh(Primitives.Sphere(6, 10), false) };
        capsules = new[] { new GpuMesh(Primitives.Capsule(6, 24), false), new GpuMesh(Primitives.Capsule(4, 16), false), new GpuMesh(Primitives.Capsule(2, 10), false) };
        cylinders = new[] { new GpuMesh(Primitives.Cylinder(32), false), new GpuMesh(Primitives.Cylinder(16), false), new GpuMesh(Primitives.Cylinder(10), false) };
    }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Mesh copies drawn in the last frame: what the view did not cull.</summary>
    public int Instances => instances.Count;

    public void Draw(GameWorld world, in ViewFrustum view)
    {
        frame++;
        if (!shader.Valid) return;
        Gather(world, view);
        Submit(world, view);
        if (frame % SweepEvery == 0) customs.Sweep(frame);
    }

    // ---- gathering ---------------------------------------------------------------------------

    private void Gather(GameWorld world, in ViewFrustum view)
    {
        worldMatrices.Clear();
        instances.Clear();
        transparent.Clear();
        shadows.Clear();
        particles.Clear();
        opaqueRuns.Clear();
        transparentRuns.Clear();

        // bent before they are gathered, and only here: a headless run never bends a mesh, and a
        // hidden one (the model of the camera's other view) is not bent either
        foreach (var s in world.FindAll<SkinnedMeshRenderer>())
            if (s.IsActiveAndEnabled && s.Target?.Enabled != false) s.UpdateSkin();
        foreach (var r in world.FindAll<MeshRenderer>())
        {
            if (!r.Enabled) continue;
            if (r.Mesh.Shape == MeshShape.Line) GatherLine(r, view);
            else GatherMesh(r, view);
        }
        foreach (var s in world.FindAll<ContactShadow>())
            if (s.Enabled) GatherShadow(s, view);
        foreach (var ps in world.FindAll<ParticleSystem>())
        {
            if (!ps.Enabled) continue;
            foreach (var p in ps.Particles)
            {
                if (!view.Sees(p.Position, p.Size)) continue;
                particles.Add(Instance(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position), ps.ColorOf(p), 1f, 0f, 0f, false));
            }
        }

        nearFirst.Eye = view.Eye;
        nearFirst.Forward = view.Forward;
        foreach (var m in opaqueMeshes)
        {
            // near to far: what is hidden behind nearer copies fails the depth test before it is shaded
            m.Pending.Sort(nearFirst);
            opaqueRuns.Add(new Run(m, instances.Add(m.Pending), m.Pending.Count));
            m.Pending.Clear();
        }
        opaqueMeshes.Clear();
        shadowRun = new Run(shadowDisc, instances.Add(shadows), shadows.Count);
        particleRun = new Run(box, instances.Add(particles), particles.Count);
        // far to near; neighbours of one mesh share a draw
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        for (int i = 0; i < transparent.Count;)
        {
            int j = i;
            single.Clear();
            while (j < transparent.Count && transparent[j].Mesh == transparent[i].Mesh) single.Add(transparent[j++].Instance);
            transparentRuns.Add(new Run(transparent[i].Mesh, instances.Add(single), single.Count));
            i = j;
        }
    }

    private void GatherMesh(MeshRenderer r, in ViewFrustum view)
    {
        var mat = r.Material;
        var model = WorldOf(r.Transform);
        GpuMesh mesh;
        float vertexColors = 0f;
        if (r.Mesh.Shape == MeshShape.Custom)
        {
            var e = customs.Get(r.Mesh, frame);
            mesh = e.Gpu!;
            if (mesh.Empty) return;
            bool useColors = mat.UseVertexColors && e.HasVertexColors;
            vertexColors = useColors ? 1f : 0f;
            // faded out to nothing (a pool of wall pulses waits like this)
            if (mat.Color.A * (useColors ? e.MaxAlpha : 1f) < 0.5f / 255f) return;
        }
        else mesh = Primitive(r.Mesh.Shape, model, view);

        var center = Vector3.Transform(mesh.Center, model);
        float radius = mesh.Radius * MaxAxis(model);
        if (!view.Sees(center, radius)) return;
        var inst = Instance(model, mat.Color, mat.Emission, vertexColors, 0f, mesh.TwoSided);
        if (mat.Transparent) transparent.Add((Vector3.DistanceSquared(view.Eye, model.Translation), mesh, inst));
        else Queue(mesh, inst);
    }

    private GpuMesh Primitive(MeshShape shape, in Matrix4x4 model, in ViewFrustum view)
    {
        var lods = shape switch
        {
            MeshShape.Sphere => spheres,
            MeshShape.Capsule => capsules,
            MeshShape.Cylinder => cylinders,
            _ => null,
        };
        if (lods == null) return shape == MeshShape.Plane ? plane : box;
        var center = model.Translation;
        float pixels = lods[0].Radius * MaxAxis(model) * view.PixelsPerUnit / MathF.Max(view.Depth(center), 0.05f);
        return pixels > FinePixels ? lods[0] : pixels > MiddlePixels ? lods[1] : lods[2];
    }

    /// <summary>A line is a thin box along each of its segments, in its own colour.</summary>
    private void GatherLine(MeshRenderer r, in ViewFrustum view)
    {
        var pts = r.LinePoints;
        float width = MathF.Max(r.LineWidth, 1e-3f);
        for (int i = 1; i < pts.Length; i++)
        {
            var d = pts[i] - pts[i - 1];
            float length = d.Length();
            if (length < 1e-6f) continue;
            var mid = (pts[i] + pts[i - 1]) * 0.5f;
            if (!view.Sees(mid, length * 0.5f + width)) continue;
            var dir = d / length;
            var rot = MathEx.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
            var model = Matrix4x4.CreateScale(width, width, length) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid);
            var inst = Instance(model, r.Material.Color, 1f, 0f, 0f, false);
            if (r.Material.Transparent) transparent.Add((Vector3.DistanceSquared(view.Eye, mid), box, inst));
            else Queue(box, inst);
        }
    }

    private void GatherShadow(ContactShadow s, in ViewFrustum view)
    {
        var p = s.Transform.Position;
        float height = MathF.Max(0f, p.Y - s.GroundHeight);
        float fade = s.FadeHeight > 0 ? 1f - height / s.FadeHeight : 0f;
        if (fade <= 0f || p.Y < s.GroundHeight - 0.1f) return;
        // wider and fainter as the object rises, like the soft shadow of a high light
        float radius = s.Radius * (1f + 0.3f * height);
        var at = new Vector3(p.X, s.GroundHeight + ShadowLift, p.Z);
        if (!view.Sees(at, radius)) return;
        var model = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(at);
        shadows.Add(Instance(model, new EColor(0f, 0f, 0f, Math.Clamp(s.Strength * fade, 0f, 1f)), 1f, 1f, ShadowPull, false));
    }

    private void Queue(GpuMesh mesh, in InstanceData inst)
    {
        if (mesh.Pending.Count == 0) opaqueMeshes.Add(mesh);
        mesh.Pending.Add(inst);
    }

    private static InstanceData Instance(in Matrix4x4 model, EColor color, float emission, float vertexColors, float depthPull, bool twoSided) => new()
    {
        Model = model,
        Color = new Vector4(color.R, color.G, color.B, color.A),
        Shading = new Vector4(Math.Clamp(emission, 0f, 1f), vertexColors, depthPull, twoSided ? 1f : 0f),
    };

    private static float MaxAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>Local to world of a transform, as its TransformPoint maps (parents shared within a frame).</summary>
    private Matrix4x4 WorldOf(Transform t)
    {
        if (worldMatrices.TryGetValue(t, out var m)) return m;
        var q = t.LocalRotation;
        q = q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
        m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent != null) m *= WorldOf(t.Parent);
        worldMatrices[t] = m;
        return m;
    }

    // ---- drawing -----------------------------------------------------------------------------

    private void Submit(GameWorld world, in ViewFrustum view)
    {
        DrawCalls = 0;
        instances.Upload();
        var (direction, color, ambient) = SceneLight(world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        shader.Begin(view.ViewProjection, view.Eye, direction, color, ambient);

        // opaque: no blending to pay for
        Rlgl.DisableColorBlend();
        foreach (var run in opaqueRuns) DrawRun(run);
        Rlgl.EnableColorBlend();

        // blended onto the floor, tested against its depth without writing it
        Rlgl.DisableDepthMask();
        DrawRun(shadowRun);
        Rlgl.EnableDepthMask();
        // particles are small solid bits that write their depth, so a pulse or glow drawn after
        // them stays behind the ones in front of it
        DrawRun(particleRun);
        Rlgl.DisableDepthMask();
        foreach (var run in transparentRuns) DrawRun(run);
        Rlgl.EnableDepthMask();

        shader.End();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void DrawRun(in Run run)
    {
        if (run.Count == 0) return;
        if (run.Mesh.TwoSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        run.Mesh.Draw(instances, run.First, run.Count);
        DrawCalls++;
    }

    private static (Vector3 Direction, EColor Color, EColor Ambient) SceneLight(GameWorld world)
    {
        foreach (var l in world.FindAll<Light>())
            if (l.Enabled) return (l.Transform.Forward, l.Color, l.Ambient);
        return (Light.DefaultDirection, Light.DefaultColor, Light.DefaultAmbient);
    }

    public void Dispose()
    {
        shader.Dispose();
        instances.Dispose();
        customs.Dispose();
        box.Dispose();
        plane.Dispose();
        shadowDisc.Dispose();
        foreach (var m in spheres.Concat(capsules).Concat(cylinders)) m.Dispose();
    }
}
