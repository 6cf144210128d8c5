using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>A skirmish paused in a real window: the pause menu's lines over the arena and its crowd.</summary>
public class PauseMenuWindowTests
{
    private static readonly EColor Selected = new(1f, 0f, 1f);
    private static readonly EColor Normal = new(0f, 1f, 0f);

    [SkippableFact]
    public void PausingASkirmishShowsTheMenuLinesOverTheArena()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        CommandLine.Args = Array.Empty<string>();

        var world = new GameWorld(6);
        using var _ = world.MakeCurrent();
        using var log = Log.Capture(silent: true);
        using var window = new DesktopWindow(world, "pause", 640, 360, audio: false);
        var main = WindowSkirmish.BootToGameOn(world, window);

        var lines = main.pauseCanvas!.GetComponent<MenuLines>()!;
        lines.selectedColor = Selected;
        lines.normalColor = Normal;
        Image before = default, shot = default;
        window.Renderer.AfterDraw = () => before = Raylib.LoadImageFromScreen();
        window.Frame();
        main.SetPause(true);
        window.Renderer.AfterDraw = null;
        for (int i = 0; i < 3; i++) window.Frame();
        window.Renderer.AfterDraw = () => shot = Raylib.LoadImageFromScreen();
        window.Frame();
        window.Renderer.AfterDraw = null;
        try
        {
            Raylib.ExportImage(shot, Path.Combine(Path.GetTempPath(), $"rc-pause-{Environment.ProcessId}.png"));
            Assert.True(main.gamePaused);
            Assert.Equal("Menu", main.pauseFSM!.ActiveStateName);
            Assert.Equal(0, Find(before, Selected).count);
            var sel = Find(shot, Selected);
            var rest = Find(shot, Normal);
            Assert.True(sel.count > 20, $"no selected line drawn ({sel.count} pixels)");
            Assert.InRange(sel.meanY, 0.36f * 360, 0.48f * 360);
            // the two other lines below "Resume"
            Assert.True(rest.count > 2 * 20, $"the other lines are missing ({rest.count} pixels)");
            Assert.True(rest.minY > sel.maxY, $"the other lines start at {rest.minY}, the first ends at {sel.maxY}");
            Assert.Equal(PauseMenuContent.Resume, lines.SelectedLabel);
            // the arena is still drawn behind the menu: most of the view is not the bare sky
            var sky = main.arenaInfo!.skybox!.Color;
            Assert.True(Share(shot, sky) < 0.8f, "the arena is not drawn behind the pause menu");
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(shot);
        }
    }

    private static float Share(Image img, EColor color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8) n++;
            }
        return n / (float)(img.Width * img.Height);
    }

    private static (int count, float meanY, int minY, int maxY) Find(Image img, EColor color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0, minY = int.MaxValue, maxY = -1;
        long ys = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - r) > 40 || Math.Abs(c.G - g) > 40 || Math.Abs(c.B - b) > 40) continue;
                n++;
                ys += y;
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        return n == 0 ? (0, 0, 0, 0) : (n, ys / (float)n, minY, maxY);
    }
}
