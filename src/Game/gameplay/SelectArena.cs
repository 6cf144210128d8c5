using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>A menu item that chooses an arena.</summary>
public class SelectArena : Component
{
    public GameSetupInfo? gInfo;
    public ArenaInfo? arena;

    public void Select()
    {
        if (gInfo != null) gInfo.arenaInfo = arena;
    }
}
