/*
 * Drives the campaign from main menu to match with real pointer clicks, against temporary saves.
 * One test starts a new game in an empty slot and follows the menu states to the first level. The
 * other writes a nearly finished game into the slot, wins its last level by striking down the
 * opponents, and measures where the closing text is drawn. Both install the saves before booting
 * the menu and wait on scene and state names, as loading spans many frames.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Ui;
using static RingCircuit.Desktop.Tests.MenuPointer;

namespace RingCircuit.Desktop.Tests;

/// <summary>The campaign in a real window, clicked through with the pointer: a slot, a difficulty, a campaign, its first level.</summary>
public sealed class CampaignWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no
    /// test sees a slot written by another.
    /// </summary>
    private readonly TempSaves saves = new("campaign-window");

    public void Dispose()
    {
        saves.Dispose();
    }

    [SkippableFact]
    public void The_pointer_picks_a_slot_a_difficulty_and_a_campaign_and_its_first_level_starts()
    {
        using var rig = new WindowRig(31, "campaign", width: 1280, height: 720);
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        saves.Install(rig.World);
        rig.BootToMenu();
        rig.Frame(3);
        var fsm = rig.World.FindFirst<MainMenu>()!.stateMachine!;

        ClickOn(rig, x!, MainMenuScene.Campaign);
        Assert.Equal("Campaign", fsm.ActiveStateName);
        var slot = rig.World.Find("Save Slot 0 Button")!.GetComponent<UiButton>()!;
        // The start label marks the slot as unused, which is why the click below leads to the
        // difficulty choice rather than straight to the campaigns.
        Assert.Equal(MainMenuScene.StartNewGame, slot.Label);
        ClickOn(rig, x!, slot);
        Assert.Equal("CampaignDifficulty", fsm.ActiveStateName);
        ClickOn(rig, x!, "Hard");
        Assert.Equal("CampaignSelect", fsm.ActiveStateName);
        var mgr = rig.World.FindFirst<ka.CampaignMgr>()!;
        Assert.Equal(ka.CampaignMgr.CampaignDifficulty.Hard, mgr.GetDifficulty());
        var shot = rig.Shot();
        try { WindowRig.Export(shot, "campaign-select"); }
        finally { Raylib.UnloadImage(shot); }
        ClickOn(rig, x!, mgr.campInfoList[0].campName);

        // While the scene loads, Main or its match may still be null; the null-conditional chain
        // then compares null with "GameOn", which is false, and the wait goes on.
        Assert.True(rig.Until(() => rig.World.Scenes.CurrentName == GameContent.Main && rig.World.FindFirst<Main>()?.matchMgr?.myFSM?.ActiveStateName == "GameOn", 1800),
            "the campaign's first level did not start");
        var setup = rig.World.FindFirst<GameSetupInfo>()!;
        Assert.Equal(GameSetupInfo.GameType.Campaign, setup.gameType);
        // Entry 1 of the team list is the side taken from the level's data, so its name shows that
        // the first level was loaded and not another.
        Assert.Equal(mgr.campInfoList[0].campaignLevels[0].teamName, setup.compSetup!.teamCompInfoList[1].teamColorInfo!.teamName);
    }

    /// <summary>
    /// Pure magenta, bytes 255, 0, 255, is put on the text so that a colour search can pick out its
    /// pixels.
    /// </summary>
    private static readonly RingCircuit.Platform.Engine.Color MvpProbe = new(1f, 0f, 1f);

    [SkippableFact]
    public void Winning_the_last_level_puts_the_mvp_board_in_the_middle_of_the_screen()
    {
        using var rig = new WindowRig(32, "campaign-mvp", width: 1280, height: 720);
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        saves.Install(rig.World);
        rig.BootToMenu();
        rig.Frame(3);
        // a kept Iron Man game on the first campaign's last level, played to one round
        var menu = rig.World.FindFirst<MainMenu>()!;
        var mgr = rig.World.FindFirst<ka.CampaignMgr>()!;
        mgr.customization.shortenRounds = true;
        var saved = menu.GetSaveSlotInfo(0)!;
        saved.CreateNew("Nova7");
        saved.difficultyLevel = (int)ka.CampaignMgr.CampaignDifficulty.Ironman;
        // The per-campaign entries must exist before the next line writes into the first one.
        saved.AllocCampaignSlots(mgr.campInfoList.Count);
        // Levels count from zero, so with five levels the last has index 4.
        saved.campSaveInfoList[0].campLevelIndex = mgr.campInfoList[0].campaignLevels.Count - 1;
        menu.Save();

        ClickOn(rig, x!, MainMenuScene.Campaign);
        ClickOn(rig, x!, rig.World.Find("Save Slot 0 Button")!.GetComponent<UiButton>()!);
        // The slot already holds a difficulty, so the menu skips the CampaignDifficulty state that
        // a new game passes through.
        Assert.Equal("CampaignSelect", menu.stateMachine!.ActiveStateName);
        ClickOn(rig, x!, mgr.campInfoList[0].campName);
        // Here the wait ends as soon as the state machine exists, without asking for GameOn,
        // because the polling below handles whatever state the match is in.
        Assert.True(rig.Until(() => rig.World.Scenes.CurrentName == GameContent.Main && rig.World.FindFirst<Main>()?.matchMgr?.myFSM != null, 1800),
            "the campaign's last level did not start");
        var main = rig.World.FindFirst<Main>()!;
        var match = main.matchMgr!.myFSM!;
        // Acts as well as tests: each poll during play deals 1000 damage to every standing
        // opponent, then reports whether the campaign is complete. Polling again covers opponents
        // who appear later, and the hit point check keeps the fallen from being hit again.
        bool Won()
        {
            if (match.ActiveStateName == "GameOn")
                foreach (var c in rig.World.FindAll<Competitor>())
                    if (!c.IsLocalUser && c.hitPoints > 0f) c.TakeHit(1000f);
            return match.ActiveStateName == "CampaignComplete";
        }
        Assert.True(rig.Until(Won, 3600), "the last level was not won: " + match.ActiveStateName);
        rig.Frame(2);

        var text = main.campaignMVPText!;
        Assert.Equal(CampaignContent.MvpTexts[(int)ka.CampaignMgr.CampaignDifficulty.Ironman], text.Text);
        // Taken before the recolouring, so the exported picture shows the text in its own colour.
        var plain = rig.Shot();
        try { WindowRig.Export(plain, "campaign-mvp"); }
        finally { Raylib.UnloadImage(plain); }
        text.color = MvpProbe;
        var shot = rig.Shot();
        try
        {
            var canvas = text.Object.GetComponentInParent<UiCanvas>()!;
            var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            float scale = canvas.ScaleFor(window);
            // The bounds are in canvas units while the picture is in pixels, hence the
            // multiplication by the scale below: at a scale of 1.5, a board edge at 200 lies at
            // pixel 300.
            var board = main.campaignCompleteUI!.GetComponent<UiRect>()!.BoundsIn(canvas.SizeFor(window));
            // A tolerance of 30 accepts red and blue from 225 up and green up to 30, which takes
            // in slightly blended glyph edges.
            var drawn = ColorPatch.Find(shot, MvpProbe, 30);
            Assert.True(drawn.Count > 200, $"the MVP text was not drawn ({drawn.Count} pixels)");
            // on the board, and the board across the middle of the view
            Assert.InRange(drawn.MinY, board.Min.Y * scale, board.Max.Y * scale);
            Assert.InRange(drawn.MaxY, board.Min.Y * scale, board.Max.Y * scale);
            // In a picture 1280 by 720 the mean must fall between 512 and 768 across, and between
            // 216 and 504 down.
            Assert.InRange(drawn.MeanX, 0.4f * shot.Width, 0.6f * shot.Width);
            Assert.InRange(drawn.MeanY, 0.3f * shot.Height, 0.7f * shot.Height);
        }
        finally { Raylib.UnloadImage(shot); }
        Assert.True(rig.Until(() => rig.World.Scenes.CurrentName == GameContent.MainMenu, 600), "the game did not go back to the menu");
    }
}
