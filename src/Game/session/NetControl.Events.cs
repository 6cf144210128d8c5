using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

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
        if (uiPlayerList != null) uiPlayerList.UpdatePlayerNames(playerNames);
    }

    public void HandleEvent(PlayerLeft evnt)
    {
        if (!FromHost(evnt)) return;
        SetupOrNull()?.RemoveCompInfo(evnt.CompID);
        // the arena controller of a match already left is gone with its scene: no match to tell
        if (main != null) main.AnnouncePlayerDisconnect(evnt.PlayerName);
    }

    public void HandleEvent(GameInfoUpdateEvent evnt)
    {
        if (!FromHost(evnt)) return;
        if (!IsServer()) hostArenaIndex = evnt.ArenaIndex;
        if (mainMenu != null) mainMenu.SelectArenaByIndex(evnt.ArenaIndex, false);
    }

    /// <summary>
    /// A record from the host is merged, its name cleaned as a connect token's alias is; a client's own
    /// record (which only the host receives) gives the host its ready flag and name.
    /// </summary>
    public void HandleEvent(CompInfoUpdateEvent evnt)
    {
        var setup = SetupOrNull();
        if (setup == null) return;
        if (!RaisedByHost(evnt))
        {
            if (IsServer()) TakeClientRecord(setup, evnt);
            return;
        }
        compToken.SetupToken(evnt);
        if (compToken.compName.Length > 0) compToken.compName = ka.UserToken.CleanAlias(compToken.compName);
        var record = compToken.GetCompInfo(setup);
        if (record != null) setup.UpdateOrAdd(record);
    }

    /// <summary>A client that just connected asks; the host answers it alone with everything it knows.</summary>
    public void HandleEvent(RequestGameInfo evnt)
    {
        if (IsServer() && evnt.RaisedBy != null) AnswerGameInfo(evnt.RaisedBy);
    }

    /// <summary>The host tells this peer which competitor is its own.</summary>
    public void HandleEvent(AssignIDEvent evnt)
    {
        if (!FromHost(evnt)) return;
        SetupOrNull()?.AddLocalCompID(evnt.CompID);
    }

    // Voice chunks go to the voice-chat manager, which enters itself here once it finds this controller.
    [NotCopied] public VoiceChat.VChatMgr? vChatMgr;

    public void HandleEvent(VChatTransfer evnt)
    {
        if (vChatMgr != null) vChatMgr.OnEvent(evnt);
    }

    private static bool FromHost(NetEvent evnt)
    {
        if (RaisedByHost(evnt)) return true;
        Log.Warning($"[NetControl] dropped {evnt.Meta.Name}: the host did not raise it");
        return false;
    }

    // Received throw starts go to the thrower's action controller; an unknown thrower drops them.
    public void HandleEvent(CompActionEvent evnt)
    {
        var comp = compMgr != null ? compMgr.GetCompetitor(evnt.CompID) : null;
        if (comp?.msgSys == null || !comp.msgSys.HasSystem("PlayerAction")) return;
        object? data = evnt;
        comp.msgSys.doThis("PlayerAction", "ProcessActionEvent", ref data);
    }

    // Received hits: disc hits go to the disc manager, kicks are applied here. Both count only when the
    // host raised them.
    [NotCopied] public DiscMgr? discMgr;
    public float kickForceVictim = 1500f;
    public float kickForceAttacker = 1200f;

    public void HandleEvent(DiscHitEvent evnt)
    {
        if (discMgr != null) discMgr.OnDiscHitEvent(evnt);
        // a hit the host did not raise is dropped by the disc manager and not counted either
        if (statMgr != null && RaisedByHost(evnt)) statMgr.ProcessDiscHit(evnt.DiscID);
    }

    public void HandleEvent(CompHitEvent evnt)
    {
        if (!RaisedByHost(evnt))
        {
            Log.Warning($"NetControl: dropped a kick that the host did not raise: {evnt}");
            return;
        }
        if (compMgr == null) return;
        var attacker = compMgr.GetCompetitor(evnt.AttackerID);
        var victim = compMgr.GetCompetitor(evnt.VictimID);
        if (attacker == null || victim == null)
        {
            Log.Warning($"NetControl: kick ignored, unknown competitor {(attacker == null ? evnt.AttackerID : evnt.VictimID)}");
            return;
        }
        Competitor.ApplyKick(attacker, victim, evnt.TriggerName, evnt.Damage, evnt.Points, kickForceVictim, kickForceAttacker);
    }

    /// <summary>On the host an event of its own; on a client one that came in from the host.</summary>
    public static bool RaisedByHost(NetEvent evnt) => (NetKit.Sender?.IsServer == true) == evnt.IsFromLocal;

    // The match's partner in the network controller: received match steps go to the match manager,
    // and the match's state machine hears the controller's success and failure reports.
    [NotCopied] public MatchMgr? matchMgr;
    [NotCopied] public GameSetupInfo? gameSetupInfo;

    public void HandleEvent(MatchEvent evnt)
    {
        if (matchMgr != null) matchMgr.ProcessMatchEvent(evnt.EventName);
    }

    /// <summary>At least that many records in the competition set-up, and every one ready to start.</summary>
    public bool HaveAllPlayersStarted(int minPlayers)
    {
        var setup = (gameSetupInfo ??= World.FindFirst<GameSetupInfo>())?.compSetup;
        if (setup == null) return false;
        var records = setup.GetCompInfoList();
        if (records.Count < minPlayers) return false;
        foreach (var r in records)
            if (!r.readyToStart) return false;
        return true;
    }
}
