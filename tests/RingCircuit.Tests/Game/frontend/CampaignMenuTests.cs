using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The campaign as the booted game offers it: the save slots, a difficulty, the campaigns, the first level.</summary>
public sealed class CampaignMenuTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-campmenu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    private FrontEndFixture Boot()
    {
        var f = new FrontEndFixture();
        SaveFile.Install(f.World, FilePath);
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        return f;
    }

    private static void Choose(FrontEndFixture f, string label)
    {
        for (int i = 0; i < 12 && MenuProbe.SelectedLabel(f.World) != label; i++) f.Tap(Key.Down);
        Assert.Equal(label, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
    }

    /// <summary>Whether the campaign panel's element is shown (the lookups by name see shown objects only).</summary>
    private static bool Shown(FrontEndFixture f, string name) => f.World.Find(name) != null;

    [Fact]
    public void A_new_slot_at_iron_man_starts_the_first_level_against_three_of_its_team()
    {
        using var f = Boot();
        var fsm = f.World.FindFirst<MainMenu>()!.stateMachine!;
        Choose(f, MainMenuScene.Campaign);
        Assert.Equal("Campaign", fsm.ActiveStateName);
        Assert.Equal(MainMenuScene.StartNewGame, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        Assert.Equal("CampaignDifficulty", fsm.ActiveStateName);
        Choose(f, "Iron Man");
        Assert.Equal("CampaignSelect", fsm.ActiveStateName);
        Assert.True(Shown(f, "Campaign 1 Locked"));
        Assert.False(Shown(f, "Campaign 0 Locked"));
        Assert.False(Shown(f, "Campaign 0 Completed"));
        Assert.False(Shown(f, "MVP Display"));

        var mgr = f.World.FindFirst<ka.CampaignMgr>()!;
        mgr.customization.overrideNumEnemyPlayers = true;
        var menu = f.World.FindFirst<MainMenu>()!;
        Choose(f, mgr.campInfoList[0].campName);
        Assert.Equal("Not Started", menu.campaignProgressText!.Text);
        Assert.Equal(mgr.campInfoList[0].campName, menu.campaignTitleText!.Text);
        f.UntilScene(GameContent.Main, 600);

        var setup = f.World.FindFirst<GameSetupInfo>()!;
        Assert.Equal(GameSetupInfo.GameType.Campaign, setup.gameType);
        var enemies = setup.compSetup!.teamCompInfoList[1].teamMembers;
        Assert.Equal(3, enemies.Count);
        var roster = mgr.teamRosterMgr!.FindRoster(mgr.campInfoList[0].campaignLevels[0].teamName)!;
        Assert.All(enemies, e => Assert.Contains(roster.teamMemberInfoList, t => t.compName == e.name));
        Assert.Equal(3, setup.matchInfo!.roundsPerMatch);

        // the save file holds the slot: its player, its difficulty and its campaign
        var back = new GameWorld(1);
        using (back.MakeCurrent())
        {
            SaveFile.Install(back, FilePath);
            var gsi = back.CreateObject("GameSetupInfo").AddComponent<GameSetupInfo>();
            var slot = gsi.GetSaveSlotInfo(0);
            Assert.True(slot.isValid);
            Assert.Equal((3, 0), (slot.difficultyLevel, slot.currentCampIndex));
            Assert.Equal(new[] { true, false }, slot.campSaveInfoList.Select(c => c.unlocked));
        }
    }
}
