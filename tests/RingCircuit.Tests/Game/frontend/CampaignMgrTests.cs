/*
 * Exercises the campaign flow from picking a save slot, through selecting a campaign and preparing
 * its current level into the competition set-up, to advancing and saving progress. Tests build Run
 * objects, each holding a headless world, the set-up and a campaign manager, with either hand-made
 * campaigns of given lengths or the game's own content. In makes a run's world current while a
 * call into it lasts. Switches on the manager's customization have to be set before the step that
 * reads them: the slot refresh in Pick for some, PrepGameSetupInfo for others. A second run on the
 * same path plays the part of a restart, so persistence is judged by what the later run loads.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Frontend;

public class CampaignMgrTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives every case its
    /// own folder and no save leaks between them.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-camp-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Open from construction to Dispose, so lines logged by any run of the test can be searched
    /// afterwards.
    /// </summary>
    private readonly LogCapture log = Log.Capture(silent: true);

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    /// <summary>
    /// xUnit calls this after each case. Directory.Delete throws on a missing folder, hence the
    /// check first.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>A run of the game: the real set-up with a save file at the test's path and a campaign manager.</summary>
    private sealed class Run
    {
        public readonly GameWorld World;
        public readonly GameSetupInfo Setup;
        public readonly ka.CampaignMgr Mgr;

        /// <summary>A run with the game's own campaigns, rosters and colours, on a seeded random.</summary>
        public static Run OfTheGame(string filePath, int seed) => new(filePath, seed, null);

        /// <summary>
        /// One campaign per number, the number being its level count: (path, 2, 1) gives two
        /// campaigns of two levels and one level. With no numbers the array is empty, not null, so
        /// the manager ends up with no campaigns rather than the game's own.
        /// </summary>
        public Run(string filePath, params int[] levelsPerCampaign) : this(filePath, 3, levelsPerCampaign) { }

        private Run(string filePath, int seed, int[]? levelsPerCampaign)
        {
            var runner = new HeadlessRunner(seed);
            World = runner.World;
            // Stays current until the constructor returns, early return included, so everything
            // built below lands in this world.
            using var _ = World.MakeCurrent();
            // Comes before Load, so that loading reads this path and picks up whatever an earlier
            // run left there.
            SaveFile.Install(World, filePath);
            Setup = GameSetupContent.Build(World);
            Setup.Load();
            if (levelsPerCampaign == null)
            {
                Mgr = CampaignContent.Build(World);
                // the set-up gives its teams their colours when it starts
                runner.Step();
                return;
            }
            var obj = World.CreateObject("CampaignMgr");
            Mgr = obj.AddComponent<ka.CampaignMgr>();
            var rosters = obj.AddComponent<ka.TeamRosterMgr>();
            Mgr.teamRosterMgr = rosters;
            foreach (var team in Setup.teamsInfo!.teams)
            {
                var roster = new ka.TeamRosterInfo { teamColorInfo = team };
                // Enemies drawn from the roster take their aiType from here; the difficulty test
                // expects this 2.
                roster.teamAttributes.teamAIType = 2;
                // Four distinct names leave enough to draw the largest enemy count used with these
                // rosters, 3, without a repeat, and let a repeat be noticed.
                for (int i = 0; i < 4; i++) roster.teamMemberInfoList.Add(new CompetitorToken { compName = $"{team.Object.Name} {i}" });
                rosters.teamRosterInfoList.Add(roster);
            }
            // Looked up by the numeric value of the difficulty, so the order must follow the enum:
            // Normal, EasyMode, Hard, Ironman.
            Mgr.mvpText = new[] { "normal mvp", "easy mvp", "hard mvp", "iron mvp" };
            for (int c = 0; c < levelsPerCampaign.Length; c++)
            {
                var camp = new ka.CampaignInfo { campName = $"Campaign {c}" };
                // A count of 0 leaves the campaign without levels. Every level names the second
                // team, whose roster was added above.
                for (int l = 0; l < levelsPerCampaign[c]; l++)
                    camp.campaignLevels.Add(new ka.CampaignLevel { teamName = Setup.teamsInfo.teams[1].Object.Name });
                Mgr.campInfoList.Add(camp);
            }
        }

        /// <summary>
        /// The world is released as soon as f returns, so a lazy sequence must be turned into an
        /// array or list inside f, or it would be enumerated outside the world.
        /// </summary>
        public T In<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }

        public void In(Action f) { using var _ = World.MakeCurrent(); f(); }

        /// <summary>Picks the slot as the menu does and refreshes the campaigns from it.</summary>
        public void Pick(int slot) => In(() => { Setup.PickSaveSlot(slot); Mgr.GetLatestFromGameSetupInfo(); });
    }

    /// <summary>
    /// The percentage is cut off, not rounded: 2 of 3 levels is 66.67 and reads 66%. An index equal
    /// to the level count reads Completed, and that covers the empty campaign, where 0 of 0 has no
    /// percentage and is not "Not Started".
    /// </summary>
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
            // Written directly instead of through Advance, so that any index can be tried without
            // playing up to it. With three levels, index 2 is the final match and index 3 lies
            // past it.
            run.Mgr.GetCampInfo()!.campSaveInfo.campLevelIndex = index;
            Assert.Equal(text, run.Mgr.GetCampInfo()!.GetProgressText());
            Assert.Equal(index >= levels, run.Mgr.IsCampaignComplete());
            Assert.Equal(levels > 0 && index == levels - 1, run.Mgr.IsFinalMatch());
        });
    }

    /// <summary>
    /// Without the override the level's own count of one enemy stands even for Ironman; with it the
    /// same level is prepared with three.
    /// </summary>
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
            // The refresh carries the slot's difficulty into the customization, where the enemy
            // count is read next.
            run.Mgr.GetLatestFromGameSetupInfo();
            Assert.Equal(enemies, run.Mgr.customization.numEnemyPlayers);
            Assert.Equal(d, run.Mgr.GetDifficulty());
            run.Mgr.SelectCampaign(0);
            run.Mgr.PrepGameSetupInfo();
            Assert.Single(run.Setup.compSetup!.teamCompInfoList[1].teamMembers); // the level's own count
            run.Mgr.customization.overrideNumEnemyPlayers = true;
            // Preparing again must replace the enemy list and not add to it, or Normal would end
            // with two enemies instead of one.
            run.Mgr.PrepGameSetupInfo();
            var team = run.Setup.compSetup.teamCompInfoList[1].teamMembers;
            Assert.Equal(enemies, team.Count);
            Assert.Equal(enemies, team.Select(m => m.name).Distinct().Count()); // drawn without repetition
            Assert.All(team, m => Assert.Equal((ControlType.HostAI, 2), (m.controlType, m.aiType)));
            Assert.Equal(new[] { "normal mvp", "easy mvp", "hard mvp", "iron mvp" }[(int)d], run.Mgr.GetMVPText());
        });
    }

    /// <summary>
    /// A friendly count of 1 adds no teammate, 2 adds one, and 3 still adds just one.
    /// </summary>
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
            // Changed between selecting and preparing, because preparing is what turns the level's
            // numbers into team members.
            run.Mgr.GetLevelRaw()!.numPlayersFriendly = friendly;
            run.Mgr.PrepGameSetupInfo();
            var own = run.Setup.compSetup!.teamCompInfoList[0].teamMembers;
            Assert.Equal(bits, own.Count(m => m.name == "bit"));
            Assert.All(own.Where(m => m.name == "bit"), m => Assert.Equal((3, ControlType.HostAI), (m.aiType, m.controlType)));
        });
    }

    /// <summary>
    /// Three rounds is the plain case and shortening brings it to one. The override beats
    /// shortening: with both set the match has the 5 rounds given below.
    /// </summary>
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
            // The index goes from 0 to 1, the last of the two levels.
            run.Mgr.Advance();
            Assert.True(run.Mgr.IsFinalMatch());
            Assert.False(run.Mgr.IsCampaignComplete2(0));
            // The index reaches 2, equal to the level count: no match is left, so the campaign is
            // complete and no longer on its final match. This step also unlocks and saves the next
            // campaign.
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
            // This campaign has a single level, so one advance completes it.
            back.Mgr.SelectCampaign(1);
            back.Mgr.AdvanceAndSave(); // the last campaign: nothing to unlock, still saved
            Assert.True(back.Mgr.AreAllCampaignsComplete());
        });
        // Loads the file once more to show that completing the last campaign was written too.
        var third = new Run(FilePath, 2, 1);
        third.Pick(0);
        Assert.True(third.In(() => third.Mgr.AreAllCampaignsComplete()));
        // With no campaigns nothing is left incomplete, so the answer is true even though no slot
        // was picked in this run.
        var none = new Run(FilePath);
        Assert.True(none.In(() => none.Mgr.AreAllCampaignsComplete()));
    }

    [Fact]
    public void Selecting_a_campaign_outside_the_list_changes_and_saves_nothing()
    {
        var run = new Run(FilePath, 2, 2);
        run.Pick(0);
        // Read after Pick, so that whatever picking writes is already in the text and the
        // comparison sees only the effect of SelectCampaign.
        var before = File.ReadAllText(FilePath);
        run.In(() =>
        {
            // The list has two entries, so 2 is the first index past its end.
            run.Mgr.SelectCampaign(2);
            Assert.Equal(0, run.Setup.GetCurrentCampaignIndex());
        });
        Assert.Equal(before, File.ReadAllText(FilePath));
        // A valid index does change the file, which shows that the equality above comes from the
        // refusal and not from selecting never saving.
        run.In(() => run.Mgr.SelectCampaign(1));
        Assert.NotEqual(before, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Indices_from_the_file_outside_its_lists_are_refused_with_a_log_line()
    {
        var run = new Run(FilePath, 2, 2);
        run.Pick(0);
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        // Corrupts the saved index between two runs; the next run meets it while loading.
        file["currentSaveSlotIndex"] = int.MaxValue;
        File.WriteAllText(FilePath, file.ToJsonString());
        var back = new Run(FilePath, 2, 2);
        Assert.Equal(0, back.Setup.currentSaveSlotIndex);
        // The slot list must not be grown to reach the bad index.
        Assert.Single(back.Setup.saveSlotInfoList);
        Assert.True(log.Contains("current save slot 2147483647"));

        back.In(() =>
        {
            // The campaign index is planted in the loaded slot instead, since it is checked at the
            // refresh and not at load.
            back.Setup.GetCurrentSaveSlotInfo().currentCampIndex = int.MaxValue;
            back.Mgr.GetLatestFromGameSetupInfo();
            Assert.Equal(0, back.Setup.GetCurrentCampaignIndex());
            Assert.Equal("Campaign 0", back.Mgr.GetCampName());
        });
        Assert.True(log.Contains("campaign 2147483647"));
    }

    // ---- the tuning switches, over a few seeds of the random --------------------------------------

    private static readonly int[] Seeds = { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// A game's run with the switches set, its slot picked and refreshed, and the campaign selected
    /// and its current level prepared, as the menu does on the way to the arena.
    /// </summary>
    private Run Prepared(int seed, Action<ka.CampaignCustomizationValues> switches, int campaign = 0, int? level = null)
    {
        // Each seed gets its own folder, because tests call this in a loop and a shared file would
        // carry one seed's progress into the next.
        var run = Run.OfTheGame(Path.Combine(dir, "seed" + seed, SaveFile.DefaultFileName), seed);
        // Set before Pick, whose slot refresh already reads some of the switches.
        switches(run.Mgr.customization);
        run.Pick(0);
        run.In(() =>
        {
            // Set after Pick, which refreshes the save info from the slot, and before preparing,
            // which reads the current level. The campaign is named by index as it is not selected
            // yet.
            if (level is int l) run.Mgr.GetCampInfo(campaign)!.campSaveInfo.campLevelIndex = l;
            run.Mgr.SelectCampaign(campaign);
            run.Mgr.PrepGameSetupInfo();
        });
        return run;
    }

    /// <summary>
    /// Team 0 is the player's side and team 1 the opponents, as the last PrepGameSetupInfo left
    /// them.
    /// </summary>
    private static List<CompetitorInfo> Enemies(Run run) => run.Setup.compSetup!.teamCompInfoList[1].teamMembers;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomizeTeams_dresses_the_enemies_in_a_random_colour_of_the_list(bool on)
    {
        var names = new List<string>();
        // Overwritten for each seed; the last values serve for all, since every run builds the
        // same content.
        string levelTeam = "";
        List<string> choices = new();
        foreach (int seed in Seeds)
        {
            var run = Prepared(seed, c => c.randomizeTeams = on);
            levelTeam = run.Mgr.campInfoList[0].campaignLevels[0].teamName;
            choices = run.Mgr.teamColorDefList.Select(d => d.teamName).ToList();
            var team = run.Setup.compSetup!.teamCompInfoList[1];
            Assert.All(Enemies(run), m => Assert.Same(team.teamColorInfo, m.teamColorDef));
            names.Add(team.teamColorInfo!.teamName);
        }
        if (!on) Assert.All(names, n => Assert.Equal(levelTeam, n));
        else
        {
            Assert.All(names, n => Assert.Contains(n, choices));
            // A random draw may hit the level's own team, so no single seed can be required to
            // differ; the eight seeds together must give more than one colour.
            Assert.True(names.Distinct().Count() > 1, "every seed drew " + names[0]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomizeUniforms_gives_the_enemies_random_looks_instead_of_their_rosters(bool on)
    {
        int differ = 0;
        foreach (int seed in Seeds)
        {
            // the last level of the second campaign: three opponents
            var run = Prepared(seed, c => c.randomizeUniforms = on, campaign: 1, level: 3);
            var roster = run.Mgr.teamRosterMgr!.FindRoster(run.Mgr.campInfoList[1].campaignLevels[3].teamName)!;
            var set = run.Setup.compSetup!;
            Assert.Equal(3, Enemies(run).Count);
            foreach (var m in Enemies(run))
            {
                // Random looks leave the name alone, so it still leads back to the enemy's one
                // roster entry; Single fails on none or several.
                var token = roster.teamMemberInfoList.Single(t => t.compName == m.name);
                var own = (set.puppetPrefabs[token.puppetIndex].GetComponent<CompetitorPuppet>(), set.helmetPrefabs[token.helmetIndex], set.discPrefabs[token.discIndex].GetComponent<DiscPuppet>());
                Assert.Contains(m.puppet!.Object, set.puppetPrefabs);
                Assert.Contains(m.helmet!, set.helmetPrefabs);
                Assert.Contains(m.disc!.Object, set.discPrefabs);
                // The tuples compare part by part, so one differing part is enough to count.
                if ((m.puppet, m.helmet, m.disc) != own) differ++;
            }
        }
        // A draw can happen to match the roster, so one difference among 24 enemies (eight seeds,
        // three each) is enough when on; when off there must be none.
        if (on) Assert.True(differ > 0, "no enemy ever looked other than its roster entry");
        else Assert.Equal(0, differ);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DumbGuys_makes_every_enemy_the_plain_computer_type_and_leaves_the_teammate(bool on)
    {
        var run = Prepared(1, c => c.dumbGuys = on, campaign: 1, level: 3);
        var roster = run.Mgr.teamRosterMgr!.FindRoster(run.Mgr.campInfoList[1].campaignLevels[3].teamName)!;
        // If the roster's own type were 0, the switch would make no visible difference and the
        // check below would prove nothing.
        Assert.NotEqual(0, roster.teamAttributes.teamAIType);
        Assert.All(Enemies(run), m => Assert.Equal(on ? 0 : roster.teamAttributes.teamAIType, m.aiType));
        var bit = Assert.Single(run.Setup.compSetup!.teamCompInfoList[0].teamMembers, m => m.name == ka.CampaignLevel.FriendlyName);
        Assert.Equal(3, bit.aiType);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ForceUnlockAllCampaigns_unlocks_every_campaign_at_the_slot_refresh_and_the_next_save_keeps_it(bool on)
    {
        var run = Run.OfTheGame(FilePath, 1);
        run.Mgr.customization.forceUnlockAllCampaigns = on;
        run.Pick(0);
        Assert.Equal(new[] { true, on }, run.In(() => new[] { run.Mgr.IsUnlocked(0), run.Mgr.IsUnlocked(1) }));
        Assert.DoesNotContain(SlotInFile(0).campSaveInfoList.Skip(1), c => c.unlocked); // the refresh saves nothing
        // Selecting a campaign saves the slot, and with it the unlock that the refresh had made in
        // memory.
        run.In(() => run.Mgr.SelectCampaign(1));
        Assert.Equal(on, SlotInFile(0).campSaveInfoList[1].unlocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomizePlayLevel_puts_every_campaign_on_a_random_level_at_the_slot_refresh(bool on)
    {
        var seen = new List<int[]>();
        foreach (int seed in Seeds)
        {
            var run = Run.OfTheGame(Path.Combine(dir, "seed" + seed, SaveFile.DefaultFileName), seed);
            run.Mgr.customization.randomizePlayLevel = on;
            run.Pick(0);
            var levels = run.Mgr.campInfoList.Select(c => c.campSaveInfo.campLevelIndex).ToArray();
            for (int i = 0; i < levels.Length; i++) Assert.InRange(levels[i], 0, run.Mgr.campInfoList[i].campaignLevels.Count - 1);
            // The slot's list must agree with the campaigns; Take ignores any further entries it
            // may hold.
            Assert.Equal(levels, run.Setup.GetCurrentSaveSlotInfo().campSaveInfoList.Take(levels.Length).Select(c => c.campLevelIndex));
            seen.Add(levels);
        }
        // Level 0 is a fair draw, so the test asks just for more than one index across all seeds
        // and campaigns.
        if (on) Assert.True(seen.SelectMany(l => l).Distinct().Count() > 1, "every seed kept the same levels");
        else Assert.All(seen, l => Assert.All(l, i => Assert.Equal(0, i)));
    }

    /// <summary>
    /// Reads the slot through a fresh world, so the answer comes from the file and not from the
    /// memory of the run under test. It looks at FilePath, not at the seed folders.
    /// </summary>
    private ka.SaveSlotInfo SlotInFile(int slotIndex)
    {
        var back = new GameWorld(1);
        using var _ = back.MakeCurrent();
        SaveFile.Install(back, FilePath);
        return back.CreateObject("GameSetupInfo").AddComponent<GameSetupInfo>().GetSaveSlotInfo(slotIndex);
    }
}
