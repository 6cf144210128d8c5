using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Platform.Navigation;

/// <summary>
/// Bakes a navigation mesh from the static colliders of a physics world. Over every cell of the
/// bake box a ray straight down finds the highest surface; it is walkable when it belongs to a
/// walkable layer and is no steeper than the slope limit. A cell is then taken out when an obstacle
/// stands within the agent's radius anywhere between a step above the surface and the agent's head,
/// and when a drop (no surface, or a step too high) lies within the agent's radius. Bodies (dynamic
/// or kinematic) are never part of the mesh: they move.
/// </summary>
public static class NavMeshBaker
{
    public static NavMesh Bake(PhysicsWorld physics, NavBakeSettings settings)
    {
        float c = MathF.Max(settings.CellSize, 0.01f);
        float r = MathF.Max(settings.AgentRadius, 0f);
        float step = MathF.Max(settings.MaxStepHeight, 0f);
        physics.SyncForQuery();
        var (min, max) = settings.HasBounds ? (settings.BoundsMin, settings.BoundsMax) : WalkableBounds(physics, settings.WalkableLayers);
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / c));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / c));
        var heights = new float[width * depth];
        var walkable = new bool[width * depth];
        Array.Fill(heights, float.NaN);

        float top = max.Y + 0.01f;
        float rayLength = top - min.Y + 0.01f;
        float minUp = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * MathF.PI / 180f) - 1e-4f;
        int surfaceMask = settings.WalkableLayers | settings.ObstacleLayers;
        Func<Collider, bool> isStatic = static col => col.AttachedBody == null;
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                var origin = new Vector3(min.X + (x + 0.5f) * c, top, min.Z + (z + 0.5f) * c);
                if (!physics.Raycast(origin, -Vector3.UnitY, out var hit, rayLength, surfaceMask, TriggerHits.Ignore, isStatic)) continue;
                int i = z * width + x;
                heights[i] = hit.Point.Y;
                walkable[i] = (settings.WalkableLayers & (1 << hit.Collider.Layer)) != 0 && hit.Normal.Y >= minUp;
            }
        }

        var blocked = new bool[width * depth];
        var overlaps = new List<Collider>();
        float lowest = step + r, highest = MathF.Max(lowest, settings.AgentHeight - r);
        for (int i = 0; i < walkable.Length; i++)
        {
            if (!walkable[i] || r <= 0f) continue;
            var foot = new Vector3(min.X + (i % width + 0.5f) * c, heights[i], min.Z + (i / width + 0.5f) * c);
            for (float y = lowest; ; y = MathF.Min(y + r, highest))
            {
                overlaps.Clear();
                if (physics.OverlapSphere(foot + new Vector3(0f, y, 0f), r, overlaps, settings.ObstacleLayers, TriggerHits.Ignore, isStatic) > 0)
                {
                    blocked[i] = true;
                    break;
                }
                if (y >= highest) break;
            }
        }

        // drops: a cell keeps an agent's radius from any cell it could not step onto
        int reach = (int)MathF.Ceiling(r / c);
        for (int i = 0; i < walkable.Length; i++)
        {
            if (!walkable[i] || blocked[i]) continue;
            int x = i % width, z = i / width;
            for (int dz = -reach; dz <= reach && !blocked[i]; dz++)
            {
                for (int dx = -reach; dx <= reach; dx++)
                {
                    if ((dx * dx + dz * dz) * c * c > r * r + 1e-6f) continue;
                    int nx = x + dx, nz = z + dz;
                    bool drop = nx < 0 || nz < 0 || nx >= width || nz >= depth;
                    if (!drop)
                    {
                        float h = heights[nz * width + nx];
                        drop = float.IsNaN(h) || MathF.Abs(h - heights[i]) > step;
                    }
                    if (drop)
                    {
                        blocked[i] = true;
                        break;
                    }
                }
            }
        }
        for (int i = 0; i < walkable.Length; i++) walkable[i] &= !blocked[i];
        return new NavMesh(new Vector3(min.X, min.Y, min.Z), c, width, depth, heights, walkable, step);
    }

    /// <summary>The box of every static, solid collider on a walkable layer, with a little headroom above.</summary>
    private static (Vector3, Vector3) WalkableBounds(PhysicsWorld physics, int layers)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var col in physics.Colliders)
        {
            if (col.IsTrigger || col.AttachedBody != null || !col.IsActiveAndEnabled || (layers & (1 << col.Layer)) == 0) continue;
            var (lo, hi) = col.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }
        if (!any) return (Vector3.Zero, Vector3.Zero);
        return (min, max + new Vector3(0f, 0.1f, 0f));
    }
}
