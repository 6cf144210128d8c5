namespace RingCircuit.Game.Gameplay;

/// <summary>One team of the competition set-up: its colour (its identity) and its members in spawn order.</summary>
[Serializable]
public class TeamCompositionInfo
{
    public TeamColorDef? teamColorInfo;
    public List<CompetitorInfo> teamMembers = new();
}
