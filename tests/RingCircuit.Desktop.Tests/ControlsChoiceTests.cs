using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Desktop.Tests;

/// <summary>The command line's "-controls": the hand controllers and bindings each profile gives.</summary>
public class ControlsChoiceTests
{
    [Theory]
    [InlineData(new string[0], false, 0)]
    [InlineData(new[] { "-controls", "direct" }, false, 0)]
    [InlineData(new[] { "-controls", "tracked" }, true, 0)]
    [InlineData(new[] { "-controls", "gloves" }, false, 1)]
    [InlineData(new[] { "-controls" }, false, 1)]
    public void ControlsPickTheHandAndItsBindingsAndABadValueIsOneLine(string[] args, bool tracked, int warnings)
    {
        using var log = Log.Capture();
        var run = new HeadlessRunner(seed: 1);
        var input = InputSystem.Install(run.World, new ScriptedInputDevices());
        var vr = VrRuntime.Install(run.World);
        Launcher.ChooseControls(vr, input, args);
        Assert.Equal(tracked, vr.Controllers is DesktopTrackedHand);
        // with a tracked hand the mouse buttons belong to it: they no longer throw or block themselves
        bool mouseThrows = input.Bindings.For(InputActions.Throw).Any(r => r.Source.Kind == InputSourceKind.MouseButton);
        Assert.Equal(!tracked, mouseThrows);
        Assert.Equal(warnings, log.Lines.Count(l => l.Text.StartsWith("-controls:", StringComparison.Ordinal)));
    }
}
