using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

// What the host takes from its clients. The host keeps the session: its records, its arena, its match
// steps and the competitors it owns. A client may ask for its own record's ready flag and name, for the
// session picture and for the steps the match asks of clients, and marks its throws as their
// controller; the kit asks these checks before it delivers or relays a client's event, so a refused
// one reaches no peer.
public partial class NetControl
{
    /// <summary>Records a connection may have: the one the host makes for its player.</summary>
    public int maxRecordsPerConnection = 1;
    /// <summary>Seconds between two answers to one connection's request for the session picture.</summary>
    public float gameInfoAnswerInterval = 1f;

    /// <summary>The match steps a client may send: "Ready", which no state acts on, and "Rematch", which the host checks.</summary>
    public static readonly string[] clientMatchSteps = { "Ready", "Rematch" };

    [NotCopied] private readonly Dictionary<INetConnection, float> lastGameInfoAnswer = new(ReferenceEqualityComparer.Instance);

    /// <summary>Null when the host takes the client's event, else why not (the kit logs it with the event and the connection).</summary>
    public string? WhyRefusedFromClient(NetEvent evnt, INetConnection from) => evnt switch
    {
        CompInfoUpdateEvent record => WhyRefusedRecord(record, from),
        RequestGameInfo => evnt.Targets == (byte)GlobalTargets.OnlyServer ? null : "a request goes to the host only",
        GameInfoUpdateEvent => "the arena is the host's to choose",
        MatchEvent step => WhyRefusedMatchStep(step.EventName),
        // the owner's mark starts the throw on every proxy, and only the host owns a competitor
        CompActionEvent { IsOwner: true } => "a client speaks for the competitor's controller, not its owner",
        _ => null,
    };

    private string? WhyRefusedRecord(CompInfoUpdateEvent evnt, INetConnection from)
    {
        // the host tells every peer what it took, so a client's record is for the host alone
        if (evnt.Targets != (byte)GlobalTargets.OnlyServer) return "a client's record goes to the host only";
        if (!OwnsRecord(from, evnt.competitorID)) return $"record {evnt.competitorID} is not one of its own";
        return null;
    }

    private string? WhyRefusedMatchStep(string step)
    {
        if (Array.IndexOf(clientMatchSteps, step) < 0) return $"\"{ka.UserToken.Printable(step)}\" is not a step a client asks for";
        if (step == "Rematch" && !(matchMgr != null && matchMgr.IsRematchUIShowing() && HaveAllPlayersStarted(1)))
            return "a rematch starts once the match is over and every player is ready";
        return null;
    }

    /// <summary>
    /// The connection's records: those the host made for it in the lobby, and those whose competitor
    /// it controls in the arena.
    /// </summary>
    public bool OwnsRecord(INetConnection connection, int competitorID)
    {
        var data = FindNetNodeData(connection as NetConnection);
        if (data != null && data.compInfoList.Exists(r => r.competitorID == competitorID)) return true;
        var entity = (compMgr ?? World.FindFirst<CompetitorMgr>())?.GetCompetitor(competitorID)?.Entity as NetEntity;
        return entity != null && entity.IsControlledBy(connection);
    }

    /// <summary>
    /// A client's own record, as it asks for it: the host takes the ready flag and the name (cleaned as a
    /// connect token's alias), keeps everything else as it made it, and tells every peer.
    /// </summary>
    private void TakeClientRecord(CompetitionSetup setup, CompInfoUpdateEvent evnt)
    {
        var record = setup.FindCompInfo(evnt.competitorID);
        if (record == null) return;
        record.readyToStart = evnt.readyToStart;
        if (!string.IsNullOrEmpty(evnt.compName)) record.name = ka.UserToken.CleanAlias(evnt.compName);
        setup.BroadcastCompInfoUpdate(record);
    }

    /// <summary>
    /// The session picture for one connection: the player list, the arena and every record, at most
    /// once a second each.
    /// </summary>
    private void AnswerGameInfo(INetConnection asking)
    {
        float now = World.Time.UnscaledTimeSinceStart;
        if (lastGameInfoAnswer.TryGetValue(asking, out float last) && now - last < gameInfoAnswerInterval)
        {
            Log.Warning($"[NetControl] A request for the session from {asking} refused: answered {now - last:0.00} s ago");
            return;
        }
        lastGameInfoAnswer[asking] = now;
        var setup = SetupOrNull();
        var records = setup?.GetCompInfoList() ?? new List<CompetitorInfo>();
        var list = RefreshPlayerList.Create(asking);
        string Seat(int i) => i < records.Count ? records[i].name ?? "" : NotConnected;
        list.Player1 = Seat(0);
        list.Player2 = Seat(1);
        list.Player3 = Seat(2);
        list.Player4 = Seat(3);
        list.Send();
        var arena = GameInfoUpdateEvent.Create(asking);
        arena.ArenaIndex = gameSetupInfo?.arenaIndex ?? 0;
        arena.Send();
        if (setup == null) return;
        foreach (var record in records.ToList())
        {
            var ev = CompInfoUpdateEvent.Create(asking);
            compToken.SetupToken(record, setup).FillInEvent(ev);
            ev.Send();
        }
    }
}
