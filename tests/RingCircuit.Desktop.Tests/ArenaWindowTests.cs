using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>The arena scene in a real window: competitors at their team slots in their team colours.</summary>
public class ArenaWindowTests
{
    [SkippableFact]
    public void TwoCompetitorsStandAtTheirTeamSlotsInTheirTeamColours()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);

        var world = new GameWorld(2);
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        var competitorTemplate = CompetitorEntityContent.BuildCompetitor(world);
        var moverTemplate = CompetitorEntityContent.BuildMover(world);
        var main = world.FindFirst<Main>()!;
        using var window = new DesktopWindow(world, "arena", 640, 360, audio: false);
        window.Frame();

        // one competitor a team, as the host's set-up deals them; the attach sequence builds them
        var setup = main.gameSetupInfo!.compSetup!;
        var near = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        var far = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        main.RegisterTeams();
        main.RegisterArena();
        main.GetReadyArena();
        foreach (var info in new[] { near, far })
        {
            var comp = world.Instantiate(competitorTemplate).GetComponent<Competitor>()!;
            comp.Initialize(main, info, info.teamColorDef!);
            comp.moveController!.readyToAssign = true;
            world.Instantiate(moverTemplate).GetComponent<ka.Mover>()!.moverID = info.moverID;
        }

        Image img = default;
        bool taken = false;
        window.Renderer.AfterDraw = () =>
        {
            if (world.Time.FrameCount < 6 || taken) return;
            img = Raylib.LoadImageFromScreen();
            taken = true;
        };
        for (int i = 0; i < 8; i++) window.Frame();
        Assert.True(taken);
        try
        {
            Raylib.ExportImage(img, Path.Combine(Path.GetTempPath(), $"rc-arena-{Environment.ProcessId}.png"));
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
