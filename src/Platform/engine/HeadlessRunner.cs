namespace RingCircuit.Platform.Engine;

/// <summary>
/// Steps one or more worlds (peers) with a fixed frame delta, for tests and the dedicated host.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly List<FrameLoop> loops = new();

    public HeadlessRunner(int seed = 1, float frameDelta = 1f / 60f)
    {
        FrameDelta = frameDelta;
        Seed = seed;
        World = AddWorld("peer0");
    }

    public float FrameDelta { get; set; }
    public int Seed { get; }

    /// <summary>The first world.</summary>
    public GameWorld World { get; }
    public IReadOnlyList<FrameLoop> Loops => loops;

    /// <summary>Adds another peer; each gets its own seed derived from the runner's.</summary>
    public GameWorld AddWorld(string name)
    {
        var w = new GameWorld(Seed + loops.Count * 7919, name);
        loops.Add(new FrameLoop(w));
        return w;
    }

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
            foreach (var l in loops) l.RunFrame(FrameDelta);
    }

    /// <summary>Steps until the condition holds; false when maxFrames ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs in real time until the token is cancelled or a world asks to quit.</summary>
    public int RunRealTime(CancellationToken token)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!token.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            foreach (var l in loops) l.RunFrame(dt);
            foreach (var l in loops)
                if (l.World.QuitRequested) return l.World.ExitCode;
            double spare = FrameDelta - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0) token.WaitHandle.WaitOne(TimeSpan.FromSeconds(spare));
        }
        return 0;
    }
}
