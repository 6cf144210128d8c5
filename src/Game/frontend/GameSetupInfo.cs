using RingCircuit.Platform.Engine;

/// <summary>
/// The scene-persistent set-up carried from the menu into the arena. Here the members the arena
/// reads; options and save slots arrive with the front end.
/// </summary>
public partial class GameSetupInfo : Component
{
    public CompetitionSetup? compSetup;
    public TeamColorDefinitions? teamsInfo;
    public ArenaInfo? arenaInfo;
    public int arenaIndex;
    public bool useSpecialAIType;
    public SceneObject? specialAIType;
}
