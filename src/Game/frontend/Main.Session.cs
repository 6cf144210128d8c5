using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

// What the network session reaches of the arena controller: departures and the respawn after a reload.
public partial class Main
{
    [NotCopied] public string? lastDisconnectAnnounced;

    /// <summary>A player left the running match.</summary>
    public void AnnouncePlayerDisconnect(string playerName)
    {
        lastDisconnectAnnounced = playerName;
        Log.Info("MAIN: Player disconnected: " + playerName);
    }

    /// <summary>A connection was lost during the match; on a client that is the host.</summary>
    public void HandleDisconnect(INetConnection connection) => Log.Info("MAIN: HandleDisconnect " + connection.ConnectionId);

    /// <summary>After a reload by the engine's loader the host spawns its own competitors again.</summary>
    public void SpawnRemainingPlayers() => World.FindFirst<NetControl>()?.SpawnRemainingPlayers();
}
