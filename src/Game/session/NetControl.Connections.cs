/*
 * Keeps the host's connection table and the set-up's competitor records in step as peers come and
 * go, and broadcasts the result. On the host, a connection opened before the match gets a record,
 * a table entry and its ID; closing it takes the record and entry away again. A client instead
 * asks the host for the session picture on connecting, and only notifies its listeners when the
 * connection ends. The connection callbacks do nothing unless this controller owns the session.
 */
using System.Net;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

// Connections and player records: the host's table of connections with their competitor records,
// what host and client do when a connection opens or closes, and the broadcasts that keep every
// peer's set-up and lobby list in step.
public partial class NetControl
{
    public const string NotConnected = "Not Connected";

    /// <summary>
    /// Gives null for a connection of another type as well as for none, so callers have to handle
    /// null.
    /// </summary>
    private NetConnection? AsKitConnection(INetConnection? c) => c as NetConnection;

    public void ConnectEndPoint(IPEndPoint endpoint)
    {
        refreshSessionsTimer.Kill();
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
        // The host's Connected reads the player's name from this token, so it has to go with the
        // connection attempt itself.
        var token = new ka.UserToken(ka.SocialMgr.GetLocalUser());
        Kit.Connect(endpoint, token);
        notifyAttemptConnection?.Invoke();
    }

    public override void Connected(INetConnection connection)
    {
        if (!ownsSession) return;
        var kit = Kit;
        var conx = AsKitConnection(connection);
        Log.Info("[NetControl] Connection Success / isServer: " + (kit.IsServer ? "True" : "False"));
        NetConx.TokenToUserData(conx);
        if (!kit.IsServer)
        {
            notifySuccess?.Invoke();
            // a new host names its own arena in its answer
            hostArenaIndex = -1;
            requestGameInfo.CompID = 7264;
            // Aimed at the host alone, because WhyRefusedFromClient turns down a request with any
            // other target.
            var ask = RequestGameInfo.Create(GlobalTargets.OnlyServer);
            ask.CompID = requestGameInfo.CompID;
            ask.Send();
            return;
        }
        // A set main means a match is running: the newcomer is dropped before any record or table
        // entry is made for it.
        if (main != null)
        {
            Log.Info("InGame connection");
            conx?.Disconnect();
            return;
        }
        Log.Info("PreGame connection");
        var setup = SetupOrNull();
        if (setup == null || conx == null) return;
        // Stops a repeated callback for one connection from making a second record; with the
        // default limit of 1, the first record already fills it.
        if (FindNetNodeData(conx) is { } known && known.compInfoList.Count >= maxRecordsPerConnection)
        {
            Log.Warning($"[NetControl] {conx} has its {known.compInfoList.Count} record(s) already; no other made");
            return;
        }
        string name;
        if (conx.ConnectToken is ka.UserToken token)
        {
            name = token.userAlias;
            Log.Info("UserToken found: " + name);
        }
        else
        {
            // Connections beyond the list share its last name: with three names and five table
            // entries the index is 2. The random number below 1000 helps to tell them apart, but
            // does not make the name unique.
            string baseName = tempNames.Length == 0 ? "Player" : tempNames[Math.Min(netNodeDataDict.Count, tempNames.Length - 1)];
            name = baseName + World.Random.Range(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Info("UserToken NOT FOUND: " + name);
        }
        // The record must be in the set-up before the broadcasts below, since BroadcastPlayerList
        // reads its names from there.
        var record = setup.MakeAndAddNewCompetitor(ControlType.ClientUser, name);
        netNodeDataDict[new NetConx(conx, name)] = new NetNodeData(record);
        BroadcastPlayerJoin(record);
        BroadcastPlayerList();
        // Goes to the new connection only, and tells it which of the broadcast records is its own.
        var assign = AssignIDEvent.Create(connection);
        assign.CompID = record.competitorID;
        assign.Send();
    }

    public override void Disconnected(INetConnection connection)
    {
        if (!ownsSession) return;
        var kit = Kit;
        bool inMatch = main != null;
        // Runs first, while the records and the table entry of the leaving connection still exist.
        if (inMatch) main!.HandleDisconnect(connection);
        var conx = AsKitConnection(connection);
        if (kit.IsServer)
        {
            // Drops the time of the last answer too, so the table does not hold on to closed
            // connections.
            lastGameInfoAnswer.Remove(connection);
            var data = FindNetNodeData(conx);
            var netConx = FindNetConx(conx);
            var setup = SetupOrNull();
            if (data != null && netConx != null)
            {
                // Kept under the same key only when a match is running; before a match the data is
                // dropped and the teams are balanced instead.
                if (inMatch) disconnectedPlayers[netConx] = data;
                if (setup != null)
                    foreach (var record in data.compInfoList)
                    {
                        setup.RemoveCompInfo(record);
                        BroadcastPlayerLeft(record);
                    }
                if (!inMatch) setup?.BalanceTeams();
            }
            int removed = 0;
            // Walks a copy of the keys, since entries are removed on the way. Every entry of the
            // connection goes, and the count feeds the check below.
            foreach (var key in netNodeDataDict.Keys.ToList())
                if (NetConx.HasConnection(key, conx) && conx != null)
                {
                    netNodeDataDict.Remove(key);
                    removed++;
                }
            ka.D.AssertPrint(removed > 0, "Someone disconnected, we did not have their connection in our NetNodeDataDict!!! Suggests our connections are not being cared for properly.");
            // Sent after the removals, so the seats and records that peers receive no longer
            // include the one who left.
            BroadcastPlayerList();
            setup?.BroadcastAllCompInfo();
            if (IsPureHost()) checkIfGameEmptyTimer.Start();
            return;
        }
        notifySuccess?.Invoke();
        notifyGameCancelled?.Invoke();
    }

    public override void ConnectFailed(INetConnection? connection, INetToken? token) => ReportFailedAttempt();

    public override void ConnectRefused(INetConnection? connection, INetToken? token) => ReportFailedAttempt();

    /// <summary>
    /// A failed and a refused attempt end here alike; neither the connection nor the token is
    /// looked at.
    /// </summary>
    private void ReportFailedAttempt()
    {
        if (!ownsSession) return;
        Log.Warning("[NetControl] The connection attempt failed");
        notifyFailure?.Invoke();
        netGameMgr?.ConnectionFailed();
    }

    /// <summary>
    /// The table is keyed by NetConx, not by the connection, so this scans for a key that holds it.
    /// Null for no connection or an unknown one.
    /// </summary>
    public NetNodeData? FindNetNodeData(NetConnection? connection)
    {
        if (connection == null) return null;
        foreach (var kv in netNodeDataDict)
            if (NetConx.HasConnection(kv.Key, connection)) return kv.Value;
        return null;
    }

    /// <summary>
    /// The same scan, but it returns the key, which Disconnected needs to file the data under
    /// disconnectedPlayers.
    /// </summary>
    public NetConx? FindNetConx(NetConnection? connection)
    {
        if (connection == null) return null;
        foreach (var kv in netNodeDataDict)
            if (NetConx.HasConnection(kv.Key, connection)) return kv.Key;
        return null;
    }

    /// <summary>
    /// Remembers the set-up object once found; while there is none, each call searches again and
    /// callers get null.
    /// </summary>
    private CompetitionSetup? SetupOrNull() => (gameSetupInfo ??= World.FindFirst<GameSetupInfo>())?.compSetup;

    private bool CanSend => NetRuntime.Of(World) is { IsRunning: true };

    /// <summary>The first four records' names; seats beyond the records read "Not Connected".</summary>
    public void BroadcastPlayerList()
    {
        var records = SetupOrNull()?.GetCompInfoList() ?? new List<CompetitorInfo>();
        // With two records A and B the seats read A, B, Not Connected, Not Connected. A record
        // without a name gives an empty seat text, which is distinct from a free seat.
        string Seat(int i) => i < records.Count ? records[i].name ?? "" : NotConnected;
        playerUpdate.Player1 = Seat(0);
        playerUpdate.Player2 = Seat(1);
        playerUpdate.Player3 = Seat(2);
        playerUpdate.Player4 = Seat(3);
        // The local copy is already filled by now, so it is current even when the kit is not
        // running and nothing is sent.
        if (!CanSend) return;
        var ev = RefreshPlayerList.Create(GlobalTargets.Everyone);
        ev.Player1 = playerUpdate.Player1;
        ev.Player2 = playerUpdate.Player2;
        ev.Player3 = playerUpdate.Player3;
        ev.Player4 = playerUpdate.Player4;
        ev.Send();
    }

    /// <summary>The host's arena to every peer; a client's menu chooses for itself alone, since the arena is the host's.</summary>
    public void BroadcastGameInfo()
    {
        gameInfoEvent.ArenaIndex = gameSetupInfo?.arenaIndex ?? 0;
        // A client gets this far and stops: its choice is stored locally but not sent.
        if (!CanSend || !IsServer()) return;
        var ev = GameInfoUpdateEvent.Create(GlobalTargets.Everyone);
        ev.ArenaIndex = gameInfoEvent.ArenaIndex;
        ev.Send();
    }

    public void BroadcastAllGameAndPlayerInfo()
    {
        BroadcastPlayerList();
        BroadcastGameInfo();
        SetupOrNull()?.BroadcastAllCompInfo();
    }

    private void BroadcastPlayerJoin(CompetitorInfo compInfo)
    {
        var setup = SetupOrNull();
        if (setup != null) compInfo.BroadcastInfo(setup);
    }

    /// <summary>
    /// Reads name and ID from the record passed in, so it still works after the record has left the
    /// set-up.
    /// </summary>
    private void BroadcastPlayerLeft(CompetitorInfo compInfo)
    {
        if (!CanSend) return;
        var ev = PlayerLeft.Create(GlobalTargets.Everyone);
        ev.PlayerName = compInfo.name ?? "";
        ev.CompID = compInfo.competitorID;
        ev.Send();
    }

    /// <summary>Party play: every user of the party has a record of exactly its alias.</summary>
    public bool AllPlayersConnected()
    {
        var users = ka.SocialMgr.GetUserList();
        // An empty party counts as not connected; otherwise the loop would find nobody missing and
        // report true.
        if (users.Count == 0) return false;
        var records = SetupOrNull()?.GetCompInfoList();
        if (records == null) return false;
        // Checks one way only, so records beyond the party do not matter. Case counts: a record
        // "ann" does not stand for the user "Ann".
        foreach (var u in users)
            if (!records.Exists(r => string.Equals(r.name, u.userAlias, StringComparison.Ordinal))) return false;
        return true;
    }
}
