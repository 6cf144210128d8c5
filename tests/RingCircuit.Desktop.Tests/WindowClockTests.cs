/*
 * Steps a windowed world and a headless runner through the same 45 frames, with the same seed and
 * step, and requires their clocks to agree.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>The window on a fixed step keeps the game's clocks as the headless runner keeps them.</summary>
public class WindowClockTests
{
    [SkippableFact]
    public void OnAFixedStepEveryFrameAdvancesTheGameByThatStepAsHeadless()
    {
        using var rig = new WindowRig(1, "clock");
        var headless = new HeadlessRunner(seed: 1, frameDelta: WindowRig.Step);
        rig.Frame(45);
        headless.Step(45);

        var shown = rig.World.Time;
        var run = headless.World.Time;
        Assert.Equal(WindowRig.Step, rig.Window.FixedStep);
        Assert.Equal(45, shown.FrameCount);
        Assert.Equal(WindowRig.Step, shown.UnscaledDeltaTime);
        // Compared without tolerance: 45 frames of 1/60 s come to about 0.75 s on both sides.
        Assert.Equal(run.TimeSinceStart, shown.TimeSinceStart);
        Assert.Equal(run.PhysicsStepCount, shown.PhysicsStepCount);
        Assert.Equal(run.FixedTime, shown.FixedTime);
    }
}
