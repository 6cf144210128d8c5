using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The menu's panel switcher and selection helper. The gaze selector sets both switches while the
/// gaze chooses, so the menus' own selection calls do not pull the selection away from where the
/// player looks; the static form selects whatever the switches say.
/// </summary>
public class UIHelp : Component
{
    public bool disableSetSelected;
    public bool disableSetIfNoneSelected;
    public List<SceneObject> allPanels = new();
    private UiEventSystem? myEventSystem;

    public void DisableAllPanels()
    {
        foreach (var p in allPanels) p?.SetActive(false);
    }

    /// <summary>Hides every panel, then shows the one asked for, or the panels it stands for when it is a multipanel.</summary>
    public void SelectPanel(SceneObject? selectThisPanel)
    {
        DisableAllPanels();
        if (selectThisPanel == null) return;
        var multi = selectThisPanel.GetComponent<UIMultipanel>();
        if (multi != null)
        {
            if (multi.panels != null) foreach (var p in multi.panels) p?.SetActive(true);
            return;
        }
        selectThisPanel.SetActive(true);
    }

    public void SetSelectedButton(SceneObject go)
    {
        if (!disableSetSelected) SetSelected(go);
    }

    public static void SetSelectedButtonStatic(SceneObject go) => SetSelected(go);

    public void SetSelectedButtonIfNoneSelected(SceneObject go)
    {
        if (disableSetIfNoneSelected) return;
        myEventSystem ??= World.FindFirst<UiEventSystem>();
        if (myEventSystem == null) return;
        var current = myEventSystem.CurrentSelected;
        if (current == null)
        {
            SetSelected(go);
            return;
        }
        if (!current.ActiveInHierarchy) return;
        var a = current.GetComponent<Animator>();
        if (a?.Controller == null || a.LayerCount == 0 || a.GetCurrentStateInfo(0).IsName("Highlighted")) return;
        Highlight(a);
    }

    private static void SetSelected(SceneObject? go)
    {
        if (go == null) return;
        UiEventSystem.Of(go.World)?.SetSelected(go);
        var a = go.GetComponent<Animator>();
        if (a?.Controller != null) Highlight(a);
    }

    private static void Highlight(Animator a)
    {
        if (a.HasParameter("Normal")) a.ResetTrigger("Normal");
        if (a.HasParameter("Highlighted")) a.SetTrigger("Highlighted");
    }
}
