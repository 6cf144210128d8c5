using Raylib_cs;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>The arena scene in a real window: competitors at their team slots in their team colours.</summary>
public class ArenaWindowTests
{
    [SkippableFact]
    public void TwoCompetitorsStandAtTheirTeamSlotsInTheirTeamColours()
    {
        using var rig = new WindowRig(2, "arena");
        // one competitor a team, as the host's set-up deals them; the arena registers them, the attach sequence builds them
        var setup = rig.MakeSetup();
        var near = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        var far = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        rig.LoadArena();
        rig.Frame();
        foreach (var info in new[] { near, far }) rig.Spawn(info);

        Image img = default;
        bool taken = false;
        var world = rig.World;
        int spawned = world.Time.FrameCount;
        rig.Window.Renderer.AfterDraw = () =>
        {
            if (world.Time.FrameCount - spawned < 5 || taken) return;
            img = Raylib.LoadImageFromScreen();
            taken = true;
        };
        rig.Frame(8);
        Assert.True(taken);
        try
        {
            WindowRig.Export(img, "arena");
            var nearPatch = ColorPatch.Find(img, near.teamColorDef!.uniformColor, 10);
            var farPatch = ColorPatch.Find(img, far.teamColorDef!.uniformColor, 10);
            int helmets = ColorPatch.Find(img, near.teamColorDef.helmetColor, 10).Count;
            Assert.True(nearPatch.Count > 100, $"the near team's uniform expected on screen, {nearPatch.Count} pixels");
            Assert.True(farPatch.Count > 30, $"the far team's uniform expected on screen, {farPatch.Count} pixels");
            Assert.True(helmets > 5, $"a helmet in the near team's helmet colour expected, {helmets} pixels");
            // the camera looks over the first slot toward the second: the near body stands lower on screen
            Assert.True(nearPatch.MeanY > farPatch.MeanY, $"near team at y {nearPatch.MeanY:0}, far team at y {farPatch.MeanY:0}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
