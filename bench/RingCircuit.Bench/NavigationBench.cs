/*
 * Times three things in turn on one arena: baking the navigation mesh, finding paths on it and
 * moving agents over it. Run builds the geometry and bakes first, because RandomPoints, the
 * queries and the agents all depend on the finished mesh. The same 2000 points serve as path ends,
 * agent starts and destinations. Each stage does some untimed work before its clock starts, and
 * fixed seeds repeat the choice of points.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;

namespace RingCircuit.Bench;

/// <summary>
/// The navigation on the test arena's mesh (the arena floor with its block, baked for the spider's
/// radius): the bake, path queries between random points of the mesh, and agents walking between
/// random destinations, stepped as the frame loop steps them (one physics step a frame).
/// </summary>
internal static class NavigationBench
{
    public static void Run()
    {
        var world = new HeadlessRunner(seed: 5, frameDelta: 0.02f).World;
        // Held to the end of the method, so all building, baking and stepping happens with this
        // world current.
        using var scope = world.MakeCurrent();
        // the arena geometry and the block alone: no competitors, no agents of the scene
        ArenaContent.Build(world);
        var block = world.CreateObject("Block", TestArenaScene.BlockCenter(TestArenaEnemy.Turret));
        block.LayerName = ArenaContent.EnvironmentLayer;
        block.AddComponent<RingCircuit.Platform.Physics.BoxCollider>().Size = TestArenaScene.BlockSize;
        var surface = world.CreateObject("Navigation").AddComponent<NavSurface>();
        // The layer's index becomes a bit mask: index 3, for example, gives 8. The block was put
        // on this layer above, so the bake takes it in.
        int environment = 1 << Layers.NameToLayer(ArenaContent.EnvironmentLayer, create: true);
        surface.WalkableLayers = surface.ObstacleLayers = environment;
        surface.AgentRadius = 0.9f;
        surface.BoundsMin = new Vector3(-ArenaContent.HalfWidth, -0.5f, -ArenaContent.HalfLength);
        surface.BoundsMax = new Vector3(ArenaContent.HalfWidth, 1f, ArenaContent.HalfLength);
        // Leaves the explicit Bake calls as the ones that are measured.
        surface.BakeOnStart = false;

        surface.Bake(); // the first bake pays for the JIT
        var sw = Stopwatch.StartNew();
        const int bakes = 5;
        NavMesh mesh = null!;
        for (int i = 0; i < bakes; i++) mesh = surface.Bake();
        double bakeMs = sw.Elapsed.TotalMilliseconds / bakes;
        Print($"navigation bake: {mesh.Width} x {mesh.Depth} cells of {mesh.CellSize} m, {mesh.WalkableCellCount} walkable, {bakeMs:F1} ms");

        var points = RandomPoints(mesh, new GameRandom(9), 2000);
        var path = new NavPath();
        // Untimed queries with other pairs than the timed ones, sharing the same reusable path
        // object.
        for (int i = 0; i < 2000; i++) mesh.CalculatePath(points[i], points[(i * 7 + 3) % points.Count], path);
        const int queries = 20000;
        long corners = 0;
        sw.Restart();
        for (int i = 0; i < queries; i++)
        {
            // The ends differ by 12i + 5 places, an odd number, so with 2000 points a query never
            // starts and ends at the same index. The pairs repeat after 2000 queries, ten rounds
            // in all.
            mesh.CalculatePath(points[i % points.Count], points[(i * 13 + 5) % points.Count], path);
            corners += path.Corners.Count;
        }
        double querySeconds = sw.Elapsed.TotalSeconds;
        Print($"navigation path queries: {queries / querySeconds:F0} per second ({querySeconds * 1e6 / queries:F1} us each, {corners / (double)queries:F1} corners on average)");

        const int agentCount = 50;
        var random = new GameRandom(11);
        var agents = new List<NavAgent>();
        for (int i = 0; i < agentCount; i++)
        {
            // Takes the first 50 points as starts, so agentCount must not exceed the number of
            // points.
            var a = world.CreateObject("Agent " + i, points[i]).AddComponent<NavAgent>();
            a.Destination = points[random.Range(0, points.Count)];
            agents.Add(a);
        }
        var loop = new FrameLoop(world);
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                loop.RunFrame(0.02f);
                // An agent within 0.05 of its goal gets a new one, so that the agents keep
                // walking. This work falls inside the timed span.
                foreach (var a in agents)
                    if (a.RemainingDistance < 0.05f) a.Destination = points[random.Range(0, points.Count)];
            }
        }
        Frames(200);
        const int frames = 3000;
        sw.Restart();
        Frames(frames);
        double stepSeconds = sw.Elapsed.TotalSeconds;
        // 50 agents over 3000 frames make 150,000 agent steps, the divisor for the time of one.
        double agentSteps = agentCount * (double)frames;
        Print($"navigation agent steps: {agentSteps / stepSeconds:F0} per second ({agentCount} agents, {stepSeconds * 1e6 / agentSteps:F2} us per agent step, frame and physics of the bare arena included)");
    }

    /// <summary>
    /// Draws points over the arena's floor area and keeps those on the mesh, moved to its surface.
    /// The mesh must have walkable ground there, as the loop ends only once count points are found.
    /// </summary>
    private static List<Vector3> RandomPoints(NavMesh mesh, GameRandom random, int count)
    {
        var list = new List<Vector3>();
        while (list.Count < count)
        {
            var p = new Vector3(random.Range(-ArenaContent.HalfWidth, ArenaContent.HalfWidth), 0f, random.Range(-ArenaContent.HalfLength, ArenaContent.HalfLength));
            if (mesh.IsOnMesh(p)) list.Add(mesh.OnSurface(p));
        }
        return list;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so numbers get the same decimal
    /// point whatever the machine's culture.
    /// </summary>
    private static void Print(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
}
