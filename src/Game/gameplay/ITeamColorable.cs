namespace RingCircuit.Game.Gameplay;

/// <summary>Something shown in a team's colours: bodies, helmets, discs, confetti.</summary>
public interface ITeamColorable
{
    bool ApplyTeamColor(TeamColorDef team);
}
