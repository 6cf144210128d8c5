using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Os;

namespace RingCircuit.Game.Session;

// Level loading and spawning: a single-player game is completed by its game type and the arena is
// loaded on every peer through the kit; the host then makes each competitor's four entities.
public partial class NetControl
{
    /// <summary>Where movers and discs are made before they are placed; kept clear of the arena floor.</summary>
    public static readonly Vector3 SpawnHoldingPoint = new(30f, 30f, 0f);

    public void LoadLevel() => LoadAndStartLevel(levelToLoad);

    public void LoadAndStartLevel(string sceneName)
    {
        var setup = SetupOrNull();
        if (!isMultiplayer && setup != null && gameSetupInfo != null)
        {
            switch (gameSetupInfo.gameType)
            {
                case GameSetupInfo.GameType.SkirmishSingles:
                    if (setup.GetNumPlayersForAllTeams() >= 3)
                    {
                        setup.SetNumPlayersForAllTeams(1);
                        var list = hostNetNodeData?.compInfoList;
                        if (list != null && list.Count > 2) list.RemoveRange(2, list.Count - 2);
                    }
                    break;
                case GameSetupInfo.GameType.SkirmishDoubles:
                    if (setup.GetNumPlayersForAllTeams() <= 3 && hostNetNodeData != null)
                    {
                        hostNetNodeData.compInfoList.Add(MakeComputerCompetitor(setup, 1));
                        hostNetNodeData.compInfoList.Add(MakeComputerCompetitor(setup, 2));
                    }
                    break;
                case GameSetupInfo.GameType.Campaign:
                    mainMenu?.PrepCampaign();
                    break;
            }
        }
        if (WorldSettings.Of(World).sendAnalytics) Analytics.CustomEvent("StartNewGame");
        levelToLoad = sceneName;
        var kit = NetRuntime.Of(World);
        if (kit == null || !kit.IsServer)
        {
            Log.Error($"[NetControl] \"{sceneName}\" not loaded: only a running host loads the level");
            return;
        }
        setup?.ResetPlayerReadyStates();
        kit.LoadScene(levelToLoad);
    }

    public void SpawnServerPlayers()
    {
        if (hostNetNodeData == null) return;
        foreach (var record in hostNetNodeData.compInfoList.ToList()) SpawnCompetitor(record, null);
    }

    public void SpawnClientPlayers(INetConnection connection)
    {
        var data = FindNetNodeData(connection as NetConnection);
        if (data == null)
        {
            Log.Warning("[NetControl] No records for the connection that finished loading; nothing spawned");
            return;
        }
        foreach (var record in data.compInfoList.ToList()) SpawnCompetitor(record, connection);
    }

    public void SpawnRemainingPlayers()
    {
        if (IsServer() && isSceneReload) SpawnServerPlayers();
    }

    /// <summary>
    /// The competitor, its mover, its disc and the disc's mover, each controlled by the record's peer.
    /// The body keeps its world place when it moves onto its mover, so the mover is made where the
    /// competitor stands; made anywhere else it would carry the body away from its spawn point.
    /// Without a connection the host controls all four. Only a running host spawns.
    /// </summary>
    public void SpawnCompetitor(CompetitorInfo compInfo, INetConnection? connection)
    {
        var kit = NetRuntime.Of(World);
        var setup = (main != null ? main.gameSetupInfo?.compSetup : null) ?? SetupOrNull();
        if (kit == null || !kit.IsServer || setup == null) return;
        var comp = kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(compInfo, setup));
        if (comp == null) return;
        AssignControl(comp, connection);
        var at = comp.Object.Transform;
        var mover = kit.Instantiate(BoltPrefabs.Mover, new MoverToken(compInfo.moverID), at.Position, at.Rotation);
        if (mover != null) AssignControl(mover, connection);
        var disc = kit.Instantiate(BoltPrefabs.Disc, new DiscToken(compInfo.moverID + 1000, compInfo.competitorID), SpawnHoldingPoint, Quaternion.Identity);
        if (disc != null) AssignControl(disc, connection);
        var discMover = kit.Instantiate(BoltPrefabs.Mover, new MoverToken(compInfo.moverID + 1000), SpawnHoldingPoint, Quaternion.Identity);
        if (discMover != null) AssignControl(discMover, connection);
    }

    private static void AssignControl(NetEntity entity, INetConnection? connection)
    {
        if (connection != null) entity.AssignControl(connection);
        else entity.TakeControl();
    }
}
