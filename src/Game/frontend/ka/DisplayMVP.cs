using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Shows the MVP display once every campaign is complete.</summary>
public class DisplayMVP : Component
{
    public SceneObject? MVPDisplay;
    [NotCopied] public MainMenu? mainMenu;
    [NotCopied] public bool allCompleted;
    public bool forceRefresh;

    protected override void Start() => RefreshOverlay();

    protected override void OnEnabled() => RefreshOverlay();

    protected override void FrameUpdate()
    {
        if (!forceRefresh) return;
        forceRefresh = false;
        RefreshOverlay();
    }

    public void RefreshOverlay()
    {
        if (mainMenu == null) return;
        allCompleted = mainMenu.AreAllCampaignsComplete();
        MVPDisplay?.SetActive(allCompleted);
    }
}
