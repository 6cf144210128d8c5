using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Marks one campaign button as locked or completed from the campaign's saved record.</summary>
public class DisplayCampaignOverlay : Component
{
    public SceneObject? completedIcon;
    public SceneObject? lockedIcon;
    [NotCopied] public MainMenu? mainMenu;
    public int campaignIndex;
    [NotCopied] public bool unlocked;
    [NotCopied] public bool completed;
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
        unlocked = mainMenu.IsCampaignUnlocked(campaignIndex);
        completed = mainMenu.IsCampaignComplete2(campaignIndex);
        lockedIcon?.SetActive(!unlocked);
        completedIcon?.SetActive(completed);
    }
}
