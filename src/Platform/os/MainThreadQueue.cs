using System.Collections.Concurrent;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Os;

/// <summary>
/// Work another thread hands to a world's main thread: posted from anywhere, run at the start of
/// the world's next frame (before devices), with the world current.
/// </summary>
public sealed class MainThreadQueue : IFrameService
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>The world's queue, added on first use. Call it on the main thread.</summary>
    public static MainThreadQueue Of(GameWorld world)
    {
        var q = world.GetService<MainThreadQueue>();
        if (q == null)
        {
            q = new MainThreadQueue();
            world.AddService(q);
        }
        return q;
    }

    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Asks the world to quit from any thread; the quit happens on its main thread.</summary>
    public void PostQuit(GameWorld world, int exitCode) => Post(() => world.Quit(exitCode));

    public int PendingCount => pending.Count;

    /// <summary>Runs what was posted before this call; what the actions post waits for the next frame.</summary>
    public void RunPending()
    {
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }

    void IFrameService.Devices() => RunPending();
}
