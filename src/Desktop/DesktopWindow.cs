using Raylib_cs;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop;

/// <summary>The native window: opens it, runs the frame loop at 60 fps, closes it.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static bool audioWarned;

    public DesktopWindow(GameWorld world, string title = "Ring Circuit", int width = DefaultWidth, int height = DefaultHeight, bool audio = true)
    {
        World = world;
        Loop = new FrameLoop(world);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        Raylib.SetTargetFPS(60);
        world.Headless = false;
        Renderer = new RaylibRenderer(world);
        world.AddService(Renderer);
        if (audio) InitAudio();
    }

    public GameWorld World { get; }
    public FrameLoop Loop { get; }
    public RaylibRenderer Renderer { get; }
    public bool AudioAvailable { get; private set; }

    private void InitAudio()
    {
        Raylib.InitAudioDevice();
        AudioAvailable = Raylib.IsAudioDeviceReady();
        if (!AudioAvailable && !audioWarned)
        {
            audioWarned = true;
            Log.Warning("Audio device not available; running without sound");
        }
    }

    /// <summary>One frame with the real frame time.</summary>
    public void Frame() => Loop.RunFrame(Raylib.GetFrameTime());

    public int Run(CancellationToken token)
    {
        while (!token.IsCancellationRequested && !Raylib.WindowShouldClose() && !World.QuitRequested)
            Frame();
        return World.QuitRequested ? World.ExitCode : 0;
    }

    public void Dispose()
    {
        World.RemoveService(Renderer);
        if (AudioAvailable) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
