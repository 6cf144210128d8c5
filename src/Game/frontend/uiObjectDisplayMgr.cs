/*
 * Shows one preview list at a time: selecting a list hides the others and makes it the target of
 * Prev and Next, which do nothing before the first selection. SetTeam instead goes to the whole of
 * gameObjectList, not just the selected list.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>Switches between the customisation menu's preview lists and passes the selected team on to them.</summary>
public class uiObjectDisplayMgr : Component
{
    public MsgSys? msgSys;
    public CompetitionSetup? compSetup;
    public SceneObject? currentSelectedObjectList;
    public List<SceneObject> gameObjectList = new();

    private bool SetupKnown()
    {
        // Asked of the bus only until a set-up is found, then kept; a failed try is repeated on
        // the next call.
        if (compSetup == null && msgSys != null && msgSys.HasSystem("CompetitionSetup"))
            compSetup = msgSys.getObject("CompetitionSetup", "GetCompetitionSetup") as CompetitionSetup;
        return compSetup != null;
    }

    /// <summary>
    /// Leaves currentSelectedObjectList as it is, so Prev and Next still go to the list just
    /// hidden.
    /// </summary>
    public void HideAll()
    {
        foreach (var o in gameObjectList) o?.SetActive(false);
    }

    public void SelectObjectList(SceneObject goList)
    {
        HideAll();
        // Must follow HideAll, which would switch this list off again if it is in gameObjectList.
        goList.SetActive(true);
        currentSelectedObjectList = goList;
    }

    public void Prev() => currentSelectedObjectList?.GetComponent<ItemDisplay>()?.Prev();

    public void Next() => currentSelectedObjectList?.GetComponent<ItemDisplay>()?.Next();

    public void SetTeam()
    {
        if (!SetupKnown()) return;
        var team = compSetup!.GetSelectedTeam();
        foreach (var o in gameObjectList) o?.GetComponent<ItemDisplay>()?.SetTeam(team);
    }
}
