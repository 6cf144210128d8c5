using System.Numerics;
using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>A disc thrown at the far wall lights up the team's pulse there; screenshots before and after.</summary>
public class EffectsWindowTests
{
    [SkippableFact]
    public void A_disc_hitting_the_far_wall_shows_a_wall_flash_in_the_window()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);

        var world = new GameWorld(4);
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        EffectsContent.AddToArena(world);
        var competitorTemplate = CompetitorEntityContent.BuildCompetitor(world);
        var moverTemplate = CompetitorEntityContent.BuildMover(world);
        var discTemplate = DiscEntityContent.BuildDisc(world);
        var main = world.FindFirst<Main>()!;
        using var window = new DesktopWindow(world, "flashes", 640, 360, audio: false);
        window.Frame();

        var setup = main.gameSetupInfo!.compSetup!;
        var info = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        main.RegisterTeams();
        main.RegisterArena();
        main.GetReadyArena();
        var comp = world.Instantiate(competitorTemplate).GetComponent<Competitor>()!;
        comp.Initialize(main, info, info.teamColorDef!);
        comp.moveController!.readyToAssign = true;
        world.Instantiate(moverTemplate).GetComponent<ka.Mover>()!.moverID = info.moverID;
        var disc = world.Instantiate(discTemplate, null, new Vector3(0, 1, 0)).GetComponent<Disc>()!;
        disc.competitorID = info.competitorID;
        disc.moverID = info.moverID + 1000;
        disc.moveController!.moverID = disc.moverID;
        world.Instantiate(moverTemplate).GetComponent<ka.Mover>()!.moverID = disc.moverID;
        var hits = new List<CollisionInfo>();
        var log = new MsgProc("WallLog");
        log.ListenFor("DiscHit", (ref object? d) => { if (d is CollisionInfo ci) hits.Add(ci); return true; });
        log.Register(main.mainMsgSys!);
        for (int i = 0; i < 30; i++) window.Frame();
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);

        string dirOut = Path.Combine(Path.GetTempPath(), $"rc-flash-{Environment.ProcessId}");
        Directory.CreateDirectory(dirOut);
        var pulse = info.teamColorDef!.wallPulseColor;
        int shot = 0;
        var counts = new List<int>();
        bool capture = true;
        window.Renderer.AfterDraw = () =>
        {
            if (!capture) return;
            capture = false;
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ExportImage(img, Path.Combine(dirOut, $"flash-{shot++}.png"));
                counts.Add(CountNear(img, pulse));
            }
            finally { Raylib.UnloadImage(img); }
        };
        window.Frame();

        var holster = comp.discHolster!;
        var dir = Vector3.Normalize(new Vector3(0.15f, 0.05f, 1f));
        holster.Throw(dir * 14f, holster.Transform.Position, MathEx.LookRotation(dir), Vector2.Zero, false);
        for (int i = 0; i < 120 && !hits.Any(h => h.gameObject!.Name == "Wall North"); i++) window.Frame();
        Assert.Contains(hits, h => h.gameObject!.Name == "Wall North");
        for (int i = 0; i < 4; i++) window.Frame();
        capture = true;
        window.Frame();

        var flash = main.flashMgr!.teamFlashInstances[info.teamColorDef!].First(f => f.pulseTimer > 0f);
        Assert.True(flash.vertColors[0].A > 0.3f);
        Assert.Equal(2, counts.Count);
        // the lit pulse covers a patch of the far wall that showed none of its colour before the hit
        Assert.True(counts[1] > counts[0] + 150, $"pulse pixels before {counts[0]}, after {counts[1]} (screenshots in {dirOut})");
    }

    /// <summary>Pixels whose colour is close to the pulse colour blended well over the wall.</summary>
    private static int CountNear(Image img, RingCircuit.Platform.Engine.Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - r) <= 40 && Math.Abs(c.G - g) <= 40 && Math.Abs(c.B - b) <= 40) n++;
            }
        return n;
    }
}
