using RingCircuit.Platform.Engine;

// What the network session reaches of the main menu: the scene-loaded flag, the campaign's teams and the arena choice.
public partial class MainMenu : Component
{
    [NotCopied] public int selectedArenaIndex;

    /// <summary>Sets up the campaign level's teams before a campaign game loads.</summary>
    public virtual void PrepCampaign() => Log.Info("MainMenu: PrepCampaign");
}
