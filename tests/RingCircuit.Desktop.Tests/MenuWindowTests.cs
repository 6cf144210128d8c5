using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>The game booted as the launcher boots it, in a real window: the menu shows, and its selection moves.</summary>
public class MenuWindowTests
{
    private static readonly EColor Selected = new(1f, 0f, 1f);
    private static readonly EColor Normal = new(0f, 1f, 0f);

    [SkippableFact]
    public void TheBootShowsTheMenuLinesWithTheSelectedOneMarked()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        CommandLine.Args = Array.Empty<string>();

        var world = new GameWorld(3);
        using var _ = world.MakeCurrent();
        using var log = Log.Capture(silent: true);
        using var window = new DesktopWindow(world, "menu", 640, 360, audio: false);
        GameContent.RegisterScenes(world);
        world.Scenes.LoadImmediate(GameContent.Intro);
        for (int i = 0; i < 300 && world.Scenes.CurrentName != GameContent.MainMenu; i++) window.Frame();
        Assert.Equal(GameContent.MainMenu, world.Scenes.CurrentName);

        var lines = world.FindFirst<MenuLines>()!;
        lines.selectedColor = Selected;
        lines.normalColor = Normal;
        var shots = new List<Image>();
        window.Renderer.AfterDraw = () => shots.Add(Raylib.LoadImageFromScreen());
        for (int i = 0; i < 4; i++) window.Frame();
        lines.Move(1);
        for (int i = 0; i < 4; i++) window.Frame();
        window.Renderer.AfterDraw = null;
        try
        {
            Raylib.ExportImage(shots[3], Path.Combine(Path.GetTempPath(), $"rc-menu-{Environment.ProcessId}.png"));
            var first = Find(shots[3], Selected);
            var firstNormal = Find(shots[3], Normal);
            var second = Find(shots[^1], Selected);
            Assert.True(first.count > 20, $"no selected line drawn ({first.count} pixels)");
            // four more lines, below the selected first one
            Assert.True(firstNormal.count > 4 * 20, $"the other lines are missing ({firstNormal.count} pixels)");
            Assert.True(firstNormal.minY > first.maxY, $"the other lines start at {firstNormal.minY}, the first ends at {first.maxY}");
            Assert.InRange(first.meanY, 0.36f * 360, 0.48f * 360);
            // the selection moved one line down
            Assert.InRange(second.meanY - first.meanY, 0.06f * 360, 0.10f * 360);
            Assert.Equal("Play Doubles", lines.SelectedLabel);
        }
        finally
        {
            foreach (var s in shots) Raylib.UnloadImage(s);
        }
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

    [SkippableFact]
    public void PlaySinglesFromTheMenuReachesTheFirstRoundInTheWindow()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        CommandLine.Args = Array.Empty<string>();

        var world = new GameWorld(4);
        using var _ = world.MakeCurrent();
        using var log = Log.Capture(silent: true);
        using var window = new DesktopWindow(world, "skirmish", 640, 360, audio: false);
        var main = WindowSkirmish.BootToGameOn(world, window);
        Assert.Equal(2, main.competitorMgr!.GetCompetitorList().Count);

        Image shot = default;
        window.Renderer.AfterDraw = () => shot = Raylib.LoadImageFromScreen();
        window.Frame();
        window.Renderer.AfterDraw = null;
        try
        {
            Raylib.ExportImage(shot, Path.Combine(Path.GetTempPath(), $"rc-skirmish-{Environment.ProcessId}.png"));
            // the arena's dark floor and walls, the blue player near the view and the red opponent across the floor
            int blue = 0, red = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = Raylib.GetImageColor(shot, x, y);
                    if (c.B > c.R + 80 && c.B > 120) blue++;
                    if (c.R > c.B + 80 && c.R > 120) red++;
                }
            Assert.True(blue > 30, $"the player is not in view ({blue} blue pixels)");
            Assert.True(red > 10, $"the opponent is not in view ({red} red pixels)");
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}
