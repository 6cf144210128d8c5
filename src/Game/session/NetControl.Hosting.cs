using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

// A dedicated host between matches. Its room outlives a match: when a match is over and fewer than
// two of its players are left for a rematch, the host takes whoever stayed back to the lobby, where
// it waits for the room's next players as it did before the first match (and quits once empty).
public partial class NetControl
{
    /// <summary>A dedicated host serving fewer than two records: no rematch can be played.</summary>
    public bool IsHostShortOfPlayers() => IsPureHost() && IsServer() && (SetupOrNull()?.GetCompInfoList().Count ?? 0) < 2;

    /// <summary>Loads the menu scene on this host and its clients; everyone left starts the next match not ready.</summary>
    public void ReturnToLobby()
    {
        var kit = NetRuntime.Of(World);
        if (kit == null || !kit.IsServer)
        {
            Log.Error("[NetControl] Only a running host takes its players back to the lobby");
            return;
        }
        Log.Info("[NetControl] Back to the lobby for the room's next match");
        SetupOrNull()?.ResetPlayerReadyStates();
        isSceneReload = false;
        kit.LoadScene((gameSetupInfo ??= World.FindFirst<GameSetupInfo>())?.mainMenuSceneName ?? "mainmenu");
    }

    /// <summary>
    /// The kit begins a scene load on this peer. The menu being left takes no more arena choices:
    /// one it took would hand the set-up an instance that outlives its menu. Leaving the arena this
    /// way (not through <see cref="Main.GoToMainMenu"/>) still takes its arena instance away, and
    /// the arena's controller, which went with its scene, is no longer the match in progress.
    /// </summary>
    public void SceneLoadBegins(string scene)
    {
        mainMenu = null;
        var gsi = gameSetupInfo ??= World.FindFirst<GameSetupInfo>();
        if (gsi == null || scene != gsi.mainMenuSceneName) return;
        main = null;
        matchMgr = null;
        gsi.DestroyArenaInstance();
    }

    /// <summary>The arena the host last named to this client; -1 before it has.</summary>
    [NotCopied] public int hostArenaIndex = -1;

    /// <summary>
    /// The kit finished loading a scene on this peer. A menu the host loads on everyone (a late
    /// joiner's, or everyone's on the way back to the lobby) starts on an arena of its own: the
    /// host, its own menu started, names its arena to all; a client takes the one the host named
    /// last, since that may have reached the menu that was going rather than this one.
    /// </summary>
    public void SceneLoadEnds(string scene)
    {
        var gsi = gameSetupInfo ??= World.FindFirst<GameSetupInfo>();
        if (gsi == null || scene != gsi.mainMenuSceneName) return;
        if (IsServer()) BroadcastGameInfo();
        else if (hostArenaIndex >= 0 && mainMenu != null && mainMenu.selectedArenaIndex != hostArenaIndex) mainMenu.SelectArenaByIndex(hostArenaIndex, false);
    }
}
