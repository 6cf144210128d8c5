using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>The rules of one match. A competitor's own full hit points set its hit points; the value here is only answered on the bus.</summary>
public class MatchInfo : Component
{
    public int hitPointsPerPlayer = 1;
    /// <summary>The team score at which the match is over.</summary>
    public int roundsPerMatch = 3;
}
