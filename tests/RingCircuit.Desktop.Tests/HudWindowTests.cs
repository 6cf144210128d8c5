/*
 * Boots a skirmish to its first round and checks the scoreboard and hit points twice, first as
 * text held by the labels and then as pixels in a screenshot. The labels are recoloured before the
 * shot, so ColorPatch can tell their pixels from the scene and from one another.
 */
using Raylib_cs;
using RingCircuit.Platform.Engine;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>A skirmish in a real window: the scoreboard's lines stand in the arena and the player's hit points are on the screen.</summary>
public class HudWindowTests
{
    /// <summary>
    /// Magenta and cyan at full strength, chosen apart so that one search does not pick up the
    /// other's text.
    /// </summary>
    private static readonly EColor BoardText = new(1f, 0f, 1f);
    private static readonly EColor HpText = new(0f, 1f, 1f);

    [SkippableFact]
    public void TheScoreboardLinesAndTheHitPointsAreDrawnInTheFirstRound()
    {
        using var rig = new WindowRig(6, "hud");
        rig.BootToGameOn();
        rig.Frame();

        var board = rig.World.FindFirst<Scoreboard>()!;
        var labels = board.scoreboardInstanceList.SelectMany(i => new[] { i.pointsDisplay!.label!, i.playersRemainingDisplay!.label! }).ToList();
        // Two labels are taken from each scoreboard instance, so four means that two instances
        // exist.
        Assert.Equal(4, labels.Count);
        Assert.Contains(labels, l => l.Text.EndsWith("  0", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.Text == "1 of 1 in");
        // The new colours must be set before the shot is taken, as the searches below look for
        // exactly these.
        foreach (var l in labels) l.Color = BoardText;
        var hp = rig.World.FindFirst<PlayerHud>()!.hitPointsText!;
        Assert.Equal("Hit points: 3", hp.Text);
        hp.Color = HpText;

        var shot = rig.Shot();
        try
        {
            WindowRig.Export(shot, "hud");
            var boardPixels = ColorPatch.Find(shot, BoardText, 40);
            var hpPixels = ColorPatch.Find(shot, HpText, 40);
            Assert.True(boardPixels.Count > 20, $"no scoreboard text drawn ({boardPixels.Count} pixels)");
            // The pixel count is checked before the position, because a mean over no pixels would
            // say nothing about where the text stands.
            Assert.True(hpPixels.Count > 20, $"no hit-point text drawn ({hpPixels.Count} pixels)");
            // the hit points sit at the bottom left of the screen
            Assert.True(hpPixels.MeanY > 0.8f * shot.Height && hpPixels.MeanX < 0.4f * shot.Width, $"hit points at {hpPixels.MeanX},{hpPixels.MeanY}");
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}
