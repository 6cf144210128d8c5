using System.Numerics;
using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using EColor = RingCircuit.Platform.Engine.Color;
using Material = RingCircuit.Platform.Render.Material;

namespace RingCircuit.Desktop.Tests;

/// <summary>The arena in a real window with the match's crosshair, then with a prediction path across the floor.</summary>
public class MatchWindowTests
{
    private static readonly EColor CrosshairColor = new(1f, 0f, 1f);
    private static readonly EColor PointColor = new(0f, 1f, 0f);

    [SkippableFact]
    public void TheCrosshairSitsWhereTheViewMeetsTheArenaAndThePathShowsInItsPlace()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);

        var world = new GameWorld(3);
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        MatchStateMachine.AddToArena(world);
        var main = world.FindFirst<Main>()!;
        main.mainFSM!.Enabled = false; // the set-up steps are not what is looked at here
        var crosshair = main.crosshair!;
        crosshair.pulseColorLow = crosshair.pulseColorHigh = CrosshairColor;
        crosshair.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.02f);
        var path = main.discPath!;
        // a colour of the test's own, shaded as the game's points are
        foreach (var r in path.predictionPrefab!.GetComponentsInChildren<MeshRenderer>(true)) r.Material = new Material(PointColor) { Emission = r.Material.Emission };

        // the local player's holster and disc at the near slot, aiming down the arena
        var disc = world.Instantiate(DiscEntityContent.BuildDisc(world)).GetComponent<Disc>()!;
        var holster = world.CreateObject("Holster").AddComponent<DiscHolster>();
        holster.discComponent = disc;
        path.discHolster = holster;
        path.startPos = world.CreateObject("Ground", new Vector3(0, 0, -6)).Transform;
        path.throwTarget = world.CreateObject("Aim", new Vector3(0, 1.2f, 6)).Transform;
        path.UpdateThrowPrediction(12f, Vector2.Zero);

        using var window = new DesktopWindow(world, "match", 640, 360, audio: false);
        var shots = new List<Image>();
        window.Renderer.AfterDraw = () =>
        {
            if (world.Time.FrameCount is 6 or 14) shots.Add(Raylib.LoadImageFromScreen());
        };
        for (int i = 0; i < 8; i++) window.Frame();
        path.ShowPredictionPath();
        for (int i = 0; i < 8; i++) window.Frame();
        Assert.Equal(2, shots.Count);
        try
        {
            Raylib.ExportImage(shots[0], Path.Combine(Path.GetTempPath(), $"rc-crosshair-{Environment.ProcessId}.png"));
            Raylib.ExportImage(shots[1], Path.Combine(Path.GetTempPath(), $"rc-path-{Environment.ProcessId}.png"));

            // the crosshair: at the middle of the view, where the camera's ray meets the floor
            var (n, cx, cy, _, _) = Find(shots[0], CrosshairColor);
            Assert.True(n > 20, $"the crosshair expected on screen, {n} pixels");
            Assert.InRange(cx, 320 - 20, 320 + 20);
            Assert.InRange(cy, 180 - 20, 180 + 20);
            Assert.True(crosshair.hittingSomething);
            Assert.Equal(0, Find(shots[0], PointColor).count);

            // the path: ten points running away from the near slot, and the crosshair hidden meanwhile
            var (points, _, _, minY, maxY) = Find(shots[1], PointColor);
            Assert.True(points > 30, $"the prediction points expected on screen, {points} pixels");
            Assert.True(maxY - minY > 60, $"the path spans rows {minY}..{maxY}");
            Assert.Equal(0, Find(shots[1], CrosshairColor).count);
        }
        finally
        {
            foreach (var s in shots) Raylib.UnloadImage(s);
        }
    }

    private static (int count, float meanX, float meanY, int minY, int maxY) Find(Image img, EColor color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0, minY = int.MaxValue, maxY = -1;
        long xs = 0, ys = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - r) > 12 || Math.Abs(c.G - g) > 12 || Math.Abs(c.B - b) > 12) continue;
                n++;
                xs += x;
                ys += y;
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        return n == 0 ? (0, 0, 0, 0, 0) : (n, xs / (float)n, ys / (float)n, minY, maxY);
    }
}
