using Raylib_cs;
using RingCircuit.Platform.Engine;
using EColor = RingCircuit.Platform.Engine.Color;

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
            var (nearCount, nearY) = Find(img, near.teamColorDef!.uniformColor);
            var (farCount, farY) = Find(img, far.teamColorDef!.uniformColor);
            var (helmets, _) = Find(img, near.teamColorDef.helmetColor);
            Assert.True(nearCount > 100, $"the near team's uniform expected on screen, {nearCount} pixels");
            Assert.True(farCount > 30, $"the far team's uniform expected on screen, {farCount} pixels");
            Assert.True(helmets > 5, $"a helmet in the near team's helmet colour expected, {helmets} pixels");
            // the camera looks over the first slot toward the second: the near body stands lower on screen
            Assert.True(nearY > farY, $"near team at y {nearY:0}, far team at y {farY:0}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static (int count, float meanY) Find(Image img, EColor color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0;
        long ys = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                // a lit body shows its colour darker on the faces turned from the light: any shade
                // from half to full brightness counts, each channel within 10 of that shade
                float k = (c.R * r + c.G * g + c.B * b) / (float)(r * r + g * g + b * b);
                if (k >= 0.5f && k <= 1.1f && Math.Abs(c.R - k * r) <= 10 && Math.Abs(c.G - k * g) <= 10 && Math.Abs(c.B - k * b) <= 10)
                {
                    n++;
                    ys += y;
                }
            }
        return (n, n == 0 ? 0 : ys / (float)n);
    }
}
