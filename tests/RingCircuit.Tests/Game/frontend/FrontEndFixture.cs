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
        // a test's game never broadcasts: it asks 127.0.0.1 for LAN games, where nothing answers unless its "-lan" says
        Settings.lanDiscoveryEndPoints.Add(NoLanGames);
        GameContent.RegisterScenes(World);
        World.Scenes.LoadImmediate(GameContent.Intro);
    }

    /// <summary>The discard port of this machine: LAN game requests sent there find nobody.</summary>
    public static readonly System.Net.IPEndPoint NoLanGames = new(System.Net.IPAddress.Loopback, 9);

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
