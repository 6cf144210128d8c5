/*
 * Runs the launcher's choice of controls in a headless world, once per argument list, and checks
 * the resulting profile, hand controller, mouse bindings and warnings. Input and VR are installed
 * first, because the checks read the choice back from those two objects.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Desktop.Tests;

/// <summary>The command line's "-controls": the hand controllers and bindings each profile gives.</summary>
public class ControlsChoiceTests
{
    /// <summary>
    /// The last value is the number of warnings. A missing option quietly gives Direct; an unknown
    /// word, a wrong capital or an absent value also gives Direct, but with one warning.
    /// </summary>
    [Theory]
    [InlineData(new string[0], ControlsProfile.Direct, 0)]
    [InlineData(new[] { "-controls", "direct" }, ControlsProfile.Direct, 0)]
    [InlineData(new[] { "-controls", "headset" }, ControlsProfile.Headset, 0)]
    [InlineData(new[] { "-controls", "tracked" }, ControlsProfile.Tracked, 0)]
    [InlineData(new[] { "-controls", "gloves" }, ControlsProfile.Direct, 1)]
    [InlineData(new[] { "-controls", "Headset" }, ControlsProfile.Direct, 1)]
    [InlineData(new[] { "-controls" }, ControlsProfile.Direct, 1)]
    public void ControlsPickTheHandAndItsBindingsAndABadValueIsOneLine(string[] args, ControlsProfile profile, int warnings)
    {
        using var log = Log.Capture();
        var run = new HeadlessRunner(seed: 1);
        var input = InputSystem.Install(run.World, new ScriptedInputDevices());
        var vr = VrRuntime.Install(run.World);
        Launcher.ChooseControls(run.World, args);
        Assert.Equal(profile, DesktopControls.Of(run.World).Profile);
        bool tracked = profile == ControlsProfile.Tracked;
        Assert.Equal(tracked, vr.Controllers is DesktopTrackedHand);
        // The pattern is false for null or any other controller type, so the Direct rows also
        // prove that neither device was set.
        Assert.Equal(profile == ControlsProfile.Headset, vr.Controllers is DesktopHeadset { TouchpadOnLeftMouse: true });
        // with a tracked hand or the headset alone the mouse buttons no longer throw or block themselves
        bool mouseThrows = input.Bindings.For(InputActions.Throw).Any(r => r.Source.Kind == InputSourceKind.MouseButton);
        Assert.Equal(profile == ControlsProfile.Direct, mouseThrows);
        // Only lines with the option's prefix are counted, so unrelated log output cannot upset
        // the number.
        Assert.Equal(warnings, log.Lines.Count(l => l.Text.StartsWith("-controls:", StringComparison.Ordinal)));
    }
}
