/*
 * Checks the components that build grid meshes, lay out line copies and pulse a grid's colour,
 * first alone and then as the arena uses them. Most tests put a component on an object in a fresh
 * GameWorld, run a frame of its FrameLoop and read the mesh left on the MeshRenderer. LivingGrid
 * and MeshMaker take their size from the mesh already there and replace it, so the source mesh
 * must be set before that frame. Vertex counts are one more than the number of cells on each axis,
 * which is where most of the expected numbers come from.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Presentation;

public class GridMeshTests
{
    /// <summary>
    /// The world isn't made current here; each test does that itself and keeps it so until it ends.
    /// </summary>
    private static (GameWorld world, FrameLoop loop) NewWorld()
    {
        var world = new GameWorld(3, "grids");
        return (world, new FrameLoop(world));
    }

    /// <summary>A custom mesh whose vertices span the given box corners.</summary>
    private static Mesh Box(Vector3 min, Vector3 max) =>
        Mesh.Custom(new[] { min, max, new Vector3(min.X, min.Y, max.Z) }, new[] { 0, 1, 2 });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plane_of_100_becomes_an_11_by_11_grid_with_uvs_centred_on_the_origin_whatever_its_offset(bool makerClass)
    {
        var (world, loop) = NewWorld();
        using var _ = world.MakeCurrent();
        var obj = world.CreateObject("Floor Grid", new Vector3(3, 0, 7));
        var r = obj.AddComponent<MeshRenderer>();
        // The corners are 100 apart on X and Z but far from the origin, so a grid that kept the
        // source's offset would fail the vertex checks. With vertices 10 apart, 100 / 10 + 1 gives
        // 11 on a side.
        r.Mesh = Box(new Vector3(20, 0, 30), new Vector3(120, 0, 130));
        if (makerClass) obj.AddComponent<MeshMaker>(); else obj.AddComponent<LivingGrid>();
        // Capture has to start before the frame, because the grid logs its counts while it builds.
        using var log = Log.Capture();
        loop.RunFrame(1f / 60f);

        var m = r.Mesh;
        Assert.Equal(121, m.Vertices.Length);
        // 10 by 10 cells with two triangles each make 200 triangles, at three indices apiece.
        Assert.Equal(200 * 3, m.Triangles.Length);
        Assert.Equal(new Vector3(-50, 0, -50), m.Vertices[0]);
        Assert.Equal(new Vector3(50, 0, 50), m.Vertices[120]);
        // Indices run along X first, so vertex 1 is one step of 10 further in X, and a row on in Z
        // adds 11.
        Assert.Equal(new Vector3(-40, 0, -50), m.Vertices[1]);
        Assert.Equal(Vector2.Zero, m.Uvs[0]);
        // The uvs count cells instead of running from 0 to 1, so the far corner of a 10 by 10 grid
        // is at (10, 10).
        Assert.Equal(new Vector2(10, 10), m.Uvs[120]);
        Assert.Equal(new Vector2(1, 0), m.Uvs[1]);
        // first quad: a, b, b+1, b+1, a+1, a with b one row on
        Assert.Equal(new[] { 0, 11, 12, 12, 1, 0 }, m.Triangles[..6]);
        // This is the count of the source mesh, which Box makes from three vertices.
        Assert.Contains(log.Texts, l => l.Contains("number verts: 3"));
        Assert.Contains(log.Texts, l => l.Contains("newVerts length: 121"));
    }

    [Fact]
    public void A_remainder_of_the_spacing_is_lost_and_a_mesh_with_height_gives_a_flat_grid_at_minus_half_of_it()
    {
        var (world, loop) = NewWorld();
        using var _ = world.MakeCurrent();
        var obj = world.CreateObject("Grid");
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Box(new Vector3(0, 0, 0), new Vector3(25, 4, 10));
        var g = obj.AddComponent<LivingGrid>();
        var untouched = world.CreateObject("Plain");
        var plainMesh = Box(Vector3.Zero, Vector3.One);
        untouched.AddComponent<MeshRenderer>().Mesh = plainMesh;
        untouched.AddComponent<LivingGrid>().buildMesh = false;
        loop.RunFrame(1f / 60f);

        // 25 / 10 leaves two whole cells and so three vertices on X; 10 / 10 leaves one cell and
        // two vertices on Z.
        Assert.Equal(new[] { 3, 2 }, g.numVerts);
        // The start is minus half of the full 25, not of the 20 the cells cover, so the grid ends
        // at 7.5 and isn't centred. The lost 5 is all on the far side.
        Assert.Equal(new[] { -12.5f, -2.5f, 7.5f }, r.Mesh.Vertices.Take(3).Select(v => v.X));
        Assert.All(r.Mesh.Vertices, v => Assert.Equal(-2f, v.Y));
        // With buildMesh off the renderer must keep the very same mesh object, with its vertices
        // untouched.
        Assert.Same(plainMesh, untouched.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(3, plainMesh.Vertices.Length);
    }

    [Fact]
    public void A_line_mesh_with_the_defaults_has_2_by_11_vertices_20_triangles_and_no_uvs()
    {
        var (world, loop) = NewWorld();
        using var _ = world.MakeCurrent();
        var obj = world.CreateObject("Line");
        var r = obj.AddComponent<MeshRenderer>();
        obj.AddComponent<LineMesh>();
        loop.RunFrame(1f / 60f);

        Assert.Equal(MeshShape.Custom, r.Mesh.Shape);
        Assert.Equal(22, r.Mesh.Vertices.Length);
        // One cell across and ten along give 10 quads, so 20 triangles.
        Assert.Equal(20 * 3, r.Mesh.Triangles.Length);
        Assert.Empty(r.Mesh.Uvs);
        Assert.Equal(new Vector3(-0.5f, 0, -5), r.Mesh.Vertices[0]);
        Assert.Equal(new Vector3(0.5f, 0, 5), r.Mesh.Vertices[21]);
        // the shared box primitive is left alone
        Assert.Empty(Mesh.Box.Vertices);
    }

    [Fact]
    public void A_grid_of_line_copies_is_laid_out_per_axis_then_turned_back_and_a_disabled_one_lays_out_nothing()
    {
        var (world, loop) = NewWorld();
        using var _ = world.MakeCurrent();
        var lineX = world.CreateTemplate("LineX");
        var lineZ = world.CreateTemplate("LineZ");
        var turn = MathEx.Euler(0, 30, 0);
        var obj = world.CreateObject("Grid", new Vector3(1, 2, 3), turn);
        // Activating the object is what lays out the copies, so the prefabs must be set while it
        // is still inactive.
        obj.SetActive(false);
        var grid = obj.AddComponent<GridMesh>();
        grid.prefabs = new[] { lineX, lineZ };
        obj.SetActive(true);
        var off = world.CreateObject("Off");
        off.SetActive(false);
        var disabled = off.AddComponent<GridMesh>();
        disabled.prefabs = new[] { lineX };
        disabled.Enabled = false;
        off.SetActive(true);

        // Each of the two prefabs gives 11 copies, and they are there before any frame has run.
        Assert.Equal(22, obj.Transform.ChildCount);
        var xs = obj.Transform.Children.Where(c => c.Name.StartsWith("LineX")).Select(c => c.Position.X).ToArray();
        // The copies go from 5 below to 5 above the object's own X of 1, so from -4 to 6.
        Assert.Equal(Enumerable.Range(-5, 11).Select(i => 1f + i), xs);
        Assert.All(obj.Transform.Children.Where(c => c.Name.StartsWith("LineZ")), c => Assert.Equal(1f, c.Position.X, 4));
        // The object stands unrotated after the layout, which keeps the copies on the world axes.
        // Its 30 degree turn comes back with the first frame and carries the children along.
        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
        loop.RunFrame(1f / 60f);
        Assert.True(MathEx.Angle(turn, obj.Transform.Rotation) < 0.01f);
        Assert.Equal(0, off.Transform.ChildCount);
    }

    [Fact]
    public void The_grid_colour_starts_at_mid_grey_and_swings_between_its_two_colours()
    {
        var (world, loop) = NewWorld();
        using var _ = world.MakeCurrent();
        var c = world.CreateObject("Pulse").AddComponent<GridColorControl>();
        c.myMaterial = new Material();
        var seen = new List<float>();
        // 200 frames are about 3.3 s, long enough for the swing to reach both ends. The first
        // sample lies just above 0.5, so the swing begins upwards.
        for (int i = 0; i < 200; i++)
        {
            loop.RunFrame(1f / 60f);
            seen.Add(c.myMaterial.Color.R);
        }
        Assert.InRange(seen[0], 0.5f, 0.55f);
        Assert.InRange(seen.Max(), 0.99f, 1f);
        Assert.InRange(seen.Min(), 0f, 0.01f);
        Assert.Equal(1f, c.myMaterial.Color.A);
    }

    [Fact]
    public void The_arena_is_built_with_its_floor_and_wall_grids_and_their_glow_pulses()
    {
        var (world, loop) = NewWorld();
        using var _ = world.MakeCurrent();
        var info = RingCircuit.Game.Content.ArenaContent.Build(world);
        loop.RunFrame(0.02f);
        var geometry = info.arenaGeometry!.Transform;
        const float w = RingCircuit.Game.Content.ArenaContent.HalfWidth * 2, l = RingCircuit.Game.Content.ArenaContent.HalfLength * 2;

        // lines 2 m apart across the floor: 9 along its length, 12 across it
        var lines = geometry.Find("Floor Grid")!;
        Assert.Equal(9 + 12, lines.Children.Count);
        // Lines that run the length of the floor are told from the cross lines by their Z scale,
        // which equals the arena's length.
        Assert.Equal(9, lines.Children.Count(c => MathF.Abs(c.LocalScale.Z - l) < 1e-3f));
        // The inner lines are filtered out by their X, which leaves the outermost pair at either
        // side.
        Assert.Equal(new[] { -8f, 8f }, lines.Children.Where(c => c.LocalScale.Z > 1f).Select(c => c.Position.X).Where(x => MathF.Abs(x) > 7f).Order());

        var floor = geometry.Find("Floor Glow")!.Object.GetComponent<LivingGrid>()!;
        Assert.Equal(new[] { 9, 12 }, floor.numVerts);
        // 9 by 12 vertices enclose 8 by 11 cells, with two triangles of three indices each.
        Assert.Equal(8 * 11 * 2 * 3, floor.GetComponent<MeshRenderer>()!.Mesh.Triangles.Length);

        foreach (var wall in new[] { "Wall North", "Wall South", "Wall East", "Wall West" })
        {
            // The north and south walls span the arena's width, the east and west ones its length.
            float length = wall is "Wall North" or "Wall South" ? w : l;
            var maker = geometry.Find("Glow " + wall)!.Object.GetComponent<MeshMaker>()!;
            Assert.Equal(new[] { (int)length + 1, 4 }, maker.numVerts); // 1 m apart, 3 m high
            var trim = geometry.Find("Trim " + wall)!.Object.GetComponent<LineMesh>()!;
            Assert.Equal(new[] { (int)length + 1, 2 }, trim.numVerts);
        }

        var pulse = geometry.Find("Floor Glow")!.Object.GetComponent<GridColorControl>()!;
        // The pulse must hold the same material object as the floor's renderer, or its colour
        // changes would not show on the floor.
        Assert.Same(floor.GetComponent<MeshRenderer>()!.Material, pulse.myMaterial);
        float a0 = pulse.myMaterial!.Color.A;
        for (int i = 0; i < 25; i++) loop.RunFrame(0.02f);
        Assert.NotEqual(a0, pulse.myMaterial.Color.A);
        Assert.InRange(pulse.myMaterial.Color.A, pulse.lowColor.A, pulse.highColor.A);
    }
}
