using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>How the members drawn from a roster play.</summary>
[Serializable]
public class TeamRosterAttributes
{
    public int teamAIType;
    public bool useTeamAIType = true;
}

/// <summary>A computer team of the campaign: its colour definition (whose object names the team) and its members.</summary>
[Serializable]
public class TeamRosterInfo
{
    public TeamRosterAttributes teamAttributes = new();
    public TeamColorDef? teamColorInfo;
    public List<CompetitorToken> teamMemberInfoList = new();
}

/// <summary>The rosters of the campaign's computer teams.</summary>
public class TeamRosterMgr : Component
{
    public List<TeamRosterInfo> teamRosterInfoList = new();
    public bool doRosterCheck = true;

    /// <summary>The first roster whose colour definition's object has exactly this name.</summary>
    public TeamRosterInfo? FindRoster(string teamName)
    {
        foreach (var roster in teamRosterInfoList)
            if (roster.teamColorInfo != null && roster.teamColorInfo.Object.Name == teamName) return roster;
        return null;
    }
}
