using System.Numerics;
using RingCircuit.Platform.Navigation;

namespace RingCircuit.Tests.Platform.Navigation;

public class NavMeshTests
{
    [Theory]
    [InlineData(0f, 0f, false)]        // inside the wall
    [InlineData(4.3f, 0f, false)]      // beside its end, closer than the agent's radius
    [InlineData(4.7f, 0f, true)]       // beside its end, clear of it
    [InlineData(0f, 0.9f, false)]      // along its face, within the radius
    [InlineData(0f, 1.2f, true)]
    [InlineData(9.3f, 5f, true)]       // near the floor's edge but a radius from the drop
    [InlineData(9.7f, 5f, false)]      // at the drop
    [InlineData(-3f, -8f, true)]
    public void The_bake_keeps_an_agents_radius_from_obstacles_and_drops(float x, float z, bool walkable)
    {
        using var s = new NavScene();
        Assert.Equal(walkable, s.Mesh.IsOnMesh(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Surfaces_are_baked_at_their_height_and_a_step_too_high_does_not_connect()
    {
        using var s = new NavScene(withWall: false);
        s.Box("Low step", new Vector3(-6, 0.1f, 6), new Vector3(3, 0.2f, 3));
        s.Box("Plinth", new Vector3(6, 0.5f, 6), new Vector3(3, 1f, 3));
        var m = s.Mesh;
        m.CellOf(new Vector3(-6, 0, 6), out int lx, out int lz);
        m.CellOf(new Vector3(6, 0, 6), out int px, out int pz);
        Assert.Equal(0.2f, m.HeightAt(lx, lz), 1e-4f);
        Assert.Equal(1f, m.HeightAt(px, pz), 1e-4f);
        Assert.True(m.IsOnMesh(new Vector3(-6, 0, 6)));
        Assert.False(m.Raycast(new Vector3(-2, 0, 6), new Vector3(-6, 0.2f, 6), out _), "a 0.2 step is walked up");
        Assert.True(m.CalculatePath(new Vector3(0, 0, 0), new Vector3(6, 1, 6), out NavPath path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, false, 0f, 0f)]        // in the wall; the wall's face is more than 0.5 away
    [InlineData(0f, 0f, 1.5f, true, 0f, -1.0f)]      // the edge of the eroded band; of its two sides the lower cell wins
    [InlineData(3f, 2f, 0.5f, true, 3f, 2f)]         // on the mesh: the point itself on the surface
    [InlineData(3f, 12f, 1f, false, 0f, 0f)]         // off the floor, too far
    [InlineData(3f, 10.2f, 1f, true, 3f, 9.5f)]
    public void The_nearest_point_is_found_within_the_radius_only(float x, float z, float radius, bool found, float ex, float ez)
    {
        using var s = new NavScene();
        Assert.Equal(found, s.Mesh.SamplePosition(new Vector3(x, 0.5f, z), radius, out var p));
        if (!found) return;
        Assert.Equal(ex, p.X, 0.01f);
        Assert.Equal(0f, p.Y, 1e-4f);
        Assert.Equal(ez, p.Z, 0.01f);
    }

    [Fact]
    public void A_path_goes_round_the_wall_by_straight_legs_that_stay_on_the_mesh()
    {
        using var s = new NavScene();
        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);
        Assert.True(s.Mesh.CalculatePath(from, to, out NavPath path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(Vector3.Distance(from, path.Corners[0]) < 1e-4f);
        Assert.True(Vector3.Distance(to, path.Corners[^1]) < 1e-4f);
        Assert.True(path.Corners.Count >= 3, "it turns at the wall's end");
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.False(s.Mesh.Raycast(path.Corners[i - 1], path.Corners[i], out _), $"leg {i} crosses off the mesh");
        // round the nearer end: at least 2 x sqrt(4.5^2 + 5^2), far less than going round the floor
        Assert.InRange(path.Length, 13.4f, 14.5f);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_cell()
    {
        using var s = new NavScene(withWall: false);
        // a pen of four walls round (6, 6)
        s.Box("N", new Vector3(6, 1, 8), new Vector3(5, 2, 0.5f));
        s.Box("S", new Vector3(6, 1, 4), new Vector3(5, 2, 0.5f));
        s.Box("E", new Vector3(8, 1, 6), new Vector3(0.5f, 2, 5));
        s.Box("W", new Vector3(4, 1, 6), new Vector3(0.5f, 2, 5));
        Assert.True(s.Mesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(6, 0, 6), out NavPath path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.True(Vector3.Distance(end, new Vector3(6, 0, 6)) < 3.5f, $"ends at {end}, beside the pen");
        Assert.True(s.Mesh.IsOnMesh(end));
    }

    [Fact]
    public void Ends_too_far_off_the_mesh_give_no_path()
    {
        using var s = new NavScene();
        Assert.False(s.Mesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 30), out NavPath path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void The_same_query_on_two_bakes_gives_the_same_path()
    {
        using var a = new NavScene();
        using var b = new NavScene();
        var pa = new NavPath();
        var pb = new NavPath();
        for (int i = 0; i < 20; i++)
        {
            var from = new Vector3(-8 + i * 0.8f, 0, -7 + i * 0.3f);
            var to = new Vector3(7 - i * 0.6f, 0, 8 - i * 0.7f);
            Assert.Equal(a.Mesh.CalculatePath(from, to, pa), b.Mesh.CalculatePath(from, to, pb));
            Assert.Equal(pa.Corners, pb.Corners);
            Assert.True(a.Mesh.CalculatePath(from, to, pb));
            Assert.Equal(pa.Corners, pb.Corners); // a query does not depend on the ones before it
        }
    }
}

internal static class NavMeshTestExtensions
{
    public static bool CalculatePath(this NavMesh mesh, Vector3 from, Vector3 to, out NavPath path)
    {
        path = new NavPath();
        return mesh.CalculatePath(from, to, path);
    }
}
