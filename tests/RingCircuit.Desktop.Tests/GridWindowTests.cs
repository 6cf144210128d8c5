/*
 * Checks by counting coloured pixels that the arena's grids and the path's highlights really reach
 * the screen. Each test builds an arena in its own world, opens a small silent window and calls
 * Capture twice, once with the feature showing and once without, then compares the two counts.
 * Capture hooks the renderer's AfterDraw, so the picture is read while the drawn frame is still
 * there. The colour predicates GridBlue and HighlightRed decide what counts, and only the
 * difference between the two captures matters, since other things on screen may match them too.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;
using Color = Raylib_cs.Color;

namespace RingCircuit.Desktop.Tests;

/// <summary>The arena's grids and the prediction path's highlights in a real window; screenshots kept in the temp folder.</summary>
public class GridWindowTests
{
    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), $"rc-{name}-{Environment.ProcessId}.png");

    /// <summary>Draws frames until the given one, takes it, and counts the pixels the test picks.</summary>
    private static int Capture(DesktopWindow window, GameWorld world, string file, Func<Color, bool> pick, int frames = 6)
    {
        // Minus one means that no picture has been taken yet; zero is a valid result, a picture
        // without a matching pixel.
        int count = -1;
        // With FrameCount at 10 and six frames asked for, the picture is taken at the first draw
        // where the count has reached 15.
        int until = world.Time.FrameCount + frames - 1;
        window.Renderer.AfterDraw = () =>
        {
            // Frames before the target are passed over, and once a count exists later draws leave
            // it alone, so one call takes one picture.
            if (count >= 0 || world.Time.FrameCount < until) return;
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ExportImage(img, file);
                count = 0;
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                        if (pick(Raylib.GetImageColor(img, x, y))) count++;
            }
            finally { Raylib.UnloadImage(img); }
        };
        // One frame more than asked for, so the target is reached whether the counter moves before
        // or after the draw.
        for (int i = 0; i < frames + 1; i++) window.Frame();
        // The callback holds this call's locals and file name, so it is removed before the window
        // draws for anyone else.
        window.Renderer.AfterDraw = null;
        Assert.True(count >= 0, "no screenshot was taken");
        return count;
    }

    /// <summary>
    /// A bright blue that is clearly not grey: (100, 150, 200) passes, while white fails on its red
    /// channel.
    /// </summary>
    private static bool GridBlue(Color c) => c.B > 170 && c.G > 130 && c.R < 150 && c.B > c.R + 60;

    [SkippableFact]
    public void The_floor_and_walls_show_their_grids_from_the_spectator_view()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);

        var world = new GameWorld(7);
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        var main = world.FindFirst<Main>()!;
        using var window = new DesktopWindow(world, "grids", 640, 360, audio: false);
        window.Frame();
        var geometry = main.gameSetupInfo!.arenaInfo!.arenaGeometry!;
        var floorGrid = geometry.Transform.Find("Floor Grid")!.Object;
        Assert.Equal(9 + 12, floorGrid.Transform.Children.Count);

        int with = Capture(window, world, Shot("grids"), GridBlue);
        var grids = geometry.Transform.Children.Select(c => c.Object)
            .Where(o => o.Name is "Floor Grid" or "Floor Glow" || o.Name.StartsWith("Glow ", StringComparison.Ordinal) || o.Name.StartsWith("Trim ", StringComparison.Ordinal))
            .ToList();
        // The objects are found by name, so the count guards the filter: a renamed part would
        // otherwise stay visible in the second picture and shrink the difference.
        Assert.Equal(2 + 4 + 4, grids.Count);
        foreach (var g in grids) g.SetActive(false);
        int without = Capture(window, world, Shot("no-grids"), GridBlue);
        // The margin of 2000 is a little under one percent of the 640 by 360 picture's 230400
        // pixels.
        Assert.True(with > without + 2000, $"the grids' blue expected on screen: {with} pixels with them, {without} without");
    }

    private static bool HighlightRed(Color c) => c.R > 190 && c.G < 130 && c.B < 130;

    [SkippableFact]
    public void A_prediction_path_through_a_body_lights_up_on_screen()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);

        var world = new GameWorld(8);
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        MatchStateMachine.AddToArena(world);
        var main = world.FindFirst<Main>()!;
        var path = main.discPath!;
        // the local player's answers, as the competitor bus gives them: its ground and its holster's disc
        var bus = world.CreateObject("Player").AddComponent<MsgSys>();
        var ground = world.CreateObject("Ground", new Vector3(0f, 0f, -5f)).Transform;
        var disc = world.Instantiate(DiscEntityContent.BuildDisc(world), null, new Vector3(0f, -20f, 0f)).GetComponent<Disc>()!;
        var holster = world.CreateObject("Holster").AddComponent<DiscHolster>();
        holster.discComponent = disc;
        // A handler replies by writing into the ref argument and returning true; here a lambda
        // hands back the ground transform made above.
        var answers = new MsgProc("PlayerMove");
        answers.AddActionDesc("GetPlayerGroundTransform", (ref object? d) => { d = ground; return true; });
        answers.Register(bus);
        holster.msgProc.AddActionDesc("GetDiscHolster", (ref object? d) => { d = holster; return true; });
        holster.msgProc.Register(bus);
        // The path sits on the same bus as the two answers, so the requests it sends there can
        // find them.
        path.msgProc.Register(bus);
        path.startLocalOffset = new Vector3(0f, 1.2f, 0f);
        path.throwTarget = world.CreateObject("Aim", new Vector3(0f, 1.2f, 10f)).Transform;

        using var window = new DesktopWindow(world, "path", 640, 360, audio: false);
        window.Frame();
        object? on = true, power = 9f;
        // The messages take their argument by ref, so the values are kept in object variables
        // outside the function and sent again on every call.
        void Show()
        {
            bus.doThis("DiscPath", "ShowPath", ref on);
            bus.doThis("DiscPath", "SetThrowPower", ref power);
        }
        Show();
        // The baseline: the path is showing but nothing stands in it, so any red counted here
        // belongs to the rest of the scene.
        int unlit = Capture(window, world, Shot("path"), HighlightRed, frames: 3);
        Assert.True(path.predictionPathHolder!.ActiveSelf);
        Assert.All(path.highlights, h => Assert.False(h.highlighted));

        // a body standing across the path, half way along it
        var body = world.CreateObject("Standing Body", new Vector3(0f, 1.2f, -0.5f));
        body.AddComponent<RigidBody>().IsKinematic = true;
        body.AddComponent<CapsuleCollider>().Radius = 0.35f;
        int lit = 0;
        // Up to three rounds, each sending the path's messages again before two more frames, and
        // stopping at the first picture with any red in it.
        for (int i = 0; i < 3 && lit == 0; i++)
        {
            Show();
            lit = Capture(window, world, Shot("path-lit"), HighlightRed, frames: 2);
        }
        Assert.All(path.highlights, h => Assert.True(h.highlighted));
        Assert.True(lit > unlit + 30, $"the lit points expected on screen: {lit} red pixels, {unlit} before");
    }
}
