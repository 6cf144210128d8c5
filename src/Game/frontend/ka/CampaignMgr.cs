using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// The scene-persistent keeper of the game's campaigns; a campaign's index in the list is its index
/// everywhere (save slots, the menu). It links each campaign to its record in the current save slot,
/// answers progress and difficulty questions, advances and unlocks, and turns the current level
/// into the match set-up.
/// </summary>
public class CampaignMgr : Component
{
    public enum CampaignDifficulty { Normal = 0, EasyMode = 1, Hard = 2, Ironman = 3 }

    public CampaignCustomizationValues customization = new();
    public TeamRosterMgr? teamRosterMgr;
    public List<CampaignInfo> campInfoList = new();
    [NotCopied] public GameSetupInfo? gameSetupInfo;
    [NotCopied] public NetControl? netControl;
    [NotCopied] public MainMenu? mainMenu;
    /// <summary>One text a difficulty.</summary>
    public string[] mvpText = System.Array.Empty<string>();
    public List<TeamColorDef> teamColorDefList = new();
    /// <summary>
    /// The set-up's team 1 definition and a copy of its own name and colours: a level dresses that
    /// definition in its enemy team's, and every other game (skirmish, multiplayer) wants it back.
    /// </summary>
    [NotCopied] private TeamColorDef? dressedTeam, keptTeamColors;

    protected override void OnCreated() => Helpers.EnsureOnlyOneGameObjExists(this);

    protected override void FrameUpdate() => FindServices();

    private void FindServices()
    {
        gameSetupInfo ??= World.FindFirst<GameSetupInfo>();
        netControl ??= World.FindFirst<NetControl>();
    }

    private GameSetupInfo? Setup
    {
        get { FindServices(); return gameSetupInfo; }
    }

    private SaveSlotInfo? CurrentSlot => Setup?.GetCurrentSaveSlotInfo();

    /// <summary>
    /// Links every campaign to its record in the current slot and sets the enemy count from the
    /// slot's difficulty. A current campaign index outside the list (a damaged or foreign file) is
    /// refused with a log line and the slot goes back to the first campaign. Saves nothing.
    /// </summary>
    public void GetLatestFromGameSetupInfo()
    {
        var slot = CurrentSlot;
        if (slot == null) return;
        slot.AllocCampaignSlots(campInfoList.Count);
        for (int i = 0; i < System.Math.Min(campInfoList.Count, slot.campSaveInfoList.Count); i++)
        {
            campInfoList[i].campSaveInfo = slot.campSaveInfoList[i];
            slot.campSaveInfoList[i].campMaxLevels = campInfoList[i].campaignLevels.Count;
        }
        if (slot.isValid && campInfoList.Count > 0 && (slot.currentCampIndex < 0 || slot.currentCampIndex >= campInfoList.Count))
        {
            Log.Warning($"CampaignMgr: the save slot's campaign {slot.currentCampIndex} is not one of the {campInfoList.Count} campaigns; it starts at the first");
            slot.currentCampIndex = 0;
        }
        customization.numEnemyPlayers = GetNumPlayersForDiff(slot.difficultyLevel);
        if (customization.forceUnlockAllCampaigns)
            foreach (var c in campInfoList) c.Unlock();
        if (customization.randomizePlayLevel)
            foreach (var c in campInfoList) c.RandomizeLevel();
    }

    /// <summary>Makes the campaign current and saves; an index outside the list changes and saves nothing.</summary>
    public void SelectCampaign(int campIndex)
    {
        if (campIndex < 0 || campIndex >= campInfoList.Count)
        {
            D.AssertPrint1(false, "Requested a campaign index outside of range: {0}", campIndex);
            if (campIndex < 0) Log.Warning($"CampaignMgr: no campaign {campIndex}");
            return;
        }
        var setup = Setup;
        if (setup == null) return;
        setup.SetCurrentCampaignIndex(campIndex);
        setup.Save();
        var camp = campInfoList[campIndex];
        camp.teamRosterMgr = teamRosterMgr;
        camp.compSetup = setup.compSetup;
        FillInCampaignUI();
    }

    public void FillInCampaignUI()
    {
        if (mainMenu == null) return;
        mainMenu.campaignDescGO?.SetActive(true);
        var camp = GetCampInfo();
        if (camp == null) return;
        UI.SafeSetText(mainMenu.campaignTitleText, camp.campName);
        UI.SafeSetText(mainMenu.campaignDescText, camp.campDesc);
        UI.SafeSetText(mainMenu.campaignVenueText, Setup?.arenaInfo?.arenaDisplayName ?? "");
        UI.SafeSetText(mainMenu.campaignProgressText, camp.GetProgressText());
    }

    /// <summary>The current slot's campaign; none when its index lies outside the list.</summary>
    public CampaignInfo? GetCampInfo()
    {
        var slot = CurrentSlot;
        return slot == null ? null : GetCampInfo(slot.currentCampIndex);
    }

    public CampaignInfo? GetCampInfo(int campIndex) =>
        campIndex >= 0 && campIndex < campInfoList.Count ? campInfoList[campIndex] : null;

    public CampaignLevel? GetLevel() => GetCampInfo()?.GetLevel();

    public CampaignLevel? GetLevelRaw() => GetCampInfo()?.GetLevelRaw();

    public bool IsLevelValid() => GetLevel() != null;

    public bool AnyMoreChallengers() => GetLevel() != null;

    public bool IsCampaignComplete() => GetLevel() == null;

    public bool IsFinalMatch()
    {
        var camp = GetCampInfo();
        return camp != null && camp.IsFinalLevel();
    }

    public bool IsUnlocked() => GetCampInfo()?.IsUnlocked() ?? false;

    public bool IsUnlocked(int campIndex) => GetCampInfo(campIndex)?.IsUnlocked() ?? false;

    public bool IsCampaignComplete2(int campIndex) => GetCampInfo(campIndex)?.IsCompleted() ?? false;

    public bool AreAllCampaignsComplete()
    {
        foreach (var c in campInfoList)
            if (!c.IsCompleted()) return false;
        return true;
    }

    public string GetCampName() => GetCampInfo()?.campName ?? "";

    public string GetCampDesc() => GetCampInfo()?.campDesc ?? "";

    public string GetCampArenaName() => GetCampInfo()?.arenaName ?? "";

    /// <summary>The arena name of the campaign; none, with a log line, for an index outside the list.</summary>
    public string? GetCampArenaName(int campIndex)
    {
        if (campIndex >= 0 && campIndex < campInfoList.Count) return campInfoList[campIndex].arenaName;
        Log.Warning($"CampaignMgr: no campaign {campIndex} of {campInfoList.Count}");
        return null;
    }

    public CampaignDifficulty GetDifficulty() => (CampaignDifficulty)GetDifficultyIndex();

    public int GetDifficultyIndex() => CurrentSlot?.difficultyLevel ?? 0;

    public void SetDifficulty(CampaignDifficulty d) => SetDifficultyIndex((int)d);

    /// <summary>Kept in memory until the next save.</summary>
    public void SetDifficultyIndex(int i)
    {
        var slot = CurrentSlot;
        if (slot != null) slot.difficultyLevel = i;
    }

    public static int GetNumPlayersForDiff(int diff) => diff switch
    {
        (int)CampaignDifficulty.Hard => 2,
        (int)CampaignDifficulty.Ironman => 3,
        _ => 1,
    };

    /// <summary>The text of the slot's difficulty; empty, with a log line, when the content has none for it.</summary>
    public string GetMVPText()
    {
        int d = GetDifficultyIndex();
        if (d >= 0 && d < mvpText.Length) return mvpText[d];
        Log.Warning($"CampaignMgr: no MVP text for difficulty {d}");
        return "";
    }

    public void ResetCampaignProgress() => GetCampInfo()?.ResetProgress();

    /// <summary>Turns the current level into the match set-up and the list of competitors the host spawns. Saves nothing.</summary>
    public void PrepGameSetupInfo()
    {
        var level = GetLevel();
        if (level == null)
        {
            D.AssertPrint1(false, "Trying to load an invalid level. Maybe campaign was completed. Level Index = {0}",
                GetCampInfo()?.campSaveInfo.campLevelIndex ?? -1);
            return;
        }
        var setup = Setup;
        var compSetup = GetCampInfo()!.compSetup;
        if (setup == null || compSetup == null) return;
        level.isSetup = false;
        if (customization.overrideNumEnemyPlayers) level.numPlayersOpp = customization.numEnemyPlayers;
        if (customization.overrideNumFriendlyPlayers) level.numPlayersFriendly = customization.numFriendlyPlayers;
        level = GetLevel()!;
        if (setup.matchInfo != null) setup.matchInfo.roundsPerMatch = RoundsFor(level);
        var enemy = level.enemyTeamCompInfo;
        if (customization.randomizeUniforms)
            foreach (var m in enemy.teamMembers) compSetup.RandomizeVisuals(m);
        if (customization.dumbGuys)
            foreach (var m in enemy.teamMembers) m.aiType = 0;
        if (customization.randomizeTeams && teamColorDefList.Count > 0)
            enemy.teamColorInfo = teamColorDefList[Rng.Range(0, teamColorDefList.Count)];
        if (compSetup.teamCompInfoList.Count < 2)
        {
            Log.Warning($"CampaignMgr: the set-up has {compSetup.teamCompInfoList.Count} teams, a campaign level needs two");
            return;
        }
        KeepTeamColors(compSetup.teamCompInfoList[1].teamColorInfo);
        compSetup.UpdateTeamCompositionInfo(1, enemy);
        // the player stays; a computer teammate made for an earlier level goes
        compSetup.teamCompInfoList[0].teamMembers.RemoveAll(m => m.controlType == ControlType.HostAI);
        compSetup.AddCompetitorsToTeam(0, level.playerTeamCompInfo);
        if (netControl?.hostNetNodeData != null)
        {
            netControl.hostNetNodeData.compInfoList.Clear();
            netControl.hostNetNodeData.compInfoList.AddRange(compSetup.GetCompInfoList());
        }
    }

    private void KeepTeamColors(TeamColorDef? team)
    {
        if (team == null || dressedTeam != null) return;
        keptTeamColors ??= World.CreateObject("Kept Team Colors", Object.Transform).AddComponent<TeamColorDef>();
        keptTeamColors.UpdateTeamColor(team);
        dressedTeam = team;
    }

    /// <summary>Gives the set-up's team 1 back its own name and colours once the campaign's levels are left (the menu asks).</summary>
    public void GiveBackTeamColors()
    {
        if (dressedTeam == null || keptTeamColors == null) return;
        dressedTeam.UpdateTeamColor(keptTeamColors);
        dressedTeam = null;
    }

    /// <summary>The rounds a match of the level is played to.</summary>
    public int RoundsFor(CampaignLevel level)
    {
        int rounds = customization.shortenRounds ? 1 : level.numRoundsToWin;
        if (customization.overrideNumRounds) rounds = customization.numRounds;
        return rounds;
    }

    public void AdvanceCampLevelRAW()
    {
        var camp = GetCampInfo();
        if (camp != null) camp.campSaveInfo.campLevelIndex += 1;
    }

    /// <summary>The next level; past the last, the campaign is completed and the next one unlocked and saved.</summary>
    public void Advance()
    {
        AdvanceCampLevelRAW();
        if (GetLevel() != null) return;
        MarkCurrentCampaignComplete();
        UnlockNextCampaign();
    }

    public void AdvanceAndSave()
    {
        Advance();
        Setup?.Save();
    }

    public CampaignLevel? AdvanceLevel()
    {
        Advance();
        return GetLevel();
    }

    public void AdvanceAndPrepForNextLevel()
    {
        Advance();
        GetLevel();
        PrepGameSetupInfo();
    }

    public void MarkCurrentCampaignComplete() => GetCampInfo()?.MarkComplete();

    public void UnlockNextCampaign()
    {
        var slot = CurrentSlot;
        if (slot == null) return;
        var next = GetCampInfo(slot.currentCampIndex + 1);
        if (next == null) return;
        next.Unlock();
        Setup?.Save();
    }
}
