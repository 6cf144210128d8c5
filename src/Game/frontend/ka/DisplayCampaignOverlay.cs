using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Marks one campaign button as locked or completed from the campaign's saved record.</summary>
public class DisplayCampaignOverlay : MenuOverlay
{
    public SceneObject? completedIcon;
    public SceneObject? lockedIcon;
    public int campaignIndex;
    [NotCopied] public bool unlocked;
    [NotCopied] public bool completed;

    protected override void Refresh(MainMenu menu)
    {
        unlocked = menu.IsCampaignUnlocked(campaignIndex);
        completed = menu.IsCampaignComplete2(campaignIndex);
        lockedIcon?.SetActive(!unlocked);
        completedIcon?.SetActive(completed);
    }
}
