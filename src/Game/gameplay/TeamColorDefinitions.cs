using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>The available team colours in team order; team i of the competition takes colour i.</summary>
public class TeamColorDefinitions : Component
{
    public List<TeamColorDef> teams = new();
}
