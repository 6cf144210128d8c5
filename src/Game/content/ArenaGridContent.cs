using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's glowing grids, generated when the arena starts: a square grid of thin lines laid out
/// over the floor, a pulsing glow grid over the floor's extent and over each wall's inner face, and
/// a bright trim along the top of each wall.
/// </summary>
public static class ArenaGridContent
{
    public static readonly Color LineColor = new(0.35f, 0.8f, 1f, 0.85f);
    public static readonly Color GlowLow = new(0.2f, 0.55f, 1f, 0.06f);
    public static readonly Color GlowHigh = new(0.35f, 0.8f, 1f, 0.22f);
    public static readonly Color TrimColor = new(0.55f, 0.9f, 1f, 0.95f);
    /// <summary>Distance between the floor's lines, each way.</summary>
    public const float LineSpacing = 2f;
    public const float LineWidth = 0.04f;
    /// <summary>How far a grid stands off the face it lies on, so it is not hidden inside it.</summary>
    public const float StandOff = 0.01f;

    public static void AddFloor(GameWorld world, Transform geometry, float halfWidth, float halfLength)
    {
        // the lines run along z spread across x, and along x spread along z
        var alongZ = Line(world, "Grid Line Z", new Vector3(LineWidth, 0.005f, halfLength * 2));
        var alongX = Line(world, "Grid Line X", new Vector3(halfWidth * 2, 0.005f, LineWidth));
        var grid = world.CreateObject("Floor Grid", new Vector3(0f, StandOff, 0f), null, geometry);
        grid.SetActive(false);
        var lines = grid.AddComponent<GridMesh>();
        lines.prefabs = [alongZ, alongX];
        lines.numLinesXY = new Vector2(halfWidth * 2 / LineSpacing + 1, halfLength * 2 / LineSpacing + 1);
        lines.lineSpacing = new Vector2(LineSpacing, LineSpacing);
        lines.lineAxis = new Vector2(0f, 2f);
        grid.SetActive(true);

        var glow = Glow(world, "Floor Glow", geometry, new Vector3(0f, StandOff / 5, 0f), Quaternion.Identity, halfWidth * 2, halfLength * 2);
        var living = glow.AddComponent<LivingGrid>();
        living.distBetweenVerts = new Vector2(LineSpacing, LineSpacing);
        living.uvRepeatDist = new Vector2(LineSpacing, LineSpacing);
        glow.SetActive(true);
    }

    /// <summary>A wall's glow grid over its inner face and its trim along the top; the wall's up axis is its face normal.</summary>
    public static void AddWall(GameWorld world, Transform geometry, SceneObject wall, float length, float height)
    {
        var t = wall.Transform;
        var face = t.Position + t.Up * (t.LocalScale.Y / 2 + StandOff);
        var glow = Glow(world, "Glow " + wall.Name, geometry, face, t.Rotation, length, height);
        var maker = glow.AddComponent<MeshMaker>();
        maker.distBetweenVerts = new Vector2(1f, 1f);
        maker.uvRepeatDist = new Vector2(1f, 1f);
        glow.SetActive(true);

        var top = t.Position + Vector3.UnitY * (height / 2 + StandOff);
        // flat on the wall's top, facing into the arena, so its length lies along the wall's
        var trim = world.CreateObject("Trim " + wall.Name, top, MathEx.LookRotation(t.Up, Vector3.UnitY), geometry);
        trim.SetActive(false);
        var r = trim.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Custom(Array.Empty<Vector3>(), Array.Empty<int>());
        r.Material = new Material(TrimColor);
        var strip = trim.AddComponent<LineMesh>();
        strip.useTransformHierarchy = false;
        strip.minMeshDim = new Vector3(-length / 2, 0f, -0.06f);
        strip.maxMeshDim = new Vector3(length / 2, 0f, 0.06f);
        strip.distBetweenVerts = new Vector2(1f, 0.12f);
        trim.SetActive(true);
    }

    private static SceneObject Line(GameWorld world, string name, Vector3 size)
    {
        var line = world.CreateTemplate(name);
        line.Transform.LocalScale = size;
        var r = line.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(LineColor);
        return line;
    }

    /// <summary>
    /// A translucent glow grid of width by depth in its object's XZ plane, made over a flat
    /// reference mesh of that size, its material pulsing between two glows. Left inactive, for the
    /// caller to add its grid builder before it starts.
    /// </summary>
    private static SceneObject Glow(GameWorld world, string name, Transform parent, Vector3 at, Quaternion rotation, float width, float depth)
    {
        var glow = world.CreateObject(name, at, rotation, parent);
        glow.SetActive(false);
        var r = glow.AddComponent<MeshRenderer>();
        float w = width / 2, d = depth / 2;
        r.Mesh = Mesh.Custom([new(-w, 0f, -d), new(w, 0f, -d), new(w, 0f, d), new(-w, 0f, d)], [0, 3, 2, 2, 1, 0]);
        r.Material = new Material(GlowHigh) { UseVertexColors = false };
        var pulse = glow.AddComponent<GridColorControl>();
        pulse.lowColor = GlowLow;
        pulse.highColor = GlowHigh;
        pulse.pulseRate = 1.2f;
        pulse.myMaterial = r.Material;
        return glow;
    }
}
