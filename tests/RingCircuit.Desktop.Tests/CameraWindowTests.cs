/*
 * Presses the real C key through the X server and checks both that the camera manager moved to the
 * next mode and that the rendered picture changed. The test boots to running play, records the
 * mode and a first picture, holds the key until the input layer reports it, lets go, and takes a
 * second picture. The mode is checked against the content's cycle order and the two pictures are
 * compared pixel by pixel.
 */
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace RingCircuit.Desktop.Tests;

/// <summary>In a skirmish in a real window, the camera change key moves the view to the next camera mode.</summary>
public class CameraWindowTests
{
    [SkippableFact]
    public void TheCameraChangeKeySwitchesTheView()
    {
        using var rig = new WindowRig(5, "camera");
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);
        var main = rig.BootToGameOn();
        var mgr = main.cameraMgr!;
        var before = mgr.cameraMode;
        var player = rig.Window.Input.Player0;

        var a = rig.Shot();
        x!.Key("c", true);
        Assert.True(rig.Until(() => player.GetButton(InputActions.CameraChange), 60), "C did not reach the camera change");
        // The key stays down until the game has seen it, and the wait after the release ensures
        // the second picture is taken with the button up.
        rig.Frame(3);
        x.Key("c", false);
        Assert.True(rig.Until(() => !player.GetButton(InputActions.CameraChange), 60), "C was not let go");
        rig.Frame(3);
        var b = rig.Shot();
        try
        {
            WindowRig.Export(a, "camera-a");
            WindowRig.Export(b, "camera-b");
            var order = ArenaCameraContent.CycledModes;
            // The modulo wraps the cycle: with three modes, index 2 is followed by (2 + 1) % 3 =
            // 0.
            Assert.Equal(order[(Array.IndexOf(order, before) + 1) % order.Length], mgr.cameraMode);

            // a different place to look from changes most of the picture, not a few moving pixels
            int changed = 0;
            for (int y = 0; y < a.Height; y += 2)
                for (int px = 0; px < a.Width; px += 2)
                {
                    var ca = Raylib.GetImageColor(a, px, y);
                    var cb = Raylib.GetImageColor(b, px, y);
                    // The three channel differences are summed, so 10 on each makes 30 and does
                    // not count, while 11 on each does.
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 30) changed++;
                }
            int samples = (a.Height / 2) * (a.Width / 2);
            Assert.True(changed > samples / 5, $"only {changed} of {samples} sampled pixels changed");
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            x.Key("c", false);
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
