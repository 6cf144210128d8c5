using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Desktop.Tests;

/// <summary>
/// A world in a real window on the fixed-step clock, with the game's scenes registered as the
/// launcher registers them. The arena is reached the way the game reaches it: booted at "intro" and
/// played from the menu's selected line to the first round; or the scene-persistent set-up made as
/// the menu makes it, its records dealt, and the arena scene loaded by name, whose match machine
/// then registers the arena and the teams in its first frame. Bodies and discs that are not spawned
/// through a kit are set up from their records as the attach sequence sets them up.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    /// <summary>The game time each frame advances, whatever the renderer's speed: the headless runner's frame.</summary>
    public const float Step = 1f / 60f;

    public readonly GameWorld World;
    public readonly DesktopWindow Window;
    /// <summary>Every log line of the test, kept off the console.</summary>
    public readonly LogCapture Log;
    private readonly GameWorld.CurrentScope current;
    private SceneObject? competitorTemplate, moverTemplate, discTemplate;

    public WindowRig(int seed, string title, bool audio = false, int width = 640, int height = 360)
    {
        XServerHold.Take();
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        World = new GameWorld(seed);
        current = World.MakeCurrent();
        // a skirmish runs a real UDP server: each window test's game listens on a port of its own
        RingCircuit.Game.Session.WorldSettings.Of(World).serverPort = RingCircuit.Tests.Platform.Net.Transport.FreeUdpPort.Next();
        // and never broadcasts for LAN games: it asks this machine's discard port, where nobody answers, unless a test says
        RingCircuit.Game.Session.WorldSettings.Of(World).lanDiscoveryEndPoints.Add(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 9));
        Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
        try
        {
            // the boot reads the command line: a test's game is started with none, whatever the test host got
            CommandLine.Args = Array.Empty<string>();
            Window = new DesktopWindow(World, title, width, height, audio) { FixedStep = Step };
        }
        catch
        {
            // the next test on this thread must not find this world current or this capture open
            Log.Dispose();
            current.Dispose();
            throw;
        }
        GameContent.RegisterScenes(World);
    }

    /// <summary>The arena controller, once the arena scene is loaded.</summary>
    public Main? Main { get; private set; }

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Window.Frame();
    }

    /// <summary>Frames until the condition holds, checked before each; false when maxFrames ran out first.</summary>
    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Window.Frame();
        }
        return condition();
    }

    /// <summary>Draws one frame and gives its picture; the caller unloads it.</summary>
    public Image Shot()
    {
        Image img = default;
        Window.Renderer.AfterDraw = () => img = Raylib.LoadImageFromScreen();
        try { Window.Frame(); }
        finally { Window.Renderer.AfterDraw = null; }
        return img;
    }

    /// <summary>Writes a picture to the temporary folder for a person to look at; gives its path.</summary>
    public static string Export(Image img, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), $"rc-{name}-{Environment.ProcessId}.png");
        Raylib.ExportImage(img, path);
        return path;
    }

    // ---- the boot ---------------------------------------------------------------------------------

    /// <summary>Boots at "intro", as the launcher does, and waits for the main menu.</summary>
    public void BootToMenu()
    {
        World.Scenes.LoadImmediate(GameContent.Intro);
        Assert.True(Until(() => World.Scenes.CurrentName == GameContent.MainMenu, 300), "the boot did not reach the main menu");
    }

    /// <summary>Boots, plays the menu's selected line and waits for the first round.</summary>
    public Main BootToGameOn()
    {
        BootToMenu();
        Frame();
        RingCircuit.Platform.Ui.UiEventSystem.Of(World)!.Submit();
        Main? ArenaMain() => World.Scenes.CurrentName == GameContent.Main ? World.FindFirst<Main>() : null;
        Assert.True(Until(() => ArenaMain()?.mainFSM?.ActiveStateName == "GameOn", 900),
            $"the skirmish did not reach its first round (scene \"{World.Scenes.CurrentName}\", match in \"{ArenaMain()?.mainFSM?.ActiveStateName}\")");
        Main = ArenaMain()!;
        return Main;
    }

    // ---- the arena without the menu ---------------------------------------------------------------

    /// <summary>
    /// The competition set-up the arena reads its teams from: the world's scene-persistent one, or one
    /// made as the menu makes it and started (it gives the teams their colours) for records to be dealt.
    /// </summary>
    public CompetitionSetup MakeSetup()
    {
        var gsi = World.FindFirst<GameSetupInfo>();
        if (gsi != null) return gsi.compSetup!;
        gsi = GameSetupContent.Build(World);
        Frame();
        return gsi.compSetup!;
    }

    /// <summary>
    /// Loads the arena scene by name, as every peer loads it. Its match machine runs the arena's
    /// set-up steps in the first frame, for the records dealt by then; without the match the machine
    /// is switched off before it starts, and nothing is registered.
    /// </summary>
    public Main LoadArena(bool playMatch = true)
    {
        MakeSetup();
        World.Scenes.LoadImmediate(GameContent.Main);
        Main = World.FindFirst<Main>()!;
        if (!playMatch) Main.mainFSM!.Enabled = false;
        return Main;
    }

    private SceneObject CompetitorTemplate => competitorTemplate ??= CompetitorEntityContent.BuildCompetitor(World);
    private SceneObject MoverTemplate => moverTemplate ??= CompetitorEntityContent.BuildMover(World);
    private SceneObject DiscTemplate => discTemplate ??= DiscEntityContent.BuildDisc(World);

    /// <summary>A record's body on its mover, set up as the attach sequence sets it up, outside any network.</summary>
    public Competitor Spawn(CompetitorInfo info)
    {
        var comp = World.Instantiate(CompetitorTemplate).GetComponent<Competitor>()!;
        comp.Initialize(Main!, info, info.teamColorDef!);
        comp.moveController!.readyToAssign = true;
        World.Instantiate(MoverTemplate).GetComponent<ka.Mover>()!.moverID = info.moverID;
        return comp;
    }

    /// <summary>A record's disc on its own mover (the host numbers it past the body's), outside any network.</summary>
    public Disc SpawnDisc(CompetitorInfo info, Vector3 at)
    {
        var disc = World.Instantiate(DiscTemplate, null, at).GetComponent<Disc>()!;
        disc.competitorID = info.competitorID;
        disc.moverID = info.moverID + 1000;
        disc.moveController!.moverID = disc.moverID;
        World.Instantiate(MoverTemplate).GetComponent<ka.Mover>()!.moverID = disc.moverID;
        return disc;
    }

    /// <summary>The discs' hits from now on, as the arena controller's bus announces them.</summary>
    public List<CollisionInfo> RecordDiscHits()
    {
        var hits = new List<CollisionInfo>();
        var proc = new MsgProc("DiscHitLog");
        proc.ListenFor("DiscHit", (ref object? d) => { if (d is CollisionInfo ci) hits.Add(ci); return true; });
        proc.Register(Main!.mainMsgSys!);
        return hits;
    }

    public void Dispose()
    {
        Window.Dispose();
        Log.Dispose();
        current.Dispose();
    }
}
