using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>One campaign: its name, description and the arena its matches are played in.</summary>
[Serializable]
public class CampaignInfo
{
    public string campName = "Campaign";
    public string campDesc = "Campaign description";
    /// <summary>The arena the main menu selects for this campaign, by its arena name.</summary>
    public string arenaName = "Arena01";
}

/// <summary>
/// The scene-persistent keeper of the game's campaigns; a campaign's index in the list is its index
/// everywhere (save slots, the menu). The menu asks it which arena to start on.
/// </summary>
public class CampaignMgr : Component
{
    public List<CampaignInfo> campInfoList = new();
    [NotCopied] public MainMenu? mainMenu;

    protected override void OnCreated() => Helpers.EnsureOnlyOneGameObjExists(this);

    /// <summary>The arena name of the campaign; none, with a log line, for an index outside the list.</summary>
    public string? GetCampArenaName(int campIndex)
    {
        if (campIndex >= 0 && campIndex < campInfoList.Count) return campInfoList[campIndex].arenaName;
        Log.Warning($"CampaignMgr: no campaign {campIndex} of {campInfoList.Count}");
        return null;
    }
}
