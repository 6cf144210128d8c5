namespace RingCircuit.Game.Gameplay;

/// <summary>One team of the match: its colour (its identity), its competitors in arrival order and the rounds it won.</summary>
public class TeamCompetitors
{
    public TeamColorDef teamColorDef;
    public List<Competitor> competitors = new();
    public int points;

    public TeamCompetitors(TeamColorDef teamColorDef) => this.teamColorDef = teamColorDef;
}
