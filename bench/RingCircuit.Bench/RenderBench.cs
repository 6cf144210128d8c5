using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RingCircuit.Desktop;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using CameraMode = RingCircuit.Game.Presentation.CameraMode;

namespace RingCircuit.Bench;

/// <summary>
/// The window's frame cost in a full doubles arena: the game booted from its menu into a doubles
/// skirmish (the crowd, the computers throwing, wall flashes, glows and the scoreboard), then a fixed
/// number of frames uncapped from the player's view and from the spectator's, without and with MSAA.
/// </summary>
internal static class RenderBench
{
    private const int Warmup = 60;
    private const int Frames = 600;
    private const float Step = 1f / 60f;

    /// <summary>Marks the renderer's part of the frame: one of these runs just before it, one just after.</summary>
    private sealed class Stamp : IFrameService
    {
        public readonly Stopwatch Clock;
        public double At;
        public Stamp(Stopwatch clock) => Clock = clock;
        public void Render() => At = Clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>With a folder, a screenshot of each view (without MSAA) is saved there as it starts.</summary>
    public static void Run(string? screenshots = null)
    {
        if (!DisplayCheck.CanOpenDisplay(out var why))
        {
            Console.WriteLine($"render: skipped ({why})");
            return;
        }
        // the game reads the command line at boot; the bench's own arguments are not for it
        CommandLine.Args = Array.Empty<string>();
        // without MSAA first: raylib keeps its window flags for the process, MSAA included
        foreach (bool msaa in new[] { false, true })
        {
            var world = new GameWorld(11, "render bench");
            using var scope = world.MakeCurrent();
            var clock = Stopwatch.StartNew();
            var before = new Stamp(clock);
            world.AddService(before);
            using var window = new DesktopWindow(world, "render bench", 1280, 720, audio: false, msaa: msaa);
            var after = new Stamp(clock);
            world.AddService(after);
            Raylib.SetTargetFPS(0);
            bool counting = DrawCallCounter.Install();
            var main = BootToDoubles(world, window);
            var cameras = main.cameraMgr!;
            foreach (var (view, mode) in new[] { ("player", cameras.cameraMode), ("spectator", CameraMode.Spectator) })
            {
                cameras.SetMode(mode);
                for (int i = 0; i < Warmup; i++) window.Loop.RunFrame(Step);
                if (screenshots != null && !msaa) Screenshot(window, Path.Combine(screenshots, $"render-{view}.png"));
                double frame = 0, render = 0;
                long draws = DrawCallCounter.Count;
                for (int i = 0; i < Frames; i++)
                {
                    double start = clock.Elapsed.TotalMilliseconds;
                    window.Loop.RunFrame(Step);
                    frame += clock.Elapsed.TotalMilliseconds - start;
                    render += after.At - before.At;
                }
                draws = DrawCallCounter.Count - draws;
                frame /= Frames;
                render /= Frames;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"render, doubles arena, {view} view, 1280x720, MSAA {(msaa ? "4x" : "off")}: frame {frame:F2} ms ({1000 / frame:F1} fps)  update {frame - render:F2} ms  render {render:F2} ms  {(counting ? $"{draws / (double)Frames:F0} draw calls a frame" : "draw calls not counted here")}"));
            }
        }
    }

    private static void Screenshot(DesktopWindow window, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        window.Renderer.AfterDraw = () =>
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, file);
            Raylib.UnloadImage(img);
        };
        window.Loop.RunFrame(Step);
        window.Renderer.AfterDraw = null;
        Console.WriteLine($"render: screenshot {file}");
    }

    /// <summary>From the intro through the menu's "Play Doubles" to the first round.</summary>
    private static Main BootToDoubles(GameWorld world, DesktopWindow window)
    {
        GameContent.RegisterScenes(world);
        world.Scenes.LoadImmediate(GameContent.Intro);
        for (int i = 0; i < 600 && world.Scenes.CurrentName != GameContent.MainMenu; i++) window.Loop.RunFrame(Step);
        window.Loop.RunFrame(Step);
        var events = RingCircuit.Platform.Ui.UiEventSystem.Of(world)!;
        string Selected() => events.CurrentSelected?.GetComponent<RingCircuit.Platform.Ui.UiSelectable>()?.Label ?? "";
        for (int i = 0; i < 10 && Selected() != "Play Doubles"; i++) events.Navigate(RingCircuit.Platform.Ui.UiDirection.Down);
        events.Submit();
        for (int i = 0; i < 1800; i++)
        {
            window.Loop.RunFrame(Step);
            var main = world.Scenes.CurrentName == GameContent.Main ? world.FindFirst<Main>() : null;
            if (main?.mainFSM?.ActiveStateName == "GameOn") return main;
        }
        throw new InvalidOperationException("the doubles skirmish did not reach its first round");
    }
}
