/*
 * Fills a save-slot button's labels from the slot that the menu returns for saveSlotIndex,
 * redrawing when UpdateText is called or on the frame after forceUpdate is set.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace ka;

/// <summary>One save-slot button's texts: the player's name, progress and difficulty, or an invitation to start.</summary>
public class DisplaySaveInfo : Component
{
    public const string StartNewGame = "Start New Game";

    [NotCopied] public MainMenu? mainMenu;
    public UiText? uiText;
    public UiText? progressText;
    public UiText? difficultyText;
    public bool forceUpdate;
    [NotCopied] public SaveSlotInfo? saveSlotInfo;
    public int saveSlotIndex = -1;

    /// <summary>
    /// The values are not in order of difficulty: 0 is Normal and 1 is Easy. A number outside the
    /// enumeration gives an empty label.
    /// </summary>
    public static string DifficultyLabel(int difficultyLevel) => difficultyLevel switch
    {
        (int)CampaignMgr.CampaignDifficulty.Normal => "Normal",
        (int)CampaignMgr.CampaignDifficulty.EasyMode => "Easy",
        (int)CampaignMgr.CampaignDifficulty.Hard => "Hard",
        (int)CampaignMgr.CampaignDifficulty.Ironman => "Iron Man",
        _ => "",
    };

    protected override void FrameUpdate()
    {
        if (!forceUpdate) return;
        forceUpdate = false;
        UpdateText();
    }

    public void UpdateText()
    {
        if (mainMenu == null || uiText == null) return;
        saveSlotInfo = mainMenu.GetSaveSlotInfo(saveSlotIndex);
        // Invalidate only clears isValid and leaves the old name and progress in the slot, so this
        // test must come before they are read.
        if (saveSlotInfo == null || !saveSlotInfo.isValid)
        {
            ShowEmptyGame();
            return;
        }
        UI.SafeSetText(uiText, saveSlotInfo.playerInfoToken.compName);
        // The result is a fraction weighted by level count: with campaigns of 4 and 6 levels, the
        // first completed and the second at level 3, it is 0.4 + 0.5 * 0.6 = 0.7.
        UI.SafeSetText(progressText, Helpers.PercentString(saveSlotInfo.CalcCompletionPercent()));
        UI.SafeSetText(difficultyText, DifficultyLabel(saveSlotInfo.difficultyLevel));
    }

    public void ShowEmptyGame()
    {
        UI.SafeSetText(uiText, StartNewGame);
        UI.SafeSetText(difficultyText, "");
        UI.SafeSetText(progressText, "");
    }
}
