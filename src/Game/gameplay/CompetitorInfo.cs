using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The record of one competitor in the competition set-up, with direct references to its templates
/// and its team colour. Made by the host and mirrored on every peer.
/// </summary>
[Serializable]
public class CompetitorInfo
{
    public bool readyToStart;
    public string? name;
    public CompetitorPuppet? puppet;
    public SceneObject? helmet;
    public DiscPuppet? disc;
    public ControlType controlType;
    public TeamColorDef? teamColorDef;
    public int spawnIndex;
    public int moverID;
    public int competitorID;
    public int aiType;

    [NotCopied] public CompetitorToken compToken = new();
    [NotCopied] public CompInfoUpdateEvent compEvent = CompInfoUpdateEvent.Create();

    public CompetitorInfo() { }

    public CompetitorInfo(CompetitorInfo compInfo) => AssignValues(compInfo);

    public void AssignNonStateValues(CompetitorInfo compInfo)
    {
        name = compInfo.name;
        puppet = compInfo.puppet;
        helmet = compInfo.helmet;
        disc = compInfo.disc;
        aiType = compInfo.aiType;
        controlType = compInfo.controlType;
    }

    /// <summary>Every value but the record's own token and event.</summary>
    public void AssignValues(CompetitorInfo compInfo)
    {
        AssignNonStateValues(compInfo);
        readyToStart = compInfo.readyToStart;
        teamColorDef = compInfo.teamColorDef;
        spawnIndex = compInfo.spawnIndex;
        moverID = compInfo.moverID;
        competitorID = compInfo.competitorID;
    }

    /// <summary>Sends this record as the set-up sends every record (<see cref="CompetitionSetup.BroadcastCompInfoUpdate"/>).</summary>
    public void BroadcastInfo(CompetitionSetup compSetup) => compSetup.BroadcastCompInfoUpdate(this);

    public bool HasAnyKindOfControl() => controlType != ControlType.None;

    public bool IsUserControlled() => controlType is ControlType.ClientUser or ControlType.HostUser;

    public bool IsClientControlled() => controlType is ControlType.ClientUser or ControlType.ClientAI;

    public override string ToString() => $"{name} ({competitorID})";
}
