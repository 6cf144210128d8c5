using System.Diagnostics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Services.Tests;

/// <summary>
/// A player's game as the launcher starts it, headless, in this process: scripted devices, the VR
/// stand-in, the scenes, booted at "intro" with its command line. Its frames are stepped in real
/// time alongside the others', since the service and the dedicated host are real processes.
/// </summary>
internal sealed class GamePlayer : IDisposable
{
    public readonly HeadlessRunner Runner;
    public readonly ScriptedInputDevices Devices = new();

    public GamePlayer(string name, int seed, params string[] args)
    {
        Name = name;
        Runner = new HeadlessRunner(seed);
        // a person plays this game: what shows or aims for them (the crosshair the throws aim at) runs, as under a window
        World.Headless = false;
        using var _ = World.MakeCurrent();
        CommandLine.Install(World, args);
        InputSystem.Install(World, Devices);
        VrRuntime.Install(World);
        // a player never broadcasts for LAN games: it asks this machine's discard port, where nobody answers
        WorldSettings.Of(World).lanDiscoveryEndPoints.Add(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 9));
        GameContent.RegisterScenes(World);
        World.Scenes.LoadImmediate(GameContent.Intro);
    }

    public string Name { get; }

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long frames;

    /// <summary>Frames stepped so far.</summary>
    public long Frames => frames;

    /// <summary>
    /// Steps the frames real time asks for: the service and the dedicated host keep real time, so
    /// a player whose frames ran ahead (or fell behind) would send its commands at another pace
    /// than the host's. A starved machine gets a few frames at once, never more than a few.
    /// </summary>
    public void Tick()
    {
        long due = (long)(clock.Elapsed.TotalSeconds / Runner.FrameDelta);
        for (int n = 0; frames < due && n < 4; n++, frames++) Runner.Step();
        if (frames < due - 4) frames = due - 4;
    }
    public GameWorld World => Runner.World;
    public string? Scene => World.Scenes.CurrentName;
    public NetControl? Net => World.FindFirst<NetControl>();
    public MainMenu? Menu => World.FindFirst<MainMenu>();
    public string? MenuState => Menu?.stateMachine?.ActiveStateName;

    public void Send(string evnt)
    {
        using var _ = World.MakeCurrent();
        Menu!.stateMachine!.SendEvent(evnt);
    }

    public T In<T>(Func<T> f)
    {
        using var _ = World.MakeCurrent();
        return f();
    }

    /// <summary>Steps every player until the condition holds; fails the test with each one's state when it does not in time.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan patience, params GamePlayer[] players)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            foreach (var p in players) p.Tick();
            if (condition()) return;
            Thread.Sleep(1);
        }
        Assert.Fail($"{what}: not within {patience.TotalSeconds:0} s; " + string.Join("; ", players.Select(p => $"{p.Name} in \"{p.Scene}\", menu {p.MenuState ?? "-"}")));
    }

    public override string ToString() => Name;

    public void Dispose()
    {
        using var _ = World.MakeCurrent();
        foreach (var w in World.FindAll<PhotonLBClient>()) w.client?.Disconnect();
        RingCircuit.Platform.Net.NetRuntime.Of(World)?.Shutdown();
    }
}
