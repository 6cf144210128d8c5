using System.Numerics;
using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>A disc in the window: thrown with a curve, off a wall, and home again; a sequence of screenshots.</summary>
public class DiscWindowTests
{
    [SkippableFact]
    public void A_thrown_disc_curves_bounces_off_a_wall_and_comes_home()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);

        var world = new GameWorld(4);
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        var competitorTemplate = CompetitorEntityContent.BuildCompetitor(world);
        var moverTemplate = CompetitorEntityContent.BuildMover(world);
        var discTemplate = DiscEntityContent.BuildDisc(world);
        var main = world.FindFirst<Main>()!;
        using var window = new DesktopWindow(world, "discs", 640, 360, audio: false);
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
        var walls = new List<string>();
        var log = new MsgProc("WallLog");
        log.ListenFor("DiscHit", (ref object? d) => { if (d is CollisionInfo ci) walls.Add(ci.gameObject!.Name); return true; });
        log.Register(main.mainMsgSys!);
        for (int i = 0; i < 30; i++) window.Frame();
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);

        var holster = comp.discHolster!;
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 0.8f));
        holster.Throw(dir * 14f, holster.Transform.Position, MathEx.LookRotation(dir), new Vector2(-0.6f, 0f), false);

        var shots = new List<(int frame, int discPixels, float x)>();
        var color = info.teamColorDef!.discColor;
        string dirOut = Path.Combine(Path.GetTempPath(), $"rc-disc-{Environment.ProcessId}");
        Directory.CreateDirectory(dirOut);
        int frame = 0;
        window.Renderer.AfterDraw = () =>
        {
            if (frame % 12 != 0 || frame > 300) return;
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ExportImage(img, Path.Combine(dirOut, $"disc-{frame:000}.png"));
                var (n, x) = Find(img, color);
                shots.Add((frame, n, x));
            }
            finally { Raylib.UnloadImage(img); }
        };
        var path = new List<Vector3>();
        for (frame = 1; frame <= 300 && !(frame > 60 && disc.discStatus == Disc.DiscStatus.Holstered); frame++)
        {
            window.Frame();
            path.Add(disc.myTransform!.Position);
        }

        Assert.Contains(walls, w => w.StartsWith("Wall ", StringComparison.Ordinal));
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);
        // the path bends before the first wall: its heading turns while nothing has touched it
        var h0 = Vector3.Normalize(path[5] - path[0]);
        var h1 = Vector3.Normalize(path[20] - path[15]);
        Assert.True(MathEx.Angle(h0, h1) > 5f, $"no curve: {MathEx.Angle(h0, h1)} degrees");
        Assert.True(shots.Count >= 4);
        Assert.True(shots.Count(s => s.discPixels > 3) >= 3, string.Join(", ", shots.Select(s => $"{s.frame}:{s.discPixels}")));
    }

    private static (int count, float meanX) Find(Image img, EColor color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0;
        long xs = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12)
                {
                    n++;
                    xs += x;
                }
            }
        return (n, n == 0 ? 0 : xs / (float)n);
    }
}
