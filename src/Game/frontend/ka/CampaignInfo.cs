using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>One campaign: its name, description, arena and levels; its progress is its save slot record.</summary>
[Serializable]
public class CampaignInfo
{
    public string campName = "Campaign";
    public string campDesc = "Campaign description";
    /// <summary>The arena the main menu selects for this campaign, by its arena name.</summary>
    public string arenaName = "Arena01";
    /// <summary>After a slot refresh, the very record of the current slot, so progress lands in the slot.</summary>
    [NotCopied] public CampSaveInfo campSaveInfo = new();
    public List<CampaignLevel> campaignLevels = new();
    [NotCopied] public TeamRosterMgr? teamRosterMgr;
    [NotCopied] public CompetitionSetup? compSetup;

    public bool IsUnlocked() => campSaveInfo.unlocked;

    public void Unlock() => campSaveInfo.unlocked = true;

    public bool IsCompleted() => campSaveInfo.completed;

    public void MarkComplete() => campSaveInfo.completed = true;

    public void ResetProgress() => campSaveInfo.campLevelIndex = 0;

    public bool IsFinalLevel() => campSaveInfo.campLevelIndex + 1 == campaignLevels.Count;

    /// <summary>The current level, its teams built when needed; none when the campaign is complete.</summary>
    public CampaignLevel? GetLevel()
    {
        var level = GetLevelRaw();
        if (level == null) return null;
        if (teamRosterMgr == null || compSetup == null)
        {
            // only a campaign selected in this run knows its rosters and set-up
            Log.Warning($"CampaignInfo: \"{campName}\" was not selected, its level's teams cannot be made");
            return level;
        }
        return level.SetupIfNeeded(teamRosterMgr, compSetup);
    }

    public CampaignLevel? GetLevelRaw()
    {
        int i = campSaveInfo.campLevelIndex;
        return i >= 0 && i < campaignLevels.Count ? campaignLevels[i] : null;
    }

    public string GetProgressText()
    {
        int i = campSaveInfo.campLevelIndex;
        if (i >= campaignLevels.Count) return "Completed";
        if (i == 0) return "Not Started";
        return Helpers.PercentString((float)i / campaignLevels.Count);
    }

    public void RandomizeLevel() => campSaveInfo.campLevelIndex = Rng.Range(0, campaignLevels.Count);
}
