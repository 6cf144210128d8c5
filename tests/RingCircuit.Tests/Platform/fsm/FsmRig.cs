/*
 * Gives the state machine tests a headless world with one object that carries a machine and a
 * probe. Actions of the machine call the probe's public methods, and the probe writes down what
 * was called and with which values, so a test can compare the order of calls. A test builds the
 * rig from an asset, sends events and steps frames.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;

namespace RingCircuit.Tests.Platform.Fsm;

public enum ProbeMode { Idle, Busy }

/// <summary>A component whose public operations the machines under test call.</summary>
public sealed class Probe : Component
{
    public readonly List<string> Marks = new();
    public bool Done;
    public int Ticks;

    public void Mark(string text) => Marks.Add(text);
    public void Take(int i, float f, bool b, string s) => Marks.Add($"take {i} {f} {b} {s}");
    /// <summary>
    /// The two overloads differ in parameter type alone, and the text of the mark tells which one
    /// was chosen.
    /// </summary>
    public void Scale(float f) => Marks.Add($"scale float {f}");
    public void Scale(int i) => Marks.Add($"scale int {i}");
    public void Speed(float f) => Marks.Add($"speed {f}");
    public void SetMode(ProbeMode m) => Marks.Add($"mode {m}");
    public bool IsDone() => Done;
    public void Tick() => Ticks++;
    public void Fail() => throw new InvalidOperationException("probe failed");
}

/// <summary>A scene with one object "Rig" carrying a probe and a machine.</summary>
internal sealed class FsmRig
{
    public readonly HeadlessRunner Run = new(seed: 1, frameDelta: 1f / 60f);
    public readonly Probe Probe;
    public readonly StateMachine Machine;

    public FsmRig(StateMachineAsset asset)
    {
        var rig = Run.World.CreateObject("Rig");
        Probe = rig.AddComponent<Probe>();
        Machine = rig.AddComponent<StateMachine>();
        Machine.Asset = asset;
    }

    public static readonly FsmTarget Rig = FsmTarget.On("Rig", nameof(Probe));

    public void Step(int frames = 1) => Run.Step(frames);

    /// <summary>
    /// Queues the events in the given order; the tests see them handled in a following Step.
    /// </summary>
    public void Send(params string[] events)
    {
        foreach (var e in events) Machine.SendEvent(e);
    }
}
