using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>Marks a menu item with the set-up and the team it stands for; it does nothing itself.</summary>
public class uiSetTeam : Component
{
    public GameSetupInfo? gsInfo;
    public TeamColorDef? team;
}
