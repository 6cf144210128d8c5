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
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);

        var world = new GameWorld(1);
        using var _ = world.MakeCurrent();
        var head = world.CreateObject("head", new Vector3(0, 1.7f, 0));
        head.Tag = Camera.MainTag;
        head.AddComponent<Camera>();
        using var window = new DesktopWindow(world, "input", 640, 360, audio: false);
        Assert.Same(window.Input, world.GetService<InputSystem>());
        Assert.Same(window.Devices, window.Input.InputDevices);
        Assert.Same(window.Vr, world.GetService<VrRuntime>());
        var p = window.Input.GetPlayer(0)!;

        // keys go to the window under the pointer when no window manager runs
        var pos = Raylib.GetWindowPosition();
        x!.MovePointerTo((int)pos.X + 320, (int)pos.Y + 180);
        for (int i = 0; i < 3; i++) window.Frame();

        bool Until(Func<bool> cond)
        {
            for (int i = 0; i < 60; i++)
            {
                window.Frame();
                if (cond()) return true;
            }
            return false;
        }

        try
        {
            x.Key("f", true);
            x.Key("w", true);
            Assert.True(Until(() => p.GetButton(InputActions.Kick)), "F did not reach Kick");
            Assert.Equal(1f, p.GetAxis(InputActions.MoveStickY));
            x.Key("f", false);
            x.Key("w", false);
            Assert.True(Until(() => !p.GetButton(InputActions.Kick) && p.GetAxis(InputActions.MoveStickY) == 0));
        }
        finally
        {
            x.Key("f", false);
            x.Key("w", false);
        }
        Assert.Equal(0, p.JoystickCount);
    }

    [Fact]
    public void EveryKeyHasARaylibKey()
    {
        var map = RaylibInputDevices.BuildKeyMap();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.NotEqual(KeyboardKey.Null, map[(int)k]);
    }
}
