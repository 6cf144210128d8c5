using RingCircuit.Platform.Engine;

// The match's partner in the network controller: received match steps go to the match manager,
// and the match's state machine hears the controller's success and failure reports.
public partial class NetControl
{
    [NotCopied] public MatchMgr? matchMgr;
    [NotCopied] public GameSetupInfo? gameSetupInfo;

    public void HandleEvent(MatchEvent evnt)
    {
        if (matchMgr != null) matchMgr.ProcessMatchEvent(evnt.EventName);
    }

    /// <summary>At least that many records in the competition set-up, and every one ready to start.</summary>
    public bool HaveAllPlayersStarted(int minPlayers)
    {
        var setup = (gameSetupInfo ??= World.FindFirst<GameSetupInfo>())?.compSetup;
        if (setup == null) return false;
        var records = setup.GetCompInfoList();
        if (records.Count < minPlayers) return false;
        foreach (var r in records)
            if (!r.readyToStart) return false;
        return true;
    }
}
