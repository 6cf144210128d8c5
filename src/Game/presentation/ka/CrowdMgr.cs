using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace ka;

/// <summary>Dresses the crowd members once, at start, with a random skin and random clothes each.</summary>
public class CrowdMgr : Component
{
    public List<Material> clothes = new();
    public List<Material> skins = new();
    public List<CrowdPerson> crowdPersons = new();

    protected override void Start()
    {
        // without both kinds of material the members keep the look they were made with
        if (skins.Count == 0 || clothes.Count == 0) return;
        foreach (var person in crowdPersons)
        {
            if (person == null) continue;
            var skin = skins[World.Random.Range(0, skins.Count)];
            var cloth = clothes[World.Random.Range(0, clothes.Count)];
            person.AssignMaterials(skin, skin, cloth);
        }
    }
}
