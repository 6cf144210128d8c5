/*
 * Checks two things in pictures of the window: that the main panel draws its lines with one marked
 * as selected, and that Play Singles leads to a round with both competitors in view. Both tests
 * boot through a WindowRig and count coloured pixels. The menu test first recolours the buttons
 * through MenuLooks, so that ColorPatch can tell the selected line from the others, while the
 * skirmish test relies on the competitors' own colours.
 */
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>The game booted as the launcher boots it, in a real window: the menu shows, and its selection moves.</summary>
public class MenuWindowTests
{
    /// <summary>
    /// Magenta and green share no channel, so neither line colour can pass for the other within the
    /// tolerance of 40.
    /// </summary>
    private static readonly EColor Selected = new(1f, 0f, 1f);
    private static readonly EColor Normal = new(0f, 1f, 0f);

    [SkippableFact]
    public void TheBootShowsTheMenuLinesWithTheSelectedOneMarked()
    {
        using var rig = new WindowRig(3, "menu");
        rig.BootToMenu();
        Assert.Equal(GameContent.MainMenu, rig.World.Scenes.CurrentName);

        MenuLooks.Mark(rig.World.Find("Main Panel")!, Selected, Normal);
        var shots = new List<Image>();
        // Adds a picture per drawn frame: index 3 is the last before the move down, and the final
        // one shows the menu after it.
        rig.Window.Renderer.AfterDraw = () => shots.Add(Raylib.LoadImageFromScreen());
        rig.Frame(4);
        RingCircuit.Platform.Ui.UiEventSystem.Of(rig.World)!.Navigate(RingCircuit.Platform.Ui.UiDirection.Down);
        rig.Frame(4);
        rig.Window.Renderer.AfterDraw = null;
        try
        {
            WindowRig.Export(shots[3], "menu");
            var first = ColorPatch.Find(shots[3], Selected, 40);
            var firstNormal = ColorPatch.Find(shots[3], Normal, 40);
            var second = ColorPatch.Find(shots[^1], Selected, 40);
            Assert.True(first.Count > 20, $"no selected line drawn ({first.Count} pixels)");
            // four more lines, below the selected first one
            Assert.True(firstNormal.Count > 4 * 20, $"the other lines are missing ({firstNormal.Count} pixels)");
            Assert.True(firstNormal.MinY > first.MaxY, $"the other lines start at {firstNormal.MinY}, the first ends at {first.MaxY}");
            // With 360 rows, the first line's mean must lie between rows 129.6 and 172.8, and the
            // move below must cover 21.6 to 36 rows.
            Assert.InRange(first.MeanY, 0.36f * 360, 0.48f * 360);
            // the selection moved one line down
            Assert.InRange(second.MeanY - first.MeanY, 0.06f * 360, 0.10f * 360);
            Assert.Equal("Play Doubles", MenuLooks.SelectedLabel(rig.World));
        }
        finally
        {
            // Every captured picture holds native memory, including those not examined.
            foreach (var s in shots) Raylib.UnloadImage(s);
        }
    }

    [SkippableFact]
    public void PlaySinglesFromTheMenuReachesTheFirstRoundInTheWindow()
    {
        using var rig = new WindowRig(4, "skirmish");
        var main = rig.BootToGameOn();
        Assert.Equal(2, main.competitorMgr!.GetCompetitorList().Count);

        var shot = rig.Shot();
        try
        {
            WindowRig.Export(shot, "skirmish");
            // the arena's dark floor and walls, the blue player near the view and the red opponent across the floor
            int blue = 0, red = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = Raylib.GetImageColor(shot, x, y);
                    // The channel must be bright and lead by more than 80: (20, 60, 130) counts as
                    // blue, while a dark (0, 0, 90) does not.
                    if (c.B > c.R + 80 && c.B > 120) blue++;
                    if (c.R > c.B + 80 && c.R > 120) red++;
                }
            Assert.True(blue > 30, $"the player is not in view ({blue} blue pixels)");
            Assert.True(red > 10, $"the opponent is not in view ({red} red pixels)");
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}
