using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

// The lobby's global events: the player list, departures, the arena choice, records, the host's
// answer to a new client and the identifier it gives that client. Events only the host may raise
// count only when the host raised them.
public partial class NetControl
{
    public void HandleEvent(RefreshPlayerList evnt)
    {
        if (!FromHost(evnt)) return;
        playerNames.Clear();
        playerNames.Add(evnt.Player1);
        playerNames.Add(evnt.Player2);
        playerNames.Add(evnt.Player3);
        playerNames.Add(evnt.Player4);
    }

    public void HandleEvent(PlayerLeft evnt)
    {
        if (!FromHost(evnt)) return;
        SetupOrNull()?.RemoveCompInfo(evnt.CompID);
        main?.AnnouncePlayerDisconnect(evnt.PlayerName);
    }

    public void HandleEvent(GameInfoUpdateEvent evnt)
    {
        if (mainMenu != null) mainMenu.SelectArenaByIndex(evnt.ArenaIndex, false);
    }

    public void HandleEvent(CompInfoUpdateEvent evnt)
    {
        var setup = SetupOrNull();
        if (setup == null) return;
        compToken.SetupToken(evnt);
        var record = compToken.GetCompInfo(setup);
        if (record != null) setup.UpdateOrAdd(record);
    }

    /// <summary>A client that just connected asks; the server answers with everything it knows.</summary>
    public void HandleEvent(RequestGameInfo evnt)
    {
        if (IsServer()) BroadcastAllGameAndPlayerInfo();
    }

    /// <summary>The host tells this peer which competitor is its own.</summary>
    public void HandleEvent(AssignIDEvent evnt)
    {
        if (!FromHost(evnt)) return;
        SetupOrNull()?.AddLocalCompID(evnt.CompID);
    }

    private static bool FromHost(NetEvent evnt)
    {
        if (RaisedByHost(evnt)) return true;
        Log.Warning($"[NetControl] dropped {evnt.Meta.Name}: the host did not raise it");
        return false;
    }
}

// Voice arrives with the voice chat; until then its packets are dropped here.
public partial class NetControl
{
    public void HandleEvent(VChatTransfer evnt) { }
}
