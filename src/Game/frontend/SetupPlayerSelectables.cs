using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>Points the three preview lists at the uniform, helmet and disc the selected competitor already has.</summary>
public class SetupPlayerSelectables : Component
{
    public MsgSys? msgSys;
    public ItemDisplay? uniform;
    public ItemDisplay? helmet;
    public ItemDisplay? disc;
    private CompetitionSetup? compSetup;

    /// <summary>Each selection also sends its display's command with the same template, so the set-up keeps its values.</summary>
    public void Setup()
    {
        compSetup = msgSys != null && msgSys.HasSystem("CompetitionSetup")
            ? msgSys.getObject("CompetitionSetup", "GetCompetitionSetup") as CompetitionSetup
            : null;
        if (compSetup == null) return;
        var info = compSetup.GetSelectedCompetitorInfo();
        uniform?.SelectByGamePrefab(info.puppet?.Object);
        helmet?.SelectByGamePrefab(info.helmet);
        disc?.SelectByGamePrefab(info.disc?.Object);
    }
}
