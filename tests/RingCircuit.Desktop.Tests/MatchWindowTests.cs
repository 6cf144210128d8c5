using System.Numerics;
using Raylib_cs;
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
        using var rig = new WindowRig(3, "match");
        // the set-up steps are not what is looked at here
        var main = rig.LoadArena(playMatch: false);
        var world = rig.World;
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

        var shots = new List<Image>();
        int loaded = world.Time.FrameCount;
        rig.Window.Renderer.AfterDraw = () =>
        {
            if (world.Time.FrameCount - loaded is 6 or 14) shots.Add(Raylib.LoadImageFromScreen());
        };
        rig.Frame(8);
        path.ShowPredictionPath();
        rig.Frame(8);
        Assert.Equal(2, shots.Count);
        try
        {
            WindowRig.Export(shots[0], "crosshair");
            WindowRig.Export(shots[1], "path");

            // the crosshair: at the middle of the view, where the camera's ray meets the floor
            var (n, cx, cy, _, _) = ColorPatch.Find(shots[0], CrosshairColor, 12);
            Assert.True(n > 20, $"the crosshair expected on screen, {n} pixels");
            Assert.InRange(cx, 320 - 20, 320 + 20);
            Assert.InRange(cy, 180 - 20, 180 + 20);
            Assert.True(crosshair.hittingSomething);
            Assert.Equal(0, ColorPatch.Find(shots[0], PointColor, 12).Count);

            // the path: ten points running away from the near slot, and the crosshair hidden meanwhile
            var (points, _, _, minY, maxY) = ColorPatch.Find(shots[1], PointColor, 12);
            Assert.True(points > 30, $"the prediction points expected on screen, {points} pixels");
            Assert.True(maxY - minY > 60, $"the path spans rows {minY}..{maxY}");
            Assert.Equal(0, ColorPatch.Find(shots[1], CrosshairColor, 12).Count);
        }
        finally
        {
            foreach (var s in shots) Raylib.UnloadImage(s);
        }
    }
}
