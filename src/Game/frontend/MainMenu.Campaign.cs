using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

// The save-slot and campaign operations the menu's panels call; the campaign manager and the set-up do the work.
public partial class MainMenu
{
    public SceneObject? campaignDescGO;
    public UiText? campaignTitleText;
    public UiText? campaignDescText;
    public UiText? campaignVenueText;
    public UiText? campaignProgressText;
    public List<ka.DisplaySaveInfo> displaySlots = new();
    [NotCopied] public int slotIndexForDelete;

    public void SaveToDisk() => gameSetupInfo?.Save();

    public void Save() => gameSetupInfo?.Save();

    public void LoadFromDisk() => gameSetupInfo?.Load();

    public void PickSaveSlot(int slotIndex)
    {
        gameSetupInfo?.PickSaveSlot(slotIndex);
        slotIndexForDelete = slotIndex;
        RefreshCampaignData();
    }

    public void SetSlotIndexForDelete(int slotIndex) => slotIndexForDelete = slotIndex;

    public int GetSlotIndexForDelete() => slotIndexForDelete;

    public void DeleteSaveSlot(int slotIndex) => gameSetupInfo?.DeleteSaveSlot(slotIndex);

    public ka.SaveSlotInfo? GetSaveSlotInfo(int slotIndex) => gameSetupInfo?.GetSaveSlotInfo(slotIndex);

    public bool IsNewGame() => gameSetupInfo?.createdNewGameForSaveSlot ?? false;

    public void RefreshSaveSlots()
    {
        foreach (var d in displaySlots) d.UpdateText();
    }

    public void RefreshCampaignData() => campaignMgr?.GetLatestFromGameSetupInfo();

    public void SetCampaignDifficultyIndex(int i) => campaignMgr?.SetDifficultyIndex(i);

    public int GetCampaignDifficultyIndex() => campaignMgr?.GetDifficultyIndex() ?? 0;

    public string GetMVPText() => campaignMgr != null ? campaignMgr.GetMVPText() : "Congratulations! MVP!";

    public void SelectCampaign(int campIndex) => campaignMgr?.SelectCampaign(campIndex);

    public bool IsSelectedCampaignUnlocked() => campaignMgr?.IsUnlocked() ?? false;

    public bool IsCampaignUnlocked(int campIndex) => campaignMgr?.IsUnlocked(campIndex) ?? false;

    public bool IsCampaignComplete() => campaignMgr?.IsCampaignComplete() ?? false;

    public bool IsCampaignComplete2(int campIndex) => campaignMgr?.IsCampaignComplete2(campIndex) ?? false;

    public bool AreAllCampaignsComplete() => campaignMgr?.AreAllCampaignsComplete() ?? false;

    public void ResetCampaignProgress() => campaignMgr?.ResetCampaignProgress();

    public string GetCampaignName() => campaignMgr?.GetCampName() ?? "";

    public string GetCampaignDesc() => campaignMgr?.GetCampDesc() ?? "";

    public ka.CampaignLevel? GetCampaignLevel() => campaignMgr?.GetLevel();

    // ---- the campaign panels' buttons ----------------------------------------------------------------

    /// <summary>Picks the slot; a new game goes on to its difficulty, a kept one to the campaigns.</summary>
    public void ChooseSaveSlot(int slotIndex)
    {
        PickSaveSlot(slotIndex);
        RefreshSaveSlots();
        Send(IsNewGame() ? "NewGame" : "SlotLoaded");
    }

    public void DeleteSaveSlotAndRefresh(int slotIndex)
    {
        DeleteSaveSlot(slotIndex);
        RefreshSaveSlots();
    }

    /// <summary>The slot whose Delete was asked for, once the question is answered yes.</summary>
    public void DeleteChosenSaveSlot() => DeleteSaveSlotAndRefresh(slotIndexForDelete);

    /// <summary>A new game's difficulty, saved with the slot; the enemy count follows it.</summary>
    public void ChooseCampaignDifficulty(int difficulty)
    {
        SetCampaignDifficultyIndex(difficulty);
        RefreshCampaignData();
        Save();
        Send("DifficultyChosen");
    }

    /// <summary>Selects the campaign and starts it at its level; a locked campaign only shows its description.</summary>
    public void ChooseCampaign(int campIndex)
    {
        if (campaignMgr == null || campIndex < 0 || campIndex >= campaignMgr.campInfoList.Count) return;
        SelectCampaign(campIndex);
        if (!IsCampaignUnlocked(campIndex)) return;
        if (IsCampaignComplete()) ResetCampaignProgress();
        var arena = campaignMgr.GetCampArenaName();
        if (arena.Length > 0) SelectArenaByName(arena, false);
        Send("StartCampaign");
    }
}
