using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>One match of a campaign: the player's team against a computer team drawn from a roster.</summary>
[Serializable]
public class CampaignLevel
{
    public const string FriendlyName = "bit";

    public int numRoundsToWin = 3;
    public int numPlayersOpp = 1;
    /// <summary>Two or more adds one friendly computer teammate.</summary>
    public int numPlayersFriendly = 1;
    /// <summary>The object name of the roster entry's team colour definition.</summary>
    public string teamName = "";
    [NotCopied] public bool isSetup;
    [NotCopied] public TeamCompositionInfo playerTeamCompInfo = new();
    [NotCopied] public TeamCompositionInfo enemyTeamCompInfo = new();

    public CampaignLevel SetupIfNeeded(TeamRosterMgr rosterMgr, CompetitionSetup compSetup)
    {
        if (!isSetup)
        {
            SetupTeams(rosterMgr, compSetup);
            isSetup = true;
        }
        return this;
    }

    /// <summary>
    /// Draws the enemies from the roster of the level's team and makes the friendly teammate. A team
    /// no roster names, or more opponents than its roster holds, is refused with a log line: the
    /// enemy team then holds what the roster could give.
    /// </summary>
    public void SetupTeams(TeamRosterMgr rosterMgr, CompetitionSetup compSetup)
    {
        var roster = rosterMgr.FindRoster(teamName);
        enemyTeamCompInfo.teamMembers.Clear();
        playerTeamCompInfo.teamMembers.Clear();
        if (roster == null)
        {
            D.AssertPrint1(false, "Team not found in roster: {0}", teamName);
            Log.Warning($"CampaignLevel: no roster for team \"{teamName}\"; the level has no enemies");
        }
        else
        {
            enemyTeamCompInfo.teamColorInfo = roster.teamColorInfo;
            var pool = new List<CompetitorToken>(roster.teamMemberInfoList);
            if (numPlayersOpp > pool.Count)
                Log.Warning($"CampaignLevel: team \"{teamName}\" has {pool.Count} members, the level asks for {numPlayersOpp}");
            for (int i = 0; i < numPlayersOpp && pool.Count > 0; i++)
            {
                var info = List.GetRandomAndPop(pool).GetCompInfo(compSetup);
                if (info != null) enemyTeamCompInfo.teamMembers.Add(info);
            }
            foreach (var member in enemyTeamCompInfo.teamMembers)
            {
                if (roster.teamAttributes.useTeamAIType) member.aiType = roster.teamAttributes.teamAIType;
                member.controlType = ControlType.HostAI;
            }
        }
        if (numPlayersFriendly >= 2)
        {
            var friend = new CompetitorInfo { name = FriendlyName, aiType = 3, controlType = ControlType.HostAI };
            compSetup.RandomizeVisuals(friend);
            playerTeamCompInfo.teamMembers.Add(friend);
        }
    }
}
