using RingCircuit.Platform.Os;

namespace ka;

/// <summary>Scores of one campaign.</summary>
[Serializable]
public class ScoreStats
{
    public float pointsFor;
    public float pointsAgainst;
    public float wins;
    public float loses;
}

/// <summary>Progress in one campaign.</summary>
[Serializable]
public class CampSaveInfo
{
    public int campIndex;
    public int campLevelIndex;
    public int campMaxLevels;
    public bool unlocked;
    public bool completed;
    public ScoreStats scoreStats = new();

    public float CalcCompletionPercent() => completed ? 1f : (float)campLevelIndex / campMaxLevels;
}

/// <summary>One save slot: its campaign progress and the player's competitor token.</summary>
[Serializable]
public class SaveSlotInfo
{
    public int saveID = -1;
    public int difficultyLevel;
    public CompetitorToken playerInfoToken = new();
    public List<CampSaveInfo> campSaveInfoList = new();
    public int currentCampIndex = -1;
    public bool isValid;

    /// <summary>A slot that holds a game stays as it is (false); any other starts a new game (true).</summary>
    public bool CreateOrLoad(string playerName)
    {
        if (isValid) return false;
        CreateNew(playerName);
        return true;
    }

    public void CreateNew(string playerName)
    {
        playerInfoToken = new CompetitorToken { compName = playerName };
        campSaveInfoList = new List<CampSaveInfo> { new() { unlocked = true } };
        currentCampIndex = 0;
        isValid = true;
    }

    public void Invalidate() => isValid = false;

    public bool IsValid() => isValid;

    public void AllocCampaignSlots(int numCampSlots)
    {
        while (campSaveInfoList.Count < numCampSlots) campSaveInfoList.Add(new CampSaveInfo());
    }

    /// <summary>Progress over every campaign, each weighed by its share of all levels; 0 without levels.</summary>
    public float CalcCompletionPercent()
    {
        int total = 0;
        foreach (var c in campSaveInfoList) total += c.campMaxLevels;
        if (total <= 0) return 0f;
        float result = 0f;
        foreach (var c in campSaveInfoList)
        {
            if (c.campMaxLevels <= 0) continue;
            float p = c.completed ? 1f : (float)c.campLevelIndex / c.campMaxLevels;
            result += p * ((float)c.campMaxLevels / total);
        }
        return result;
    }
}
