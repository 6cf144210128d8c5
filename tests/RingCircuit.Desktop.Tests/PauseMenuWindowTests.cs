using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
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
        using var rig = new WindowRig(6, "pause");
        var main = rig.BootToGameOn();

        MenuLooks.Mark(main.pauseCanvas!, Selected, Normal);
        var before = rig.Shot();
        main.SetPause(true);
        rig.Frame(3);
        var shot = rig.Shot();
        try
        {
            WindowRig.Export(shot, "pause");
            Assert.True(main.gamePaused);
            Assert.Equal("Menu", main.pauseFSM!.ActiveStateName);
            Assert.Equal(0, ColorPatch.Find(before, Selected, 40).Count);
            var sel = ColorPatch.Find(shot, Selected, 40);
            var rest = ColorPatch.Find(shot, Normal, 40);
            Assert.True(sel.Count > 20, $"no selected line drawn ({sel.Count} pixels)");
            Assert.InRange(sel.MeanY, 0.36f * 360, 0.48f * 360);
            // the two other lines below "Resume"
            Assert.True(rest.Count > 2 * 20, $"the other lines are missing ({rest.Count} pixels)");
            Assert.True(rest.MinY > sel.MaxY, $"the other lines start at {rest.MinY}, the first ends at {sel.MaxY}");
            Assert.Equal(PauseMenuContent.Resume, MenuLooks.SelectedLabel(rig.World));
            // the arena is still drawn behind the menu: most of the view is not the bare sky
            var sky = main.arenaInfo!.skybox!.Color;
            Assert.True(ColorPatch.Share(shot, sky, 8) < 0.8f, "the arena is not drawn behind the pause menu");
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(shot);
        }
    }
}
