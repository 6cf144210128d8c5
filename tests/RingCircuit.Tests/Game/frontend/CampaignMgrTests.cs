using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Frontend;

public class CampaignMgrTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-camp-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = Log.Capture(silent: true);

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>A run of the game: the real set-up with a save file at the test's path and a campaign manager.</summary>
    private sealed class Run
    {
        public readonly GameWorld World = new(3);
        public readonly GameSetupInfo Setup;
        public readonly ka.CampaignMgr Mgr;

        public Run(string filePath, params int[] levelsPerCampaign)
        {
            using var _ = World.MakeCurrent();
            SaveFile.Install(World, filePath);
            Setup = GameSetupContent.Build(World);
            Setup.Load();
            var obj = World.CreateObject("CampaignMgr");
            Mgr = obj.AddComponent<ka.CampaignMgr>();
            var rosters = obj.AddComponent<ka.TeamRosterMgr>();
            Mgr.teamRosterMgr = rosters;
            foreach (var team in Setup.teamsInfo!.teams)
            {
                var roster = new ka.TeamRosterInfo { teamColorInfo = team };
                roster.teamAttributes.teamAIType = 2;
                for (int i = 0; i < 4; i++) roster.teamMemberInfoList.Add(new CompetitorToken { compName = $"{team.Object.Name} {i}" });
                rosters.teamRosterInfoList.Add(roster);
            }
            Mgr.mvpText = new[] { "normal mvp", "easy mvp", "hard mvp", "iron mvp" };
            for (int c = 0; c < levelsPerCampaign.Length; c++)
            {
                var camp = new ka.CampaignInfo { campName = $"Campaign {c}" };
                for (int l = 0; l < levelsPerCampaign[c]; l++)
                    camp.campaignLevels.Add(new ka.CampaignLevel { teamName = Setup.teamsInfo.teams[1].Object.Name });
                Mgr.campInfoList.Add(camp);
            }
        }

        public T In<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }

        public void In(Action f) { using var _ = World.MakeCurrent(); f(); }

        /// <summary>Picks the slot as the menu does and refreshes the campaigns from it.</summary>
        public void Pick(int slot) => In(() => { Setup.PickSaveSlot(slot); Mgr.GetLatestFromGameSetupInfo(); });
    }

    [Theory]
    [InlineData(4, 0, "Not Started")]
    [InlineData(4, 1, "25%")]
    [InlineData(3, 1, "33%")]
    [InlineData(3, 2, "66%")]
    [InlineData(3, 3, "Completed")]
    [InlineData(0, 0, "Completed")]
    public void Progress_texts(int levels, int index, string text)
    {
        var run = new Run(FilePath, levels);
        run.Pick(0);
        run.In(() =>
        {
            run.Mgr.SelectCampaign(0);
            run.Mgr.GetCampInfo()!.campSaveInfo.campLevelIndex = index;
            Assert.Equal(text, run.Mgr.GetCampInfo()!.GetProgressText());
            Assert.Equal(index >= levels, run.Mgr.IsCampaignComplete());
            Assert.Equal(levels > 0 && index == levels - 1, run.Mgr.IsFinalMatch());
        });
    }

    [Theory]
    [InlineData(ka.CampaignMgr.CampaignDifficulty.Normal, 1)]
    [InlineData(ka.CampaignMgr.CampaignDifficulty.EasyMode, 1)]
    [InlineData(ka.CampaignMgr.CampaignDifficulty.Hard, 2)]
    [InlineData(ka.CampaignMgr.CampaignDifficulty.Ironman, 3)]
    public void The_slot_difficulty_sets_the_enemy_count_only_under_the_override(ka.CampaignMgr.CampaignDifficulty d, int enemies)
    {
        var run = new Run(FilePath, 3);
        run.Pick(0);
        run.In(() =>
        {
            run.Mgr.SetDifficulty(d);
            run.Mgr.GetLatestFromGameSetupInfo();
            Assert.Equal(enemies, run.Mgr.customization.numEnemyPlayers);
            Assert.Equal(d, run.Mgr.GetDifficulty());
            run.Mgr.SelectCampaign(0);
            run.Mgr.PrepGameSetupInfo();
            Assert.Single(run.Setup.compSetup!.teamCompInfoList[1].teamMembers); // the level's own count
            run.Mgr.customization.overrideNumEnemyPlayers = true;
            run.Mgr.PrepGameSetupInfo();
            var team = run.Setup.compSetup.teamCompInfoList[1].teamMembers;
            Assert.Equal(enemies, team.Count);
            Assert.Equal(enemies, team.Select(m => m.name).Distinct().Count()); // drawn without repetition
            Assert.All(team, m => Assert.Equal((ControlType.HostAI, 2), (m.controlType, m.aiType)));
            Assert.Equal(new[] { "normal mvp", "easy mvp", "hard mvp", "iron mvp" }[(int)d], run.Mgr.GetMVPText());
        });
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void Friendlies_give_one_teammate_named_bit(int friendly, int bits)
    {
        var run = new Run(FilePath, 2);
        run.Pick(0);
        run.In(() =>
        {
            run.Mgr.SelectCampaign(0);
            run.Mgr.GetLevelRaw()!.numPlayersFriendly = friendly;
            run.Mgr.PrepGameSetupInfo();
            var own = run.Setup.compSetup!.teamCompInfoList[0].teamMembers;
            Assert.Equal(bits, own.Count(m => m.name == "bit"));
            Assert.All(own.Where(m => m.name == "bit"), m => Assert.Equal((3, ControlType.HostAI), (m.aiType, m.controlType)));
        });
    }

    [Theory]
    [InlineData(false, false, 3)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 5)]
    [InlineData(false, true, 5)]
    public void Rounds_per_match(bool shorten, bool overrideRounds, int rounds)
    {
        var run = new Run(FilePath, 2);
        run.Pick(0);
        run.In(() =>
        {
            run.Mgr.customization.shortenRounds = shorten;
            run.Mgr.customization.overrideNumRounds = overrideRounds;
            run.Mgr.customization.numRounds = 5;
            run.Mgr.SelectCampaign(0);
            run.Mgr.PrepGameSetupInfo();
            Assert.Equal(rounds, run.Setup.matchInfo!.roundsPerMatch);
        });
    }

    [Fact]
    public void Advancing_past_the_last_level_completes_the_campaign_and_saves_the_next_unlocked()
    {
        var run = new Run(FilePath, 2, 1);
        run.Pick(0);
        run.In(() =>
        {
            run.Mgr.SelectCampaign(0);
            Assert.True(run.Mgr.IsUnlocked(0));
            Assert.False(run.Mgr.IsUnlocked(1));
            run.Mgr.Advance();
            Assert.True(run.Mgr.IsFinalMatch());
            Assert.False(run.Mgr.IsCampaignComplete2(0));
            run.Mgr.Advance();
            Assert.False(run.Mgr.IsFinalMatch());
            Assert.True(run.Mgr.IsCampaignComplete2(0));
        });
        // the unlock reached the file without a save of its own
        var back = new Run(FilePath, 2, 1);
        back.Pick(0);
        back.In(() =>
        {
            Assert.True(back.Mgr.IsUnlocked(1));
            Assert.True(back.Mgr.IsCampaignComplete2(0));
            Assert.False(back.Mgr.AreAllCampaignsComplete());
            back.Mgr.SelectCampaign(1);
            back.Mgr.AdvanceAndSave(); // the last campaign: nothing to unlock, still saved
            Assert.True(back.Mgr.AreAllCampaignsComplete());
        });
        var third = new Run(FilePath, 2, 1);
        third.Pick(0);
        Assert.True(third.In(() => third.Mgr.AreAllCampaignsComplete()));
        var none = new Run(FilePath);
        Assert.True(none.In(() => none.Mgr.AreAllCampaignsComplete()));
    }

    [Fact]
    public void Selecting_a_campaign_outside_the_list_changes_and_saves_nothing()
    {
        var run = new Run(FilePath, 2, 2);
        run.Pick(0);
        var before = File.ReadAllText(FilePath);
        run.In(() =>
        {
            run.Mgr.SelectCampaign(2);
            Assert.Equal(0, run.Setup.GetCurrentCampaignIndex());
        });
        Assert.Equal(before, File.ReadAllText(FilePath));
        run.In(() => run.Mgr.SelectCampaign(1));
        Assert.NotEqual(before, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Indices_from_the_file_outside_its_lists_are_refused_with_a_log_line()
    {
        var run = new Run(FilePath, 2, 2);
        run.Pick(0);
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        file["currentSaveSlotIndex"] = int.MaxValue;
        File.WriteAllText(FilePath, file.ToJsonString());
        var back = new Run(FilePath, 2, 2);
        Assert.Equal(0, back.Setup.currentSaveSlotIndex);
        Assert.Single(back.Setup.saveSlotInfoList);
        Assert.True(log.Contains("current save slot 2147483647"));

        back.In(() =>
        {
            back.Setup.GetCurrentSaveSlotInfo().currentCampIndex = int.MaxValue;
            back.Mgr.GetLatestFromGameSetupInfo();
            Assert.Equal(0, back.Setup.GetCurrentCampaignIndex());
            Assert.Equal("Campaign 0", back.Mgr.GetCampName());
        });
        Assert.True(log.Contains("campaign 2147483647"));
    }
}
