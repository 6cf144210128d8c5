using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// Registers the arena for the match, gives each team colour a team slot of its own and answers
/// where a competitor spawns.
/// </summary>
public class ArenaMgr : Component
{
    [NotCopied] public ArenaInfo? arenaInfo;
    [NotCopied] public List<ArenaTeamSlotDef> remainingSlotDefs = new();
    [NotCopied] public List<ArenaTeamSlotDef> usedSlotDefs = new();
    public MsgSys? msgSys;
    [NotCopied] public MsgProc msgProc = new("ArenaMgr");
    public Scoreboard? scoreboard;
    [NotCopied] public Dictionary<TeamColorDef, ArenaTeamSlotInstance> activeTeamSlotDict = new(ReferenceEqualityComparer.Instance);

    // each manager's own: a caller may change the list it is handed
    [NotCopied] private readonly List<Transform> noLocations = new();

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    public void RegisterArena(ArenaInfo arenaInfo)
    {
        this.arenaInfo = arenaInfo;
        if (scoreboard != null && arenaInfo.scoreboardInfo != null) scoreboard.RegisterScoreboardInfo(arenaInfo.scoreboardInfo);
        remainingSlotDefs.AddRange(arenaInfo.arenaTeamSlotList);
        usedSlotDefs.Clear();
    }

    /// <summary>Hands every registered team its slot, in team order.</summary>
    public void GetReadyForMatch()
    {
        var bus = msgProc.GetMsgSys();
        if (bus?.getObject("CompetitorMgr", "GetTeamCompositionInfoList") is not List<TeamCompositionInfo> teams) return;
        foreach (var team in teams)
            if (team.teamColorInfo != null) GetOrAllocTeamSlotInstance(team.teamColorInfo);
    }

    /// <summary>
    /// The colour's slot, taking the first free one when it has none yet. An arena with fewer slots
    /// than teams leaves the extra colours without a slot, with a log line.
    /// </summary>
    public ArenaTeamSlotInstance? GetOrAllocTeamSlotInstance(TeamColorDef teamColorDef)
    {
        if (activeTeamSlotDict.TryGetValue(teamColorDef, out var instance)) return instance;
        if (remainingSlotDefs.Count == 0)
        {
            Log.Warning($"ArenaMgr: no team slot left for team '{teamColorDef.teamName}'");
            return null;
        }
        var def = remainingSlotDefs[0];
        instance = new ArenaTeamSlotInstance(def);
        activeTeamSlotDict[teamColorDef] = instance;
        usedSlotDefs.Add(def);
        remainingSlotDefs.RemoveAt(0);
        return instance;
    }

    /// <summary>The spawn list of the colour's slot; empty for a colour that never got a slot.</summary>
    public List<Transform> GetSpawnLocations(TeamColorDef teamColorDef) =>
        activeTeamSlotDict.TryGetValue(teamColorDef, out var instance) ? instance.GetSpawnLocations() : noLocations;

    public Transform? GetSpawnLocation(TeamColorDef teamColorDef, int spawnIndex)
    {
        var list = GetSpawnLocations(teamColorDef);
        return spawnIndex >= 0 && spawnIndex < list.Count ? list[spawnIndex] : null;
    }

    /// <summary>The colour's spawn location farthest from every competitor's centre; ties go to the earlier one.</summary>
    public Transform? GetBestSpawnLocation(TeamColorDef teamColorDef)
    {
        var spawns = GetSpawnLocations(teamColorDef);
        if (spawns.Count == 0) return null;
        var centers = msgProc.GetMsgSys()?.getTransformList("CompetitorMgr", "GetCenterTransforms");
        if (centers == null || centers.Count == 0) return spawns[0];
        Transform best = spawns[0];
        float bestDist = -float.MaxValue;
        foreach (var spawn in spawns)
        {
            float minDist = float.MaxValue;
            foreach (var c in centers)
            {
                if (c == null) continue;
                float d = System.Numerics.Vector3.DistanceSquared(spawn.Position, c.Position);
                if (d < minDist) minDist = d;
            }
            if (minDist > bestDist)
            {
                bestDist = minDist;
                best = spawn;
            }
        }
        return best;
    }
}
