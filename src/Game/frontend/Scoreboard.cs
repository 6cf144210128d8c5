using RingCircuit.Platform.Engine;

/// <summary>The arena's scoreboard. Here it keeps the arena's places; the boards themselves arrive with the front end.</summary>
public partial class Scoreboard : Component
{
    [NotCopied] public ScoreboardInfo? scoreboardInfo;
    [NotCopied] public List<TeamScoreboardInfo> remainingScoreboardInfoList = new();

    /// <summary>Keeps the arena's places; a second registration appends them again.</summary>
    public void RegisterScoreboardInfo(ScoreboardInfo scoreboardInfo)
    {
        this.scoreboardInfo = scoreboardInfo;
        remainingScoreboardInfoList.AddRange(scoreboardInfo.teamScoreboardInfoList);
    }
}
