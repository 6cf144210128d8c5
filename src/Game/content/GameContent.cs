using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>Registers the game's scenes with a world, in the order that gives their indices.</summary>
public static class GameContent
{
    public const string Intro = "intro";
    public const string MainMenu = "mainmenu";
    public const string Main = "main";
    /// <summary>The prototype enemies' arena; the networking kit's scene table does not list it.</summary>
    public const string TestArena = "testarena";

    /// <summary>
    /// The floating placement in this arena: the board stands this far along the view's axis. The
    /// placer keeps every corner of its test box five metres inside each wall, which in a floor of
    /// 16 by 22 metres leaves a strip six metres across; six metres out reaches past that strip's
    /// near end from the third-person view (4.5 m from its wall) and stays short of the far end from
    /// a player on the spawn line (6 m from the centre).
    /// </summary>
    public const float CanvasDistance = 6f;
    /// <summary>Half the width of the placer's test box: the board's half width, so two of them fit the strip.</summary>
    public const float CanvasCullSize = 2.5f;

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
        MenuKit.EventSystem(world);
        var placer = BuildPlacer(world, main);
        main.smartUI = placer.Object;
        mgr.smartUI = placer;
        main.pauseCanvas = world.CreateObject("Pause Canvas");
        main.pauseCanvas.SetActive(false);
        PauseMenuContent.Build(world, main);
        CrowdContent.Build(world, main, SoundAssets.CrowdMurmur, SoundAssets.CrowdCheers());
        TutorialContent.Build(world, main);
        var notices = MenuKit.ScreenCanvas(world, "Notices Canvas", sortOrder: -10, freesCursor: false);
        main.youAreOutUI = Notice(world, notices, "You Are Out", "YOU ARE OUT", 20f, 56f, new Color(1f, 0.45f, 0.35f));
        main.playerDisconnectedUI = Notice(world, notices, "Player Disconnected", "", 88f, 40f, new Color(1f, 0.8f, 0.4f));
        main.playerAnnounceText = main.playerDisconnectedUI.GetComponentInChildren<UiText>(true);
        main.hostDisconnectedUI = Notice(world, notices, "Host Disconnected", "The host left the game", 152f, 48f, new Color(1f, 0.8f, 0.4f));
        main.hostDisconnectedUIQuit = Notice(world, notices, "Host Disconnected Quit", "The host left the game; the party is over", 152f, 48f, new Color(1f, 0.8f, 0.4f));
        BuildCampaignComplete(world, notices, main);
        RematchContent.Build(world, main, mgr);
        HudContent.BuildDisplays(world, main);
        SoundMgrContent.BuildArena(world, main);
    }

    /// <summary>
    /// The floating placement of the pause and rematch boards: it follows the view the player sees
    /// (not the menu cursor's gaze) and keeps the boards clear of the arena's walls.
    /// </summary>
    private static ka.SmartUI BuildPlacer(GameWorld world, Main main)
    {
        var viewer = world.CreateObject("Viewer");
        viewer.AddComponent<ViewerTransform>().Follow();
        var obj = world.CreateObject("SmartUI");
        // the test box is fixed when the placer is created, from these values
        obj.SetActive(false);
        var placer = obj.AddComponent<ka.SmartUI>();
        placer.cameraTrans = viewer.Transform;
        placer.centerOfArena = main.arenaInfo?.Object.Transform ?? main.gameSetupInfo?.arenaInfo?.Object.Transform;
        foreach (var wall in main.wallObjs) placer.wallTransList.Add(wall.Transform);
        placer.projectOutAmount = CanvasDistance;
        placer.canvasCullSize = CanvasCullSize;
        obj.SetActive(true);
        return placer;
    }

    /// <summary>Where the campaign's end board stands: below the notices' lines, in the middle of the view.</summary>
    public const float CampaignCompleteTop = 230f;

    /// <summary>The board a won campaign ends on: a title, the campaign's name and the MVP line, hidden until the arena shows it.</summary>
    private static void BuildCampaignComplete(GameWorld world, UiCanvas canvas, Main main)
    {
        var panel = MenuKit.Panel(world, canvas.Transform, "Campaign Complete",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(860, 250), new Vector2(0.5f, 0f), new Vector2(0, CampaignCompleteTop)));
        // opaque: the arena behind it stays behind it
        panel.color = MenuKit.PanelColor.WithAlpha(1f);
        var p = panel.Transform;
        MenuKit.Title(world, p, "CAMPAIGN COMPLETE", 18f, 40f);
        main.campaignNameText = MenuKit.Label(world, p, "Campaign Name", "", MenuKit.BodyText, MenuKit.BodyColor, MenuKit.At(0, 86f, 780, 36));
        main.campaignMVPText = MenuKit.Label(world, p, "MVP Text", "", 44f, MenuKit.AccentColor, MenuKit.At(0, 140f, 800, 80), bold: true);
        main.campaignMVPText.bestFit = true;
        panel.Object.SetActive(false);
        main.campaignCompleteUI = panel.Object;
    }

    /// <summary>A line of text on its backing panel across the top of the view, hidden until its owner shows it.</summary>
    private static SceneObject Notice(GameWorld world, UiCanvas canvas, string name, string text, float top, float size, Color color)
    {
        var panel = MenuKit.Panel(world, canvas.Transform, name,
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(900, size * 1.35f), new Vector2(0.5f, 0f), new Vector2(0, top)));
        MenuKit.Label(world, panel.Transform, "Text", text, size, color, r => r.Stretch(new Vector4(16, 0, 16, 0)), bold: true).bestFit = true;
        panel.Object.SetActive(false);
        return panel.Object;
    }
}
