namespace RingCircuit.Platform.Engine;

/// <summary>
/// One frame of a world, in order: devices; starts of what the last frame made; network poll; fixed physics steps (kit simulation,
/// physics-step hooks, integration and contact callbacks); frame update; animation and IK;
/// late update; deferred destroys and scene-load completion; render and network send.
/// The desktop executable and the headless runner both drive this.
/// </summary>
public sealed class FrameLoop
{
    public FrameLoop(GameWorld world) => World = world;

    public GameWorld World { get; }

    public void RunFrame(float frameDelta)
    {
        var w = World;
        using var scope = w.MakeCurrent();
        var t = w.Time;
        t.BeginFrame(frameDelta);
        var services = w.Services;

        for (int i = 0; i < services.Count; i++) services[i].Devices();
        // what the last frame made (a loaded scene above all) has started before any network event
        // reaches it: a component entered as an event's receiver when it was created is ready for it
        w.RunPendingStarts();
        for (int i = 0; i < services.Count; i++) services[i].NetworkPoll();

        int steps = 0;
        while (t.Accumulator >= t.FixedDeltaTime - 1e-6f && steps < t.MaxStepsPerFrame)
        {
            t.Accumulator -= t.FixedDeltaTime;
            steps++;
            t.InPhysicsStep = true;
            try
            {
                w.RunPendingStarts();
                t.CountStep();
                for (int i = 0; i < services.Count; i++) services[i].BeforePhysicsStep();
                w.Tick(HookMask.PhysicsStep);
                for (int i = 0; i < services.Count; i++) services[i].SimulatePhysics(t.FixedDeltaTime);
            }
            finally { t.InPhysicsStep = false; }
        }
        if (steps == t.MaxStepsPerFrame && t.Accumulator > t.FixedDeltaTime) t.Accumulator = 0; // drop what a hitch left

        w.RunPendingStarts();
        w.Tick(HookMask.FrameUpdate);
        for (int i = 0; i < services.Count; i++) services[i].AfterUpdate();
        w.Tick(HookMask.LateUpdate);

        w.FlushDestroys();
        w.Scenes.CompleteLoads();
        for (int i = 0; i < services.Count; i++) services[i].EndOfFrame();

        for (int i = 0; i < services.Count; i++) services[i].Render();
        for (int i = 0; i < services.Count; i++) services[i].NetworkSend();
    }
}
