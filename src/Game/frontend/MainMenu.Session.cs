using RingCircuit.Platform.Engine;

// What the network session reaches of the main menu: the scene-loaded flag, the campaign's teams and the arena choice.
public partial class MainMenu : Component
{
    [NotCopied] public bool networkReady;
    [NotCopied] public int selectedArenaIndex;

    /// <summary>Sets up the campaign level's teams before a campaign game loads.</summary>
    public virtual void PrepCampaign() => Log.Info("MainMenu: PrepCampaign");

    /// <summary>Selects an arena; with broadcasting the host tells the other peers.</summary>
    public void SelectArenaByIndex(int index, bool broadcast)
    {
        selectedArenaIndex = index;
        var gsi = World.FindFirst<GameSetupInfo>();
        if (gsi != null) gsi.arenaIndex = index;
        if (broadcast) World.FindFirst<NetControl>()?.BroadcastGameInfo();
    }
}
