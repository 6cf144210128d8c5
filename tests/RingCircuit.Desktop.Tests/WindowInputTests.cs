/*
 * Follows a key from the X display to player 0's actions, and separately checks that the key map
 * covers the Key enum. The first test sends fake F and W presses, then steps frames until the
 * player shows them and later their release. The second reads the map alone and needs no window.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;
using Camera = RingCircuit.Platform.Render.Camera;

namespace RingCircuit.Desktop.Tests;

/// <summary>Real key presses reach player 0's actions through the window's devices.</summary>
public class WindowInputTests
{
    [SkippableFact]
    public void KeysPressedOnTheDisplayDrivePlayerZero()
    {
        using var rig = new WindowRig(1, "input");
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);

        var world = rig.World;
        var head = world.CreateObject("head", new Vector3(0, 1.7f, 0));
        head.Tag = Camera.MainTag;
        head.AddComponent<Camera>();
        var window = rig.Window;
        // The world has to serve the very objects the window holds, or the game would look up
        // different input than the one tested here.
        Assert.Same(window.Input, world.GetService<InputSystem>());
        Assert.Same(window.Devices, window.Input.InputDevices);
        Assert.Same(window.Vr, world.GetService<VrRuntime>());
        var p = window.Input.GetPlayer(0)!;

        // keys go to the window under the pointer when no window manager runs
        var pos = Raylib.GetWindowPosition();
        x!.MovePointerTo((int)pos.X + 320, (int)pos.Y + 180);
        rig.Frame(3);
        bool Until(Func<bool> cond) => rig.Until(cond, 60);

        try
        {
            x.Key("f", true);
            x.Key("w", true);
            Assert.True(Until(() => p.GetButton(InputActions.Kick)), "F did not reach Kick");
            // Read in the same frame Kick was seen, so W must have arrived by then, at full
            // deflection.
            Assert.Equal(1f, p.GetAxis(InputActions.MoveStickY));
            x.Key("f", false);
            x.Key("w", false);
            Assert.True(Until(() => !p.GetButton(InputActions.Kick) && p.GetAxis(InputActions.MoveStickY) == 0));
        }
        finally
        {
            // Repeated here because a failed wait would otherwise leave the keys down on the
            // display.
            x.Key("f", false);
            x.Key("w", false);
        }
        Assert.Equal(0, p.JoystickCount);
    }

    [Fact]
    public void EveryKeyHasARaylibKey()
    {
        var map = RaylibInputDevices.BuildKeyMap();
        // A key's integer value is its index in the map.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.NotEqual(KeyboardKey.Null, map[(int)k]);
    }
}
