using System.Numerics;

namespace RingCircuit.Platform.Navigation;

/// <summary>
/// A baked navigation mesh: a grid of square cells over the walkable surfaces of a scene, each
/// walkable or not, with its surface height. An agent's centre may stand on any walkable cell (the
/// bake has already kept those cells an agent's radius from obstacles and drops); two neighbouring
/// cells connect when both are walkable and their heights differ by no more than a step, and a
/// diagonal move also needs both cells beside it. Queries: the nearest point on the mesh, straight
/// lines across it, and shortest paths (A* over the cells, then straightened between corners).
/// Every answer depends only on the mesh and the query, so peers and reruns agree.
/// </summary>
public sealed class NavMesh
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly float[] heights;
    private readonly bool[] walkable;

    // A* scratch, kept between queries so a query allocates nothing once the open list has grown
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private Node[] heap = new Node[64];
    private int heapCount;
    private int stamp;
    private readonly List<int> cellPath = new();
    private readonly List<Vector3> points = new();

    private struct Node
    {
        public float F, H;
        public int Index;
    }

    internal NavMesh(Vector3 origin, float cellSize, int width, int depth, float[] heights, bool[] walkable, float maxStepHeight)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        this.heights = heights;
        this.walkable = walkable;
        MaxStepHeight = maxStepHeight;
        int n = width * depth;
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        foreach (bool w in walkable) if (w) WalkableCellCount++;
    }

    /// <summary>The grid's low corner; cells run along +X (columns) and +Z (rows).</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public float MaxStepHeight { get; }
    public int WalkableCellCount { get; }

    /// <summary>How far from the mesh a path query's ends may lie and still be placed on it.</summary>
    public float SnapDistance { get; set; } = 2f;

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && walkable[z * Width + x];

    /// <summary>The surface height of a cell; NaN where the bake found no surface.</summary>
    public float HeightAt(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth ? heights[z * Width + x] : float.NaN;

    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, HeightAt(x, z), Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>The cell under a point (whatever the point's height); false outside the grid.</summary>
    public bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    /// <summary>The point stands over a walkable cell.</summary>
    public bool IsOnMesh(Vector3 p) => CellOf(p, out int x, out int z) && walkable[z * Width + x];

    /// <summary>The point moved onto the mesh's surface straight down (or up); the point itself off the mesh.</summary>
    public Vector3 OnSurface(Vector3 p) =>
        CellOf(p, out int x, out int z) && walkable[z * Width + x] ? new Vector3(p.X, heights[z * Width + x], p.Z) : p;

    private bool Connected(int a, int b) => walkable[a] && walkable[b] && MathF.Abs(heights[a] - heights[b]) <= MaxStepHeight;

    // ---- nearest point --------------------------------------------------------------------

    /// <summary>
    /// The point of the mesh nearest to <paramref name="point"/> (in 3D, on the surface), when one lies
    /// within <paramref name="maxDistance"/>: straight below or above it on a walkable cell under it, else
    /// the nearest point of the walkable cells around (of equally near points, the lowest cell's).
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = point;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        // a point over a walkable cell is nearest to itself on that cell's surface
        if (CellOf(point, out int px, out int pz) && walkable[pz * Width + px])
        {
            var onCell = new Vector3(point.X, heights[pz * Width + px], point.Z);
            if (MathF.Abs(onCell.Y - point.Y) <= maxDistance)
            {
                nearest = onCell;
                return true;
            }
        }
        float c = CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((point.X - maxDistance - Origin.X) / c));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((point.X + maxDistance - Origin.X) / c));
        int z0 = Math.Max(0, (int)MathF.Floor((point.Z - maxDistance - Origin.Z) / c));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((point.Z + maxDistance - Origin.Z) / c));
        // a point on the cell's own square, kept a hair inside so it is found in that cell again
        float inset = c * 1e-3f;
        float best = maxDistance * maxDistance;
        bool found = false;
        for (int z = z0; z <= z1; z++)
        {
            float lowZ = Origin.Z + z * c;
            float qz = Math.Clamp(point.Z, lowZ + inset, lowZ + c - inset);
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if (!walkable[i]) continue;
                float lowX = Origin.X + x * c;
                var q = new Vector3(Math.Clamp(point.X, lowX + inset, lowX + c - inset), heights[i], qz);
                float d = Vector3.DistanceSquared(q, point);
                if (d < best || (!found && d <= best))
                {
                    best = d;
                    nearest = q;
                    found = true;
                }
            }
        }
        return found;
    }

    // ---- straight lines ---------------------------------------------------------------------

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> over the cells it
    /// crosses. True when it leaves the mesh or meets a step too high on the way, with the point where
    /// it does; false when the whole line lies on the mesh.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hit)
    {
        hit = from;
        if (!CellOf(from, out int cx, out int cz) || !walkable[cz * Width + cx]) return true;
        CellOf(to, out int tx, out int tz);
        float dx = to.X - from.X, dz = to.Z - from.Z;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float c = CellSize;
        float tDeltaX = sx != 0 ? c / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? c / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = sx != 0 ? (Origin.X + (sx > 0 ? cx + 1 : cx) * c - from.X) / dx : float.PositiveInfinity;
        float tMaxZ = sz != 0 ? (Origin.Z + (sz > 0 ? cz + 1 : cz) * c - from.Z) / dz : float.PositiveInfinity;
        int limit = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        for (int n = 0; n < limit && (cx != tx || cz != tz); n++)
        {
            int cur = cz * Width + cx;
            float t;
            int nx = cx, nz = cz;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // through a corner: both cells beside the corner must let it pass
                t = tMaxX;
                nx += sx;
                nz += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                if (!InGrid(nx, nz) || !InGrid(cx + sx, cz) || !InGrid(cx, cz + sz)
                    || !Connected(cur, cz * Width + cx + sx) || !Connected(cur, (cz + sz) * Width + cx))
                    return Blocked(from, to, t, out hit);
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                nx += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                t = tMaxZ;
                nz += sz;
                tMaxZ += tDeltaZ;
            }
            if (t > 1f) break;
            if (!InGrid(nx, nz) || !Connected(cur, nz * Width + nx)) return Blocked(from, to, t, out hit);
            cx = nx;
            cz = nz;
        }
        hit = to;
        return false;
    }

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    private static bool Blocked(Vector3 from, Vector3 to, float t, out Vector3 hit)
    {
        hit = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
        return true;
    }

    // ---- paths ------------------------------------------------------------------------------

    /// <summary>
    /// The shortest path from one point to another over the mesh, each end first placed on the mesh
    /// (within <see cref="SnapDistance"/>). A destination that cannot be reached gives a partial path to
    /// the reachable cell nearest to it. False (and an invalid path) when an end lies too far off the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (!SamplePosition(from, SnapDistance, out var start) || !SamplePosition(to, SnapDistance, out var end)) return false;
        CellOf(start, out int sx, out int sz);
        CellOf(end, out int gx, out int gz);
        int startCell = sz * Width + sx, goalCell = gz * Width + gx;
        int reached = Search(startCell, goalCell, gx, gz);
        bool complete = reached == goalCell;

        cellPath.Clear();
        for (int i = reached; i != startCell; i = parent[i]) cellPath.Add(i);
        cellPath.Reverse();
        points.Clear();
        points.Add(start);
        for (int k = 0; k < cellPath.Count - 1; k++) points.Add(CellCenter(cellPath[k] % Width, cellPath[k] / Width));
        points.Add(complete ? end : cellPath.Count > 0 ? CellCenter(reached % Width, reached / Width) : start);

        // the straightened path: a corner only where the straight line from the last corner is blocked
        path.corners.Add(points[0]);
        int anchor = 0;
        for (int i = 2; i < points.Count; i++)
        {
            if (!Raycast(points[anchor], points[i], out _)) continue;
            anchor = i - 1;
            path.corners.Add(points[anchor]);
        }
        if (points.Count > 1) path.corners.Add(points[^1]);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>A* from the start cell; returns the goal cell when reached, else the reached cell nearest to the goal.</summary>
    private int Search(int startCell, int goalCell, int gx, int gz)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        g[startCell] = 0f;
        seen[startCell] = stamp;
        float h0 = Heuristic(startCell, gx, gz);
        Push(new Node { F = h0, H = h0, Index = startCell });
        int best = startCell;
        float bestH = h0;
        float c = CellSize, diag = CellSize * Sqrt2;
        while (heapCount > 0)
        {
            var node = Pop();
            int cur = node.Index;
            if (closed[cur] == stamp) continue;
            closed[cur] = stamp;
            if (cur == goalCell) return cur;
            if (node.H < bestH || (node.H == bestH && g[cur] < g[best]))
            {
                best = cur;
                bestH = node.H;
            }
            int x = cur % Width, z = cur / Width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (!InGrid(nx, nz)) continue;
                    int next = nz * Width + nx;
                    if (closed[next] == stamp || !Connected(cur, next)) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    if (diagonal && (!Connected(cur, z * Width + nx) || !Connected(cur, nz * Width + x))) continue;
                    float cost = g[cur] + (diagonal ? diag : c) + MathF.Abs(heights[next] - heights[cur]);
                    if (seen[next] == stamp && cost >= g[next]) continue;
                    seen[next] = stamp;
                    g[next] = cost;
                    parent[next] = cur;
                    float h = Heuristic(next, gx, gz);
                    Push(new Node { F = cost + h, H = h, Index = next });
                }
            }
        }
        return best;
    }

    /// <summary>Octile distance over the grid: exact on open ground, never more than the true cost.</summary>
    private float Heuristic(int cell, int gx, int gz)
    {
        int ax = Math.Abs(cell % Width - gx), az = Math.Abs(cell / Width - gz);
        int lo = Math.Min(ax, az), hi = Math.Max(ax, az);
        return CellSize * (hi - lo + lo * Sqrt2);
    }

    // lowest F first; ties by lower H (nearer the goal), then by lower cell index, so the order never depends on insertion
    private static bool Before(in Node a, in Node b) =>
        a.F < b.F || (a.F == b.F && (a.H < b.H || (a.H == b.H && a.Index < b.Index)));

    private void Push(Node n)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(n, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = n;
    }

    private Node Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && Before(heap[r], heap[l]) ? r : l;
            if (!Before(heap[m], last)) break;
            heap[i] = heap[m];
            i = m;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }
}
