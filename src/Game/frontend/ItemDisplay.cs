using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// A turning preview list of the customisation menu: it shows one item at a time, spins it, steps
/// through the list (round at both ends) and, at every show, tells the competition set-up which game
/// template the shown item stands for, so stepping changes the competitor's item at once.
/// </summary>
public class ItemDisplay : Component
{
    public MsgSys? msgSys;
    public List<UIRenderGameItem>? renderItemList;
    public TeamColorDef? team;
    public int currentIndex;
    public float rotateDegreesPerSec = 90f;
    public SceneObject? selectedGamePrefab;
    public UiCallbacks? onChangeEvents;
    public string? onSelectMsgProc;
    public string? onSelectMsgCommand;

    private int Count => renderItemList?.Count ?? 0;

    private UIRenderGameItem? Shown => currentIndex >= 0 && currentIndex < Count ? renderItemList![currentIndex] : null;

    public void Show()
    {
        var item = Shown;
        if (item == null) return;
        item.uiRenderItem?.SetActive(true);
        if (team != null && item.uiRenderItem != null) team.ApplyTeamColor(item.uiRenderItem);
        SetGamePrefab();
    }

    public void SetGamePrefab()
    {
        selectedGamePrefab = Shown?.gamePrefab;
        // the names are tested trimmed but sent as written
        if (string.IsNullOrWhiteSpace(onSelectMsgProc) || string.IsNullOrWhiteSpace(onSelectMsgCommand) || msgSys == null) return;
        object? data = selectedGamePrefab;
        msgSys.doThis(onSelectMsgProc, onSelectMsgCommand, ref data);
    }

    public void Hide() => Shown?.uiRenderItem?.SetActive(false);

    public void Next() => Step(1);

    public void Prev() => Step(-1);

    private void Step(int by)
    {
        if (Count == 0) return;
        Hide();
        currentIndex = ka.Math.mod(currentIndex + by, Count);
        Show();
    }

    /// <summary>A template no item stands for keeps the item shown (logged): every template a competitor holds is expected in the list.</summary>
    public void SelectByGamePrefab(SceneObject? template)
    {
        int found = renderItemList?.FindIndex(i => i.gamePrefab != null && ReferenceEquals(i.gamePrefab, template)) ?? -1;
        Hide();
        if (found >= 0) currentIndex = found;
        else Log.Warning($"ItemDisplay '{Object.Name}': no item stands for \"{template?.Name ?? "nothing"}\"; the shown one stays");
        Show();
    }

    /// <summary>An index outside the list keeps the item shown (logged).</summary>
    public void SelectByIndex(int index)
    {
        Hide();
        if (index >= 0 && index < Count) currentIndex = index;
        else Log.Warning($"ItemDisplay '{Object.Name}': no item {index} among {Count}; the shown one stays");
        Show();
    }

    /// <summary>Kept for the next show; the item shown now keeps its colours.</summary>
    public void SetTeam(TeamColorDef? newTeam) => team = newTeam;

    protected override void FrameUpdate()
    {
        var t = Shown?.uiRenderItem?.Transform;
        if (t == null) return;
        // turned in the parent's space, before the item's own rotation
        t.LocalRotation = System.Numerics.Quaternion.Normalize(MathEx.Euler(0f, rotateDegreesPerSec * World.Time.DeltaTime, 0f) * t.LocalRotation);
    }
}
