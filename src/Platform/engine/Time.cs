/*
 * Keeps the frame, unscaled and physics clocks of one world, with a static front that reads those
 * of the current world. BeginFrame advances the frame clocks and adds scaled time to Accumulator,
 * while CountStep advances the physics clock by one step.
 */
namespace RingCircuit.Platform.Engine;

/// <summary>A world's clocks. Inside a physics step the frame delta reads as the fixed step.</summary>
public sealed class GameTime
{
    public const float MaxFrameDelta = 0.1f;

    private float frameDelta;

    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * TimeScale : frameDelta * TimeScale;
    public float UnscaledDeltaTime => frameDelta;
    public float TimeSinceStart { get; private set; }
    public float UnscaledTimeSinceStart { get; private set; }
    public float FixedTime { get; private set; }
    /// <summary>
    /// SceneManager holds a background load queued in frame 5 until this reads at least 6.
    /// </summary>
    public int FrameCount { get; private set; }
    public int PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    internal float Accumulator;

    /// <summary>
    /// A real delta of 0.5 at TimeScale 0.5 is cut to 0.1: unscaled time gains 0.1, scaled time and
    /// Accumulator 0.05. A negative delta counts as 0.
    /// </summary>
    internal void BeginFrame(float realDelta)
    {
        frameDelta = Math.Clamp(realDelta, 0f, MaxFrameDelta);
        TimeSinceStart += frameDelta * TimeScale;
        UnscaledTimeSinceStart += frameDelta;
        FrameCount++;
        Accumulator += frameDelta * TimeScale;
    }

    internal void CountStep()
    {
        PhysicsStepCount++;
        FixedTime += FixedDeltaTime;
    }
}

/// <summary>The current world's clocks.</summary>
public static class Time
{
    /// <summary>
    /// Looked up at each call, so the answer follows a change of current world.
    /// </summary>
    private static GameTime T => GameWorld.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.TimeSinceStart;
    public static float UnscaledTimeSinceStart => T.UnscaledTimeSinceStart;
    public static float FixedTime => T.FixedTime;
    public static int FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
