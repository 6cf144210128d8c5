using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>A competitor's match statistics.</summary>
[Serializable]
public class PlayerStat
{
    /// <summary>Disc hits scored.</summary>
    public int hits;
}

/// <summary>A statistics record with its competitor identifier, the form the list keeps.</summary>
[Serializable]
public class PlayerStatKVP : PlayerStat
{
    public int compID;

    public PlayerStatKVP(int compID) => this.compID = compID;
}

[Serializable]
public class PlayerStatDictList : DictList<int, PlayerStat, PlayerStatKVP>
{
}

/// <summary>
/// Counts, for every competitor of the set-up, the disc hits it scored this match: each hit is
/// credited to the disc's owner. The network controller hands it every disc hit the peer applies,
/// so host and clients count alike. Joins its bus as "StatMgr".
/// </summary>
public class StatMgr : Component
{
    public MsgSys? msgSys;
    [NotCopied] public NetControl? netControl;
    [NotCopied] public GameSetupInfo? gameSetupInfo;
    [NotCopied] public PlayerStatDictList playerStatDictList = new();
    [NotCopied] public MsgProc msgProc = new("StatMgr");

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        msgProc.AddActionDescInOut("GetHits", (object? i, ref object? o) => { o = i is int id ? GetHits(id) : 0; return true; });
        msgProc.ListenFor("MatchIsStarting", (ref object? _) => { ResetStats(); return true; });

        // installed first, so a competitor that joins later can still be entered
        playerStatDictList.SetListToDictFunc((kvp, dict) => dict[kvp.compID] = kvp);
        playerStatDictList.SetDictToListFunc((key, _, list) => list.Add(new PlayerStatKVP(key)));
        playerStatDictList.SetKVPFunctions((key, value, kvp) => { kvp.compID = key; kvp.hits = value.hits; }, (kvp, key) => kvp.compID == key);

        gameSetupInfo = World.FindFirst<GameSetupInfo>();
        if (gameSetupInfo == null)
        {
            D.AssertPrint(false, "GameSetupInfo not found! Unable to setup StatMgr. No stats can be recorded!");
            return;
        }
        var infos = gameSetupInfo.compSetup?.GetCompInfoList();
        if (infos == null) return;
        foreach (var info in infos)
        {
            // an identifier met twice in the set-up keeps its first entry
            if (playerStatDictList.dict.ContainsKey(info.competitorID)) continue;
            playerStatDictList.AddItem(info.competitorID, new PlayerStat());
        }
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate()
    {
        if (netControl != null) return;
        netControl = World.FindFirst<NetControl>();
        if (netControl != null) netControl.statMgr = this;
    }

    /// <summary>A competitor the set-up did not have when the manager was made is entered at its first hit.</summary>
    public void ProcessDiscHit(int compID)
    {
        if (!playerStatDictList.dict.TryGetValue(compID, out var stat))
        {
            stat = new PlayerStat();
            playerStatDictList.AddItem(compID, stat);
        }
        stat.hits += 1;
        playerStatDictList.RefreshListItem(compID);
    }

    /// <summary>The competitor's hits this match; 0 for one the set-up did not have.</summary>
    public int GetHits(int compID) => playerStatDictList.dict.TryGetValue(compID, out var stat) ? stat.hits : 0;

    private void ResetStats()
    {
        foreach (var kvp in playerStatDictList.list) kvp.hits = 0;
        playerStatDictList.UpdateDictionary();
    }
}
