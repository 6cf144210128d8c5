using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Render;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>A skirmish in a real window: the scoreboard's lines stand in the arena and the player's hit points are on the screen.</summary>
public class HudWindowTests
{
    private static readonly EColor BoardText = new(1f, 0f, 1f);
    private static readonly EColor HpText = new(0f, 1f, 1f);

    [SkippableFact]
    public void TheScoreboardLinesAndTheHitPointsAreDrawnInTheFirstRound()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        CommandLine.Args = Array.Empty<string>();

        var world = new GameWorld(6);
        using var _ = world.MakeCurrent();
        using var log = Log.Capture(silent: true);
        using var window = new DesktopWindow(world, "hud", 640, 360, audio: false);
        var main = WindowSkirmish.BootToGameOn(world, window);
        window.Frame();

        var board = world.FindFirst<Scoreboard>()!;
        var labels = board.scoreboardInstanceList.SelectMany(i => new[] { i.pointsDisplay!.label!, i.playersRemainingDisplay!.label! }).ToList();
        Assert.Equal(4, labels.Count);
        Assert.Contains(labels, l => l.Text.EndsWith("  0", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.Text == "1 of 1 in");
        foreach (var l in labels) l.Color = BoardText;
        var hp = world.FindFirst<PlayerHud>()!.hitPointsText!;
        Assert.Equal("Hit points: 3", hp.Text);
        hp.Color = HpText;

        Image shot = default;
        window.Renderer.AfterDraw = () => shot = Raylib.LoadImageFromScreen();
        window.Frame();
        window.Renderer.AfterDraw = null;
        try
        {
            Raylib.ExportImage(shot, Path.Combine(Path.GetTempPath(), $"rc-hud-{Environment.ProcessId}.png"));
            var boardPixels = Count(shot, BoardText);
            var hpPixels = Count(shot, HpText);
            Assert.True(boardPixels.count > 20, $"no scoreboard text drawn ({boardPixels.count} pixels)");
            Assert.True(hpPixels.count > 20, $"no hit-point text drawn ({hpPixels.count} pixels)");
            // the hit points sit at the bottom left of the screen
            Assert.True(hpPixels.meanY > 0.8f * shot.Height && hpPixels.meanX < 0.4f * shot.Width, $"hit points at {hpPixels.meanX},{hpPixels.meanY}");
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    private static (int count, float meanX, float meanY) Count(Image img, EColor color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0;
        long xs = 0, ys = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - r) > 40 || Math.Abs(c.G - g) > 40 || Math.Abs(c.B - b) > 40) continue;
                n++;
                xs += x;
                ys += y;
            }
        return n == 0 ? (0, 0, 0) : (n, xs / (float)n, ys / (float)n);
    }
}
