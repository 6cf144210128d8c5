using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The game as the launcher starts it, headless: scripted devices, the VR stand-in, the scenes, booted at "intro".</summary>
internal sealed class FrontEndFixture : IDisposable
{
    public readonly HeadlessRunner Runner = new(seed: 5);
    public readonly ScriptedInputDevices Devices = new();
    public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);

    public FrontEndFixture(params string[] args)
    {
        using var _ = World.MakeCurrent();
        CommandLine.Install(World, args);
        InputSystem.Install(World, Devices);
        VrRuntime.Install(World);
        // a test's game asks for LAN games on 127.0.0.1 only, at the end points its "-lan" names
        Settings.lanDiscoveryEndPoints.Clear();
        GameContent.RegisterScenes(World);
        World.Scenes.LoadImmediate(GameContent.Intro);
    }

    public GameWorld World => Runner.World;
    public WorldSettings Settings => WorldSettings.Of(World);

    public void Until(Func<bool> condition, int maxFrames, string what) =>
        Assert.True(Runner.StepUntil(condition, maxFrames), what);

    public void UntilScene(string scene, int maxFrames = 300) =>
        Until(() => World.Scenes.CurrentName == scene && !World.Scenes.LoadPending, maxFrames, $"the game did not reach \"{scene}\"");

    /// <summary>Holds a key for a few frames, then lets go.</summary>
    public void Tap(Key key)
    {
        Devices.Press(key);
        Runner.Step(3);
        Devices.Release(key);
        Runner.Step(3);
    }

    public void Dispose()
    {
        RingCircuit.Platform.Net.NetRuntime.Of(World)?.Shutdown();
        Log.Dispose();
    }
}
