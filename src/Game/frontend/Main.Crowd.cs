// The arena controller's hand in the crowd: the arena's crowd levels and the player's crowd option.
public partial class Main
{
    public ka.Crowd? crowd;

    /// <summary>The crowd takes the arena's cheer and loop volumes and the set-up's crowd multiplier.</summary>
    public void ApplyArenaCrowd(ArenaInfo arena)
    {
        if (crowd == null) return;
        crowd.minVolumeForHit = arena.crowdInfo.crowdCheerMinVolume;
        crowd.normalCrowdVolume = arena.crowdInfo.crowdLoopMinVolume;
        crowd.peekCrowdVolume = arena.crowdInfo.crowdLoopMaxVolume;
        if (gameSetupInfo != null) crowd.crowdVolumeMultiplier = gameSetupInfo.crowdVolumeMultiplier;
    }
}
