/*
 * Takes the campaign from the save slots through difficulty and campaign choice to played levels,
 * using the booted game and a save file in a temporary folder. Boot installs that file before the
 * menu appears, Choose walks the menu by its labels, and StartLastLevel and WinUntil shorten the
 * way to the end of a campaign. What was saved is checked by reading the file into a second, fresh
 * world, so values still in the running game's memory cannot hide a missing save. Tests often
 * change slots or tuning switches directly, and must do so before the menu step that uses them.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The campaign as the booted game offers it: the save slots, a difficulty, the campaigns, the first level.</summary>
public sealed class CampaignMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has a folder and save file of its
    /// own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-campmenu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that saved nothing has no folder to delete.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    private FrontEndFixture Boot()
    {
        var f = new FrontEndFixture();
        // Installed before the menu is reached, so this test's file is already in place when the
        // menu's slots are used.
        SaveFile.Install(f.World, FilePath);
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        return f;
    }

    private static void Choose(FrontEndFixture f, string label)
    {
        // Taps nothing if the line is already selected and gives up after twelve taps. The
        // assertion then reports the label found, and Enter is not pressed on a wrong line.
        for (int i = 0; i < 12 && MenuProbe.SelectedLabel(f.World) != label; i++) f.Tap(Key.Down);
        Assert.Equal(label, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
    }

    /// <summary>Whether the campaign panel's element is shown (the lookups by name see shown objects only).</summary>
    private static bool Shown(FrontEndFixture f, string name) => f.World.Find(name) != null;

    /// <summary>The difficulty sets the opponents' number (under the override) and their computer templates: the easy ones on Easy only.</summary>
    [Theory]
    [InlineData("Iron Man", 3, 3, "AI Normal")]
    [InlineData("Hard", 2, 2, "AI Normal")]
    [InlineData("Easy", 1, 1, "AI Easy")]
    public void A_new_slot_starts_the_first_level_against_its_team_at_the_difficulty(string difficulty, int difficultyLevel, int opponents, string template)
    {
        using var f = Boot();
        var fsm = f.World.FindFirst<MainMenu>()!.stateMachine!;
        Choose(f, MainMenuScene.Campaign);
        Assert.Equal("Campaign", fsm.ActiveStateName);
        Assert.Equal(MainMenuScene.StartNewGame, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        Assert.Equal("CampaignDifficulty", fsm.ActiveStateName);
        Choose(f, difficulty);
        Assert.Equal("CampaignSelect", fsm.ActiveStateName);
        // In a new slot only the first campaign is open, nothing is completed and no MVP text is
        // shown.
        Assert.True(Shown(f, "Campaign 1 Locked"));
        Assert.False(Shown(f, "Campaign 0 Locked"));
        Assert.False(Shown(f, "Campaign 0 Completed"));
        Assert.False(Shown(f, "MVP Display"));

        var mgr = f.World.FindFirst<ka.CampaignMgr>()!;
        // Has to be on before the campaign is chosen, as the team is put together for the level
        // then. With it the difficulty decides the number: one opponent on Easy, two on Hard,
        // three on Iron Man.
        mgr.customization.overrideNumEnemyPlayers = true;
        var menu = f.World.FindFirst<MainMenu>()!;
        Choose(f, mgr.campInfoList[0].campName);
        Assert.Equal("Not Started", menu.campaignProgressText!.Text);
        Assert.Equal(mgr.campInfoList[0].campName, menu.campaignTitleText!.Text);
        f.UntilScene(GameContent.Main, 600);

        var setup = f.World.FindFirst<GameSetupInfo>()!;
        Assert.Equal(GameSetupInfo.GameType.Campaign, setup.gameType);
        // Team 1 holds the opponents and team 0 the player's side.
        var enemies = setup.compSetup!.teamCompInfoList[1].teamMembers;
        Assert.Equal(opponents, enemies.Count);
        var roster = mgr.teamRosterMgr!.FindRoster(mgr.campInfoList[0].campaignLevels[0].teamName)!;
        Assert.All(enemies, e => Assert.Contains(roster.teamMemberInfoList, t => t.compName == e.name));
        // each wears its roster entry's looks, not those the customisation left on the team's places
        var looks = setup.compSetup;
        Assert.All(enemies, e =>
        {
            // Single also demands that a name occurs once in the roster, otherwise the looks could
            // not be traced to one entry.
            var token = roster.teamMemberInfoList.Single(t => t.compName == e.name);
            Assert.Equal((looks.puppetPrefabs[token.puppetIndex], looks.helmetPrefabs[token.helmetIndex], looks.discPrefabs[token.discIndex]),
                (e.puppet!.Object, e.helmet!, e.disc!.Object));
        });
        Assert.Equal(3, setup.matchInfo!.roundsPerMatch);
        var main = f.World.FindFirst<Main>()!;
        // The computer competitors may appear some frames after the scene, so the test waits for
        // enough of them before it looks at their names.
        f.Until(() => main.aiGroup != null && main.aiGroup.Transform.ChildCount >= opponents, 600, "the computer competitors were not made");
        Assert.All(Enumerable.Range(0, main.aiGroup!.Transform.ChildCount),
            i => Assert.StartsWith(template, main.aiGroup.Transform.GetChild(i).Object.Name));

        // the save file holds the slot: its player, its difficulty and its campaign
        var back = new GameWorld(1);
        // A world without any history reads the file, so the slot's values can only come from what
        // was written.
        using (back.MakeCurrent())
        {
            SaveFile.Install(back, FilePath);
            var gsi = back.CreateObject("GameSetupInfo").AddComponent<GameSetupInfo>();
            var slot = gsi.GetSaveSlotInfo(0);
            Assert.True(slot.isValid);
            Assert.Equal((difficultyLevel, 0), (slot.difficultyLevel, slot.currentCampIndex));
            Assert.Equal(new[] { true, false }, slot.campSaveInfoList.Select(c => c.unlocked));
        }
    }

    /// <summary>
    /// Progress is the level index over the number of levels, cut to a whole percent: 7 of 10 is
    /// 70%, 2 of 3 is 66%. A completed campaign shows 100% even when its index says 2 of 3. A
    /// difficulty outside the known ones, such as 7 or -1, gives an empty label.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 10, false, "Iron Man", "70%")]
    [InlineData(7, 1, 4, false, "", "25%")]
    [InlineData(-1, 0, 3, false, "", "0%")]
    [InlineData(1, 2, 3, true, "Easy", "100%")]
    [InlineData(2, 2, 3, false, "Hard", "66%")]
    public void A_used_slot_shows_its_player_progress_and_difficulty(int difficulty, int level, int levels, bool completed, string label, string progress)
    {
        using var f = Boot();
        var menu = f.World.FindFirst<MainMenu>()!;
        var slot = menu.GetSaveSlotInfo(1)!;
        slot.CreateNew("Nova7");
        slot.difficultyLevel = difficulty;
        slot.campSaveInfoList[0] = new ka.CampSaveInfo { campLevelIndex = level, campMaxLevels = levels, completed = completed, unlocked = true };
        // The slot was changed behind the menu's back, so the displays have to be refreshed before
        // they are read.
        menu.RefreshSaveSlots();
        var shown = menu.displaySlots.Select(d => (d.uiText!.Text, d.progressText!.Text, d.difficultyText!.Text)).ToArray();
        // Only the middle slot is used; its neighbours must still invite a new game.
        Assert.Equal(new[] { (MainMenuScene.StartNewGame, "", ""), ("Nova7", progress, label), (MainMenuScene.StartNewGame, "", "") }, shown);

        // Delete asks first: keeping changes nothing, deleting invites a new game again, and the file keeps it so
        menu.Save();
        var fsm = menu.stateMachine!;
        Choose(f, MainMenuScene.Campaign);
        void AskDelete()
        {
            // Selects the button directly instead of steering to it with keys, so the helper works
            // from whichever line is selected.
            f.World.FindFirst<UIHelp>()!.SetSelectedButton(f.World.Find("Save Slot 1 Delete Button")!);
            f.Tap(Key.Enter);
            Assert.Equal("CampaignConfirmDelete", fsm.ActiveStateName);
        }
        AskDelete();
        // "Keep" is selected when the question opens, so pressing Enter again by mistake deletes
        // nothing.
        Assert.Equal("Keep", MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        Assert.Equal("Campaign", fsm.ActiveStateName);
        Assert.Equal("Nova7", menu.displaySlots[1].uiText!.Text);
        AskDelete();
        f.Tap(Key.Left);
        Assert.Equal("Delete", MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        Assert.Equal("Campaign", fsm.ActiveStateName);
        Assert.Equal((MainMenuScene.StartNewGame, "", ""), (menu.displaySlots[1].uiText!.Text, menu.displaySlots[1].progressText!.Text, menu.displaySlots[1].difficultyText!.Text));
        Assert.False(SlotInFile(1).isValid);
    }

    [Fact]
    public void The_campaign_panel_marks_locked_and_completed_campaigns_and_shows_the_mvp_when_all_are_done()
    {
        using var f = Boot();
        var fsm = f.World.FindFirst<MainMenu>()!.stateMachine!;
        var menu = f.World.FindFirst<MainMenu>()!;
        var slot = menu.GetSaveSlotInfo(0)!;
        slot.CreateNew("Nova7");
        slot.difficultyLevel = 2;
        slot.AllocCampaignSlots(2);
        // Only the completed mark is set. The second campaign stays locked because the test writes
        // the slot itself and plays no level that would unlock it.
        slot.campSaveInfoList[0].completed = true;
        menu.Save();
        Choose(f, MainMenuScene.Campaign);
        f.Tap(Key.Enter);
        // A slot already in use skips the difficulty question and goes straight to the campaigns.
        Assert.Equal("CampaignSelect", fsm.ActiveStateName);
        Assert.Equal((true, false, true, false, false), (Shown(f, "Campaign 0 Completed"), Shown(f, "Campaign 0 Locked"),
            Shown(f, "Campaign 1 Locked"), Shown(f, "Campaign 1 Completed"), Shown(f, "MVP Display")));
        f.Tap(Key.Escape);
        f.Runner.Step(40);
        Assert.Equal("Campaign", fsm.ActiveStateName);
        // Changed in the slot object without saving; entering the panel again must show the new
        // marks.
        slot.campSaveInfoList[1].completed = true;
        slot.campSaveInfoList[1].unlocked = true;
        f.Tap(Key.Enter);
        Assert.True(Shown(f, "MVP Display"));
        // The text is picked by the slot's difficulty level, here 2.
        Assert.Equal(CampaignContent.MvpTexts[2], f.World.Find("MVP Display")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void With_the_tuning_switches_on_every_campaign_is_open_and_starts_on_a_random_level_against_plain_opponents_in_a_random_colour()
    {
        using var f = Boot();
        var mgr = f.World.FindFirst<ka.CampaignMgr>()!;
        var c = mgr.customization;
        (c.forceUnlockAllCampaigns, c.randomizePlayLevel, c.randomizeTeams, c.dumbGuys) = (true, true, true, true);
        Choose(f, MainMenuScene.Campaign);
        f.Tap(Key.Enter);
        Choose(f, "Hard");
        Assert.False(Shown(f, "Campaign 1 Locked"));
        var second = mgr.campInfoList[1];
        // Remembered now, because the level that was drawn is needed after the scene change to
        // know how many players to expect.
        int levelIndex = second.campSaveInfo.campLevelIndex;
        Assert.InRange(levelIndex, 1, second.campaignLevels.Count - 1); // this seed's draw: a level past the first
        var progress = f.World.FindFirst<MainMenu>()!.campaignProgressText!;
        Choose(f, second.campName);
        // A campaign that begins past its first level must not be announced as not started.
        Assert.NotEqual("Not Started", progress.Text);
        f.UntilScene(GameContent.Main, 600);

        var level = second.campaignLevels[levelIndex];
        var teams = f.World.FindFirst<GameSetupInfo>()!.compSetup!.teamCompInfoList;
        // The colour is drawn at random, so the test can only ask that it is one of the defined
        // ones.
        Assert.Contains(teams[1].teamColorInfo!.teamName, mgr.teamColorDefList.Select(d => d.teamName));
        Assert.Equal(level.numPlayersOpp, teams[1].teamMembers.Count);
        // The number of teammates expected beside the player: 0 when the level has one friendly
        // player, 1 when it has two or more.
        int bits = level.numPlayersFriendly >= 2 ? 1 : 0;
        Assert.Equal(bits, teams[0].teamMembers.Count(m => m.name == ka.CampaignLevel.FriendlyName));
        // every opponent is made from the plain template, the teammate from its own
        var main = f.World.FindFirst<Main>()!;
        f.Until(() => main.aiGroup != null && main.aiGroup.Transform.ChildCount >= level.numPlayersOpp + bits, 600, "the computer competitors were not made");
        var made = Enumerable.Range(0, main.aiGroup!.Transform.ChildCount).Select(i => main.aiGroup.Transform.GetChild(i).Object.Name).ToList();
        // The name prefix tells the templates apart: opponents begin with "AI Normal 0" and the
        // teammate with "AI Normal 3".
        Assert.Equal(level.numPlayersOpp, made.Count(n => n.StartsWith("AI Normal 0", StringComparison.Ordinal)));
        Assert.Equal(bits, made.Count(n => n.StartsWith("AI Normal 3", StringComparison.Ordinal)));
        Assert.False(f.Log.Contains("computer template"));
    }

    /// <summary>The one-round last level of the first campaign, in slot 0 at the difficulty, started from the menu.</summary>
    private static Main StartLastLevel(FrontEndFixture f, int difficulty)
    {
        var menu = f.World.FindFirst<MainMenu>()!;
        var mgr = f.World.FindFirst<ka.CampaignMgr>()!;
        // Set before the level is started, so that a single won round ends the match.
        mgr.customization.shortenRounds = true;
        var slot = menu.GetSaveSlotInfo(0)!;
        slot.CreateNew("Nova7");
        slot.difficultyLevel = difficulty;
        slot.AllocCampaignSlots(mgr.campInfoList.Count);
        // Points the slot at the last level, so one win completes the campaign.
        slot.campSaveInfoList[0].campLevelIndex = mgr.campInfoList[0].campaignLevels.Count - 1;
        menu.Save();
        Choose(f, MainMenuScene.Campaign);
        // Slot 0 is selected when the panel opens and is already valid, so no difficulty is asked
        // for.
        f.Tap(Key.Enter);
        Choose(f, mgr.campInfoList[0].campName);
        f.UntilScene(GameContent.Main, 600);
        var main = f.World.FindFirst<Main>()!;
        // The scene can be current before the match machine exists, and the callers use that
        // machine at once.
        f.Until(() => main.matchMgr?.myFSM != null, 600, "the level did not start");
        return main;
    }

    /// <summary>Knocks out every opponent while a round is on, until the match machine reaches the state.</summary>
    private static void WinUntil(FrontEndFixture f, Main main, string state)
    {
        var match = main.matchMgr!.myFSM!;
        bool Reached()
        {
            // Hits are dealt only while a round is on. Competitors already at zero are skipped, so
            // nobody is knocked out twice in a round.
            if (match.ActiveStateName == "GameOn")
                foreach (var c in f.World.FindAll<Competitor>())
                    if (!c.IsLocalUser && c.hitPoints > 0f) c.TakeHit(1000f);
            return match.ActiveStateName == state;
        }
        f.Until(Reached, 6000, $"the match did not reach {state}: {match.ActiveStateName}");
    }

    /// <summary>
    /// One case for each difficulty level from 0 to 3, which is also the index of the MVP text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Winning_the_last_level_shows_the_mvp_board_of_the_difficulty_for_its_time_then_the_menu(int difficulty)
    {
        using var f = Boot();
        var team = f.World.FindFirst<GameSetupInfo>()!.compSetup!.teamCompInfoList[1].teamColorInfo!;
        // The values are copied out because the campaign writes into this same team object: after
        // the start its name has already changed.
        var (ownName, ownUniform) = (team.teamName, team.uniformColor);
        var main = StartLastLevel(f, difficulty);
        Assert.NotEqual(ownName, team.teamName);
        var board = main.campaignCompleteUI!;
        Assert.False(board.ActiveInHierarchy);
        WinUntil(f, main, "CampaignComplete");
        // Taken in the world's own time, which advances with the frames, so the duration measured
        // below does not depend on the speed of the computer.
        float shownAt = f.World.Time.TimeSinceStart;

        Assert.True(board.ActiveInHierarchy);
        var canvas = board.GetComponentInParent<UiCanvas>()!;
        // Collects only the text that can be seen, so a hidden MVP text does not count.
        var texts = UiTree.Graphics(canvas).OfType<UiText>().Where(UiTree.Visible).Select(t => t.Text).ToList();
        Assert.Contains(CampaignContent.MvpTexts[difficulty], texts);
        Assert.Contains(f.World.FindFirst<ka.CampaignMgr>()!.campInfoList[0].campName, texts);
        Assert.Contains("CAMPAIGN COMPLETE", texts);
        MenuScreenTests.AssertReadable(canvas, new System.Numerics.Vector2(1280, 720), "campaign complete");
        MenuScreenTests.AssertReadable(canvas, new System.Numerics.Vector2(640, 360), "campaign complete, small");
        // the end screen is not paused away
        f.Tap(Key.P);
        Assert.False(main.gamePaused);

        f.Until(() => !board.ActiveInHierarchy, 600, "the MVP board did not go");
        // Allows 0.05 s either way, because the board's coming and going are noticed only at whole
        // frames.
        Assert.InRange(f.World.Time.TimeSinceStart - shownAt, MatchStateMachine.CampaignCompleteDelay - 0.05f, MatchStateMachine.CampaignCompleteDelay + 0.05f);
        f.UntilScene(GameContent.MainMenu, 600);
        Assert.True(SlotInFile(0).campSaveInfoList[0].completed);
        // the enemy team's colours were the campaign's: the other games get their own team back
        var own = f.World.FindFirst<GameSetupInfo>()!.compSetup!.teamCompInfoList[1].teamColorInfo!;
        Assert.Equal((ownName, ownUniform), (own.teamName, own.uniformColor));
    }

    /// <summary>
    /// Builds a new world for each call, so every read goes back to the file as it is at that
    /// moment.
    /// </summary>
    private ka.SaveSlotInfo SlotInFile(int slotIndex)
    {
        var back = new GameWorld(1);
        using var _ = back.MakeCurrent();
        SaveFile.Install(back, FilePath);
        return back.CreateObject("GameSetupInfo").AddComponent<GameSetupInfo>().GetSaveSlotInfo(slotIndex);
    }

    [Fact]
    public void A_player_who_always_wins_plays_the_first_campaign_through_and_the_file_keeps_each_step()
    {
        using var f = Boot();
        var mgr = f.World.FindFirst<ka.CampaignMgr>()!;
        var first = mgr.campInfoList[0];
        Choose(f, MainMenuScene.Campaign);
        f.Tap(Key.Down); // the second slot
        f.Tap(Key.Enter);
        Choose(f, "Normal");
        Choose(f, first.campName);

        Main? previous = null;
        for (int level = 0; level < first.campaignLevels.Count; level++)
        {
            // After a win the old Main may still be found for a while. The test therefore waits
            // until no load is pending and a different Main has its match machine.
            f.Until(() => f.World.Scenes.CurrentName == GameContent.Main && !f.World.Scenes.LoadPending
                && f.World.FindFirst<Main>() is Main m && m != previous && m.matchMgr?.myFSM != null, 900, $"level {level} did not start");
            var main = f.World.FindFirst<Main>()!;
            previous = main;
            var match = main.matchMgr!.myFSM!;
            var enemies = f.World.FindFirst<GameSetupInfo>()!.compSetup!.teamCompInfoList[1].teamMembers;
            // Shows that each level brings its own team and does not repeat the previous one.
            Assert.Equal(first.campaignLevels[level].teamName, enemies[0].teamColorDef?.teamName);
            // the player knocks every opponent out each round
            bool Played()
            {
                if (match.ActiveStateName == "GameOn")
                    foreach (var c in f.World.FindAll<Competitor>())
                        if (!c.IsLocalUser && c.hitPoints > 0f) c.TakeHit(1000f);
                // A pending load ends the wait too, in case the closing state was already left
                // between two polls.
                return match.ActiveStateName is "CampaignNextLevel" or "CampaignComplete" || f.World.Scenes.LoadPending;
            }
            if (!f.Runner.StepUntil(Played, 9000)) Assert.Fail($"level {level} did not end: {match.ActiveStateName} {main.IsDestroyed}\n" + string.Join("\n", f.Log.Texts.TakeLast(40)));

            var slot = SlotInFile(1);
            bool last = level == first.campaignLevels.Count - 1;
            // The index counts the levels won. With three levels the file holds 1, 2 and then 3,
            // and only the last win marks the campaign completed and unlocks the next one.
            Assert.Equal(level + 1, slot.campSaveInfoList[0].campLevelIndex);
            Assert.Equal(last, slot.campSaveInfoList[0].completed);
            Assert.Equal(last, slot.campSaveInfoList[1].unlocked);
            // "Normal" is stored as level 0.
            Assert.Equal(0, slot.difficultyLevel);
        }
        // After the last level the game returns to the menu without any key being pressed.
        f.UntilScene(GameContent.MainMenu, 900);
    }
}
