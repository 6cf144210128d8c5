/// <summary>The arena's presentation effects: wall flashes and confetti.</summary>
public partial class Main
{
    public WallFlashMgr? flashMgr;
    public ConfettiMgr? confettiMgr;

    /// <summary>Builds the wall-flash pools from the set-up's team colours; runs before any disc can collide.</summary>
    public void SetupEffects()
    {
        var defs = gameSetupInfo?.teamsInfo;
        if (flashMgr == null || defs == null) return;
        flashMgr.SetupTeams(defs.teams.ToArray());
    }
}
