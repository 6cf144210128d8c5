using Raylib_cs;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Desktop;

/// <summary>The native window: opens it, runs the frame loop at the display's refresh rate, closes it.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static bool audioWarned;
    private readonly float? fixedStep;
    private readonly Action drawUi;

    public DesktopWindow(GameWorld world, string title = "Ring Circuit", int width = DefaultWidth, int height = DefaultHeight, bool audio = true, bool? msaa = null)
    {
        World = world;
        Loop = new FrameLoop(world);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // MSAA by the GL renderer unless the caller decides (the render bench measures both)
        Msaa = WindowGraphics.Open(width, height, title, msaa);
        Raylib.SetTargetFPS(WindowGraphics.FrameCap());
        // Esc is the headset's back button ("OculusBack"), not a way out of the window
        Raylib.SetExitKey(KeyboardKey.Null);
        world.Headless = false;
        // the devices phase reads input before the VR runtime turns the head with it
        Devices = new RaylibInputDevices();
        Input = InputSystem.Install(world, Devices);
        Vr = VrRuntime.Install(world);
        Renderer = new RaylibRenderer(world);
        world.AddService(Renderer);
        UiRenderer = new RaylibUiRenderer(world);
        drawUi = UiRenderer.Draw;
        if (audio) InitAudio();
    }

    public GameWorld World { get; }
    public FrameLoop Loop { get; }
    public RaylibRenderer Renderer { get; }
    /// <summary>The menus and other UI canvases, drawn over the scene in every frame.</summary>
    public RaylibUiRenderer UiRenderer { get; }
    public bool Msaa { get; }
    public RaylibInputDevices Devices { get; }
    public InputSystem Input { get; }
    public VrRuntime Vr { get; }
    public bool AudioAvailable { get; private set; }
    /// <summary>The sound output, present only while a sound device is open.</summary>
    public RaylibAudioOutput? Audio { get; private set; }
    /// <summary>The world's audio mix that the output plays; present with the output.</summary>
    public AudioMixer? Mixer { get; private set; }

    /// <summary>
    /// Null, as the game runs: each frame advances the game by the real time since the last, and frames
    /// are paced. A step (in seconds, above zero), given when the window is made: each frame advances the
    /// game by exactly that, whatever the wall clock says, and frames are not paced, so a run goes as
    /// fast as the renderer allows and the same way every time, as on the headless runner.
    /// </summary>
    public float? FixedStep
    {
        get => fixedStep;
        init
        {
            fixedStep = value;
            if (value != null) Raylib.SetTargetFPS(0);
        }
    }

    private void InitAudio()
    {
        Raylib.InitAudioDevice();
        AudioAvailable = Raylib.IsAudioDeviceReady();
        if (!AudioAvailable && !audioWarned)
        {
            audioWarned = true;
            Log.Warning("Audio device not available; running without sound");
        }
        if (!AudioAvailable) return;
        Mixer = new AudioMixer();
        World.AddService(Mixer);
        Audio = new RaylibAudioOutput(Mixer);
        World.AddService(Audio);
    }

    /// <summary>One frame: the fixed step when one is set, else the real frame time.</summary>
    public void Frame()
    {
        // the UI goes over the drawn scene before the frame is shown; a caller's own step (a screenshot) comes after it
        var after = Renderer.AfterDraw;
        Renderer.AfterDraw = after == null ? drawUi : () => { drawUi(); after(); };
        try { Loop.RunFrame(fixedStep ?? Raylib.GetFrameTime()); }
        finally { Renderer.AfterDraw = after; }
        AnswerPlatformMenu();
    }

    /// <summary>
    /// The headset's own menus, stood in for by a line of text the renderer shows: the global
    /// menu quits on Q, the quit confirmation on Enter; Esc (or Enter in the global menu) resumes.
    /// </summary>
    private void AnswerPlatformMenu()
    {
        switch (Vr.ShowingMenu)
        {
            case VrMenu.Global:
                if (Raylib.IsKeyPressed(KeyboardKey.Q)) { Vr.CloseMenu(); World.Quit(0); }
                else if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter)) Vr.CloseMenu();
                break;
            case VrMenu.ConfirmQuit:
                if (Raylib.IsKeyPressed(KeyboardKey.Enter)) Vr.CloseMenu(confirmQuit: true);
                else if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Vr.CloseMenu();
                break;
        }
    }

    public int Run(CancellationToken token)
    {
        while (!token.IsCancellationRequested && !Raylib.WindowShouldClose() && !World.QuitRequested)
            Frame();
        return World.QuitRequested ? World.ExitCode : 0;
    }

    public void Dispose()
    {
        World.RemoveService(Renderer);
        Renderer.Dispose();
        UiRenderer.Dispose();
        Devices.Release();
        // the world may run on headless: its input keeps answering, with nothing pressed
        if (ReferenceEquals(Input.InputDevices, Devices)) Input.InputDevices = NullInputDevices.Instance;
        if (Audio != null)
        {
            World.RemoveService(Audio);
            Audio.Dispose();
        }
        if (Mixer != null) World.RemoveService(Mixer);
        if (AudioAvailable) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
