using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>The places of an arena's team scoreboards.</summary>
public class ScoreboardInfo : Component
{
    public List<TeamScoreboardInfo> teamScoreboardInfoList = new();
}

/// <summary>One place for one team's part of the scoreboard.</summary>
[Serializable]
public class TeamScoreboardInfo
{
    public Transform? logoLocation;
    public Transform? pointsLocation;
    public Transform? playersRemainingLocation;
    public float displayScale = 1f;
}
