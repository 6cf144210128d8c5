namespace ka;

/// <summary>Tuning switches of the campaign, set on the manager in the scene.</summary>
[Serializable]
public class CampaignCustomizationValues
{
    public bool useTeamRosterMgr = true;
    public bool randomizeUniforms;
    public bool randomizeTeams;
    public bool shortenRounds;
    public bool dumbGuys;
    public bool overrideNumEnemyPlayers;
    public bool overrideNumFriendlyPlayers;
    /// <summary>Rewritten from the slot's difficulty at every slot refresh.</summary>
    public int numEnemyPlayers = 1;
    public int numFriendlyPlayers = 1;
    public bool overrideNumRounds;
    public int numRounds = 1;
    public bool forceUnlockAllCampaigns;
    public bool randomizePlayLevel;
}
