using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Desktop.Tests;

/// <summary>In a skirmish in a real window, the camera change key moves the view to the next camera mode.</summary>
public class CameraWindowTests
{
    [SkippableFact]
    public void TheCameraChangeKeySwitchesTheView()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);
        CommandLine.Args = Array.Empty<string>();

        var world = new GameWorld(5);
        using var _ = world.MakeCurrent();
        using var log = Log.Capture(silent: true);
        using var window = new DesktopWindow(world, "camera", 640, 360, audio: false);
        var main = WindowSkirmish.BootToGameOn(world, window);
        var mgr = main.cameraMgr!;
        var before = mgr.cameraMode;

        Image Shot()
        {
            Image img = default;
            window.Renderer.AfterDraw = () => img = Raylib.LoadImageFromScreen();
            window.Frame();
            window.Renderer.AfterDraw = null;
            return img;
        }

        var a = Shot();
        x!.Key("c", true);
        for (int i = 0; i < 3; i++) window.Frame();
        x.Key("c", false);
        for (int i = 0; i < 3; i++) window.Frame();
        var b = Shot();
        try
        {
            Raylib.ExportImage(a, Path.Combine(Path.GetTempPath(), $"rc-camera-a-{Environment.ProcessId}.png"));
            Raylib.ExportImage(b, Path.Combine(Path.GetTempPath(), $"rc-camera-b-{Environment.ProcessId}.png"));
            var order = ArenaCameraContent.CycledModes;
            Assert.Equal(order[(Array.IndexOf(order, before) + 1) % order.Length], mgr.cameraMode);

            // a different place to look from changes most of the picture, not a few moving pixels
            int changed = 0;
            for (int y = 0; y < a.Height; y += 2)
                for (int px = 0; px < a.Width; px += 2)
                {
                    var ca = Raylib.GetImageColor(a, px, y);
                    var cb = Raylib.GetImageColor(b, px, y);
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 30) changed++;
                }
            int samples = (a.Height / 2) * (a.Width / 2);
            Assert.True(changed > samples / 5, $"only {changed} of {samples} sampled pixels changed");
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
