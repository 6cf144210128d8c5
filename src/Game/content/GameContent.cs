using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>Registers the game's scenes with a world, in the order that gives their indices.</summary>
public static class GameContent
{
    public const string Intro = "intro";
    public const string MainMenu = "mainmenu";
    public const string Main = "main";
    /// <summary>The prototype enemies' arena; the networking kit's scene table does not list it.</summary>
    public const string TestArena = "testarena";

    public static void RegisterScenes(GameWorld world)
    {
        world.Scenes.Register(Intro, IntroScene.Build);
        world.Scenes.Register(MainMenu, MainMenuScene.Build);
        world.Scenes.Register(Main, BuildMain);
        world.Scenes.Register(TestArena, TestArenaScene.Build);
    }

    /// <summary>The arena scene: the arena and its managers, the match on top, and the arena controller's displays.</summary>
    public static void BuildMain(GameWorld world)
    {
        ArenaScene.Build(world);
        var mgr = MatchStateMachine.AddToArena(world);
        EffectsContent.AddToArena(world);
        var main = world.FindFirst<Main>();
        if (main == null) return;
        main.pauseCanvas = Banner(world, "Pause Canvas", "PAUSED  (P to play on)", 0.45f, new Color(0.9f, 0.95f, 1f));
        PauseMenuContent.Build(world, main);
        CrowdContent.Build(world, main, SoundAssets.CrowdMurmur, SoundAssets.CrowdCheers());
        TutorialContent.Build(world, main);
        main.youAreOutUI = Banner(world, "You Are Out", "YOU ARE OUT", 0.3f, new Color(1f, 0.45f, 0.35f));
        main.hostDisconnectedUI = Banner(world, "Host Disconnected", "The host left the game", 0.45f, new Color(1f, 0.8f, 0.4f));
        main.hostDisconnectedUIQuit = Banner(world, "Host Disconnected Quit", "The host left the game; the party is over", 0.45f, new Color(1f, 0.8f, 0.4f));
        main.playerDisconnectedUI = Banner(world, "Player Disconnected", "", 0.2f, new Color(1f, 0.8f, 0.4f));
        main.playerAnnounceText = main.playerDisconnectedUI.GetComponent<ScreenText>();
        RematchContent.Build(world, main, mgr);
        HudContent.BuildDisplays(world, main);
        SoundMgrContent.BuildArena(world, main);
    }

    /// <summary>A line of text across the view, hidden until its owner shows it.</summary>
    private static SceneObject Banner(GameWorld world, string name, string text, float y, Color color)
    {
        var obj = world.CreateObject(name);
        var t = obj.AddComponent<ScreenText>();
        t.Text = text;
        t.Position = new System.Numerics.Vector2(0.5f, y);
        t.Size = 0.06f;
        t.Centered = true;
        t.Color = color;
        obj.SetActive(false);
        return obj;
    }
}
