using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>Shows one slot object per member of the selected team.</summary>
public class uiNumThingsSetup : Component
{
    public MsgSys? msgSys;
    public CompetitionSetup? compSetup;
    public int numActiveItems;
    public List<SceneObject> gameObjectsForNumberOfItems = new();
    public List<SceneObject> gameObjectsForIndividualItems = new();

    public void ActivateNumItems()
    {
        if (compSetup == null && msgSys != null && msgSys.HasSystem("CompetitionSetup"))
            compSetup = msgSys.getObject("CompetitionSetup", "GetCompetitionSetup") as CompetitionSetup;
        if (compSetup != null) SetNumItems(compSetup.GetNumPlayerForSelectedTeam());
    }

    /// <summary>Slot k (from 0) is active exactly when k is below the number.</summary>
    public void SetNumItems(int numItems)
    {
        numActiveItems = numItems;
        for (int k = 0; k < gameObjectsForIndividualItems.Count; k++) gameObjectsForIndividualItems[k]?.SetActive(k < numItems);
    }
}
