/*
 * Builds the campaign's four panels and registers each in MenuScreens under the name that a state
 * of the menu machine shows. The usual path is Campaign, then CampaignDifficulty for a new game,
 * then CampaignSelect, with CampaignConfirmDelete as a side step from a save slot. The buttons
 * call MainMenu by method name with an index, and MainMenu holds the chosen slot, difficulty and
 * campaign between panels. On entry to CampaignSelect the machine also calls RefreshCampaignPanel,
 * which brings the marks and texts up to date.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

// The campaign's screens: the save slots, the difficulty of a new game, and the campaigns with
// their description and the MVP display.
public static partial class MainMenuScene
{
    public const int SaveSlotCount = 3;
    public const string StartNewGame = ka.DisplaySaveInfo.StartNewGame;
    /// <summary>
    /// The position in this array is the value passed to ChooseCampaignDifficulty, so "Hard" sends
    /// 2. Reordering the labels would change what the buttons choose, not just how they are listed.
    /// </summary>
    public static readonly string[] DifficultyLabels = { "Normal", "Easy", "Hard", "Iron Man" };

    private static void BuildCampaignPanels(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MainMenu mainMenu)
    {
        BuildSaveSlotPanel(world, root, ui, fsm, mainMenu);
        BuildDifficultyPanel(world, root, ui, fsm, mainMenu);
        BuildCampaignSelectPanel(world, root, ui, fsm, mainMenu);
        BuildConfirmDeletePanel(world, root, ui, fsm, mainMenu);
    }

    private static void BuildConfirmDeletePanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MainMenu mainMenu)
    {
        var panel = MenuKit.Panel(world, root, "Confirm Delete Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(560, 200), new Vector2(0.5f, 0f), new Vector2(0, 320)));
        var p = panel.Transform;
        MenuKit.Title(world, p, "Delete this save slot?", 22f, 34f);
        var delete = MenuKit.Button(world, p, "Delete Confirm Button", "Delete", MenuKit.At(-120f, 120f, 200, 44));
        // The deletion is added ahead of GoBack because that event returns to the Campaign state,
        // which calls RefreshSaveSlots and should find the slot already emptied.
        delete.onClick.Add(mainMenu, "DeleteChosenSaveSlot").Add(fsm, "SendEvent", "GoBack");
        var keep = MenuKit.EventButton(world, p, "Keep Button", "Keep", MenuKit.At(120f, 120f, 200, 44), fsm, "GoBack");
        // Opens on Keep, so pressing Enter straight away deletes nothing.
        ui.Add("CampaignConfirmDelete", panel.Object, keep, "Its progress is lost for good");
    }

    private static void BuildSaveSlotPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MainMenu mainMenu)
    {
        var panel = MenuKit.Panel(world, root, "Campaign Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(760, 330), new Vector2(0.5f, 0f), new Vector2(0, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, "Choose a save slot", 8f, 34f);
        var column = new List<UiSelectable>();
        for (int i = 0; i < SaveSlotCount; i++)
        {
            // Rows fall at 66, 122 and 178. With a height of 44 the last one ends at 222, clear of
            // the Back button at 250; a fourth slot would need that button moved.
            float y = 66f + i * 56f;
            var b = MenuKit.Button(world, p, $"Save Slot {i} Button", StartNewGame, MenuKit.At(-160f, y, 360, 44));
            b.onClick.Add(mainMenu, "ChooseSaveSlot", i);
            var display = b.Object.AddComponent<ka.DisplaySaveInfo>();
            display.mainMenu = mainMenu;
            display.saveSlotIndex = i;
            display.uiText = MenuKit.LabelOf(b);
            display.progressText = MenuKit.Label(world, p, $"Save Slot {i} Progress", "", MenuKit.BodyText, MenuKit.BodyColor, MenuKit.At(70f, y, 90, 44));
            display.difficultyText = MenuKit.Label(world, p, $"Save Slot {i} Difficulty", "", MenuKit.BodyText, MenuKit.HintColor, MenuKit.At(175f, y, 110, 44));
            var delete = MenuKit.Button(world, p, $"Save Slot {i} Delete Button", "Delete", MenuKit.At(300f, y, 110, 44));
            // The slot's index is stored before the question is asked, since DeleteChosenSaveSlot
            // is later called without an argument.
            delete.onClick.Add(mainMenu, "SetSlotIndexForDelete", i).Add(fsm, "SendEvent", "AskDelete");
            mainMenu.displaySlots.Add(display);
            column.Add(b);
        }
        var back = MenuKit.EventButton(world, p, "Campaign Back Button", "Back", MenuKit.At(0, 250f, 240, 40), fsm, "GoBack");
        column.Add(back);
        MenuKit.WrapColumn(column);
        ui.Add("Campaign", panel.Object, column[0], "Levels against computer teams, played in save slots");
    }

    private static void BuildDifficultyPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MainMenu mainMenu)
    {
        var panel = MenuKit.Panel(world, root, "Campaign Difficulty Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(560, 340), new Vector2(0.5f, 0f), new Vector2(0, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, "Difficulty", 8f, 34f);
        var column = new List<UiSelectable>();
        // in the order of the difficulties' values
        for (int d = 0; d < DifficultyLabels.Length; d++)
        {
            // Four rows at 66, 118, 170 and 222. There is no Back button here; the state itself
            // takes GoBack to the Campaign panel.
            var b = MenuKit.Button(world, p, DifficultyLabels[d] + " Button", DifficultyLabels[d], MenuKit.At(0, 66f + d * 52f, 300, 42));
            b.onClick.Add(mainMenu, "ChooseCampaignDifficulty", d);
            column.Add(b);
        }
        MenuKit.WrapColumn(column);
        ui.Add("CampaignDifficulty", panel.Object, column[0], "Harder games bring more opponents");
    }

    private static void BuildCampaignSelectPanel(GameWorld world, Transform root, MenuScreens ui, StateMachine fsm, MainMenu mainMenu)
    {
        var panel = MenuKit.Panel(world, root, "Campaign Select Panel",
            r => r.Place(new Vector2(0.5f, 0f), new Vector2(900, 420), new Vector2(0.5f, 0f), new Vector2(0, 252)));
        var p = panel.Transform;
        MenuKit.Title(world, p, "Campaigns", 8f, 34f);
        var mgr = world.FindFirst<ka.CampaignMgr>();
        var column = new List<UiSelectable>();
        // Without a campaign manager the count is zero and the panel holds just Back. This is also
        // why mgr! inside the loop can't be null.
        int count = mgr?.campInfoList.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            float y = 66f + i * 60f;
            var b = MenuKit.Button(world, p, $"Campaign {i} Button", mgr!.campInfoList[i].campName, MenuKit.At(-250f, y, 300, 46));
            b.onClick.Add(mainMenu, "ChooseCampaign", i);
            var overlay = b.Object.AddComponent<ka.DisplayCampaignOverlay>();
            overlay.mainMenu = mainMenu;
            overlay.campaignIndex = i;
            // The locked and completed marks occupy the same spot beside the button, and the
            // overlay component receives both objects along with the campaign's index.
            overlay.lockedIcon = MenuKit.Label(world, p, $"Campaign {i} Locked", "Locked", MenuKit.HintText, MenuKit.HintColor, MenuKit.At(-60f, y, 70, 46)).Object;
            overlay.completedIcon = MenuKit.Label(world, p, $"Campaign {i} Completed", "Done", MenuKit.HintText, MenuKit.AccentColor, MenuKit.At(-60f, y, 70, 46)).Object;
            column.Add(b);
        }
        var back = MenuKit.EventButton(world, p, "Campaign Select Back Button", "Back", MenuKit.At(-250f, 350f, 240, 40), fsm, "GoBack");
        column.Add(back);
        MenuKit.WrapColumn(column);

        var desc = MenuKit.Node(world, p, "Campaign Description");
        desc.Place(new Vector2(0.5f, 0f), new Vector2(440, 300), new Vector2(0.5f, 0f), new Vector2(200f, 66f));
        var d = desc.Transform;
        mainMenu.campaignDescGO = desc.Object;
        mainMenu.campaignTitleText = MenuKit.Label(world, d, "Campaign Title", "", 26f, MenuKit.TitleColor, r => r.At(0f, 0f, 440f, 36f), bold: true);
        mainMenu.campaignVenueText = MenuKit.Label(world, d, "Campaign Venue", "", MenuKit.HintText, MenuKit.HintColor, r => r.At(0f, 40f, 440f, 28f));
        mainMenu.campaignDescText = MenuKit.Label(world, d, "Campaign Text", "", MenuKit.BodyText, MenuKit.BodyColor, r => r.At(0f, 74f, 440f, 130f), wrap: true);
        mainMenu.campaignProgressText = MenuKit.Label(world, d, "Campaign Progress", "", MenuKit.BodyText, MenuKit.AccentColor, r => r.At(0f, 210f, 440f, 30f));
        var mvp = MenuKit.Label(world, d, "MVP Display", "", 24f, MenuKit.AccentColor, r => r.At(0f, 250f, 440f, 40f), bold: true);
        var mvpShow = panel.Object.AddComponent<ka.DisplayMVP>();
        mvpShow.mainMenu = mainMenu;
        mvpShow.MVPDisplay = mvp.Object;
        mvp.Object.AddComponent<MVPText>().mainMenu = mainMenu;
        desc.Object.SetActive(false);
        // Back is already in the column, so a count above one means that a campaign button stands
        // first.
        ui.Add("CampaignSelect", panel.Object, column.Count > 1 ? column[0] : back, "Win every level of a campaign to open the next");
    }

    /// <summary>
    /// Runs after the panel has been shown: the overlays first, then the MVP display, then the
    /// manager's texts. A machine built without a canvas passes null, and nothing is refreshed.
    /// </summary>
    private static void RefreshCampaignPanel(MenuScreens? ui)
    {
        if (ui == null) return;
        var world = ui.Help.World;
        foreach (var o in world.FindAll<ka.DisplayCampaignOverlay>()) o.RefreshOverlay();
        foreach (var o in world.FindAll<ka.DisplayMVP>()) o.RefreshOverlay();
        world.FindFirst<ka.CampaignMgr>()?.FillInCampaignUI();
    }

    /// <summary>The MVP display's text, the campaign's text for the slot's difficulty.</summary>
    private sealed class MVPText : Component
    {
        [NotCopied] public MainMenu? mainMenu;

        /// <summary>
        /// The text is read again at each enabling, so it follows the slot and difficulty chosen
        /// since the last time. If the label or mainMenu isn't there yet, the text is left as it
        /// is.
        /// </summary>
        protected override void OnEnabled()
        {
            var text = GetComponent<UiText>();
            if (text != null && mainMenu != null) text.Text = mainMenu.GetMVPText();
        }
    }
}
