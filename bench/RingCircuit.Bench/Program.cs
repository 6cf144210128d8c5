/*
 * Chooses benches by the first argument and runs them one after another in a fixed order. The
 * headless frame bench lives here as well: HeadlessFrame has Populate fill a world with objects
 * carrying Spinner, Stepper and Follower, then times the frames. The other benches are reached
 * through their own static Run methods.
 */
using System.Diagnostics;
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Bench;

/// <summary>
/// Frame-cost figures. Run: dotnet run -c Release --project bench/RingCircuit.Bench [-- headless|render [screenshot folder]|physics|net|discs|ai|host|flood|navigation|services|voice|all]
/// ("render" needs a display; under Xvfb: xvfb-run -a dotnet run ...).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // No argument means "all". A word that matches none of the tests below runs nothing and
        // still returns 0.
        string what = args.Length > 0 ? args[0] : "all";
        Log.ConsoleLevel = LogLevel.Warning;
        if (what is "headless" or "all") HeadlessFrame();
        // The screenshot folder counts only when "render" is asked for by name; under "all" a
        // second argument is ignored.
        if (what is "render" or "all") RenderBench.Run(what == "render" && args.Length > 1 ? args[1] : null);
        if (what is "physics" or "all") PhysicsStepBench.Run();
        if (what is "net" or "all") NetBench.Run();
        if (what is "discs" or "all") DiscBench.Run();
        if (what is "ai" or "all") AiBench.Run();
        if (what is "host" or "all") HostBench.Run();
        if (what is "flood" or "all") FloodBench.Run();
        if (what is "navigation" or "all") NavigationBench.Run();
        if (what is "services" or "all") ServicesBench.Run();
        if (what is "voice" or "all") VoiceBench.Run();
        return 0;
    }

    private sealed class Spinner : Component
    {
        public float Speed = 30;
        protected internal override void FrameUpdate() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }

    private sealed class Stepper : Component
    {
        public Vector3 Velocity = new(0, 0, 1);
        protected internal override void PhysicsStep() => Transform.LocalPosition += Velocity * Time.DeltaTime;
    }

    private sealed class Follower : Component
    {
        public Transform? Target;
        protected internal override void LateUpdate()
        {
            // The first object made by Populate has no target and skips the turn.
            if (Target != null) Transform.LookAt(Target.Position);
        }
    }

    private static void Populate(GameWorld w, int count, bool renderers)
    {
        Transform? prev = null;
        for (int i = 0; i < count; i++)
        {
            // Lays the objects out in rows of 25: i = 26 gives x = -11 and, through integer
            // division, z = 1.5.
            var o = w.CreateObject("o" + i, new Vector3(i % 25 - 12, 0.5f, i / 25 * 1.5f));
            o.AddComponent<Spinner>();
            // Zero velocity still runs the position update at each physics step, but the objects
            // keep their places in the grid.
            o.AddComponent<Stepper>().Velocity = Vector3.Zero;
            // Each object looks at the one created before it, so the followers form a chain
            // through the whole world.
            o.AddComponent<Follower>().Target = prev;
            if (renderers)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Material = new Material(new Color((i % 7) / 7f, 0.5f, 1 - (i % 5) / 5f));
            }
            prev = o.Transform;
        }
    }

    private static void HeadlessFrame()
    {
        var run = new HeadlessRunner(seed: 1, frameDelta: 1f / 60f);
        Populate(run.World, 1000, renderers: false);
        run.Step(120); // warm up
        const int frames = 2000;
        var sw = Stopwatch.StartNew();
        run.Step(frames);
        sw.Stop();
        // Milliseconds times 1000 over the frame count gives microseconds: 500 ms for 2000 frames
        // prints 250 us.
        Console.WriteLine($"headless frame, 1000 objects x 3 components: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame");
    }
}
