using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Shows the MVP display once every campaign is complete.</summary>
public class DisplayMVP : MenuOverlay
{
    public SceneObject? MVPDisplay;
    [NotCopied] public bool allCompleted;

    protected override void Refresh(MainMenu menu)
    {
        allCompleted = menu.AreAllCampaignsComplete();
        MVPDisplay?.SetActive(allCompleted);
    }
}
