using System.Runtime.InteropServices;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Desktop;

/// <summary>
/// Starts the game in a window, or headless for "-nographics", "-batchmode", "-purehost", with the
/// microphone "-mic" names. The boot scene reads the rest of the command line (the dedicated host's
/// "-port" and "-pipe").
/// </summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        bool headless = args.Any(a => a is "-nographics" or "-batchmode" or "-purehost");
        using var cts = new CancellationTokenSource();
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; cts.Cancel(); });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; cts.Cancel(); });

        if (!headless && !DisplayCheck.CanOpenDisplay(out var why))
        {
            Log.Warning($"No window: {why}; running headless");
            headless = true;
        }

        var runner = new HeadlessRunner(seed: Environment.TickCount);
        var world = runner.World;
        // the boot scene reads the command line from its world
        CommandLine.Install(world, args);
        // player 0 and the VR runtime exist headless too, with no devices; a window gives them its own
        InputSystem.Install(world, NullInputDevices.Instance);
        VrRuntime.Install(world);
        SaveFile.Install(world);
        var mic = MicrophoneFor(args, headless);
        if (mic != null) Microphone.Install(world, mic);
        GameContent.RegisterScenes(world);
        world.Scenes.LoadImmediate(GameContent.Intro);

        if (headless)
        {
            Log.Info("Ring Circuit running headless");
            return runner.RunRealTime(cts.Token);
        }
        using var window = new DesktopWindow(world);
        ChooseControls(world, args);
        return window.Run(cts.Token);
    }

    /// <summary>
    /// "-controls direct" (keys, mouse and pad, the default), "-controls headset" (the mouse is the
    /// gaze, the left button the headset's touchpad) or "-controls tracked" (a right hand controller
    /// the mouse swings while the right button is held; the left button is its trigger). The menu's
    /// controls screen can change it later.
    /// </summary>
    internal static void ChooseControls(GameWorld world, string[] args)
    {
        int at = Array.IndexOf(args, "-controls");
        if (at < 0) return;
        string value = at + 1 < args.Length ? args[at + 1] : "";
        if (!DesktopControls.TryParse(value, out var profile))
            Log.Warning($"-controls: \"{value}\" is not direct, headset or tracked; using direct");
        DesktopControls.Of(world).Choose(profile);
    }

    /// <summary>
    /// The voice chat's microphone: "-mic FILE.wav" hears a WAV file over and over, "-mic tone" a
    /// steady tone (a desktop without a microphone can still be heard); otherwise the machine's
    /// capture device, except on a headless run (a dedicated host has no player to hear).
    /// </summary>
    private static IMicrophoneSource? MicrophoneFor(string[] args, bool headless)
    {
        int at = Array.IndexOf(args, "-mic");
        if (at < 0) return headless ? null : new OpenAlMicrophone();
        if (at + 1 >= args.Length) return null;
        string value = args[at + 1];
        if (value == "tone") return SampleMicrophone.Tone();
        var file = SampleMicrophone.FromFile(value);
        if (file == null) Log.Warning($"-mic: \"{value}\" is not a 16-bit PCM WAV file; no microphone");
        return file;
    }
}
