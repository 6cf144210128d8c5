using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The arena's registry of teams and competitors, answered on the bus "CompetitorMgr" from the main
/// bus and every competitor bus: teams, names, the local player, teammates and opponents (alive
/// ones), their centres, closest and first enemy. It routes received throws to the thrower.
/// </summary>
public class CompetitorMgr : Component
{
    public MsgSys? msgSys;
    [NotCopied] public NetControl? netControl;
    [NotCopied] public MsgProc msgProc = new("CompetitorMgr");
    [NotCopied] public List<TeamCompositionInfo> teamCompositionInfoList = new();
    [NotCopied] public List<TeamCompetitors> teamCompetitors = new();
    [NotCopied] public Dictionary<TeamColorDef, TeamCompetitors> teamDict = new(ReferenceEqualityComparer.Instance);
    [NotCopied] public List<Competitor> localUsersCache = new();
    [NotCopied] public List<Competitor> opponents = new();
    [NotCopied] public List<Competitor> teammates = new();
    [NotCopied] public List<Transform> opponentCenterTransforms = new();
    [NotCopied] public List<Transform> teammateCenterTransforms = new();
    [NotCopied] public List<Transform> centerTransforms = new();

    private static readonly Predicate<Competitor> notAlive = static c => !c.IsAlive;
    private static readonly Predicate<Competitor> destroyed = static c => c == null;

    protected override void OnCreated()
    {
        msgProc.AddActionDesc("GetCompetitorList", (ref object? d) => { d = GetCompetitorList(); return true; });
        msgProc.AddActionDesc("GetTeams", (ref object? d) => { d = teamCompetitors; return true; });
        msgProc.AddActionDesc("GetTeamName", GetTeamNameCmd);
        msgProc.AddActionDesc("GetTeamCompositionInfoList", (ref object? d) => { d = teamCompositionInfoList; return true; });
        msgProc.AddActionDesc("GetLocalUser", (ref object? d) => { d = GetLocalUser(); return true; });
        msgProc.AddActionDesc("GetCenterTransforms", (ref object? d) => { d = GetCenterTransforms(); return true; });
        msgProc.AddActionDescInOut("GetCompetitor", (object? i, ref object? o) => { o = i is int id ? GetCompetitor(id) : null; return true; });
        msgProc.AddActionDescInOut("GetTeamIndex", (object? i, ref object? o) => { o = i is Competitor c ? GetTeamIndex(c) : -1; return true; });
        msgProc.AddActionDescInOut("GetTeammates", (object? i, ref object? o) => { o = i is Competitor c ? GetTeammates(c) : null; return true; });
        msgProc.AddActionDescInOut("GetOpponents", (object? i, ref object? o) => { o = i is Competitor c ? GetOpponents(c) : null; return true; });
        msgProc.AddQueryInOut("HaveAnyOpponents", (object? i, ref bool o) => { o = i is Competitor c && GetOpponents(c).Count > 0; return true; });
        msgProc.AddActionDescInOut("GetTeammateCenterTransforms", (object? i, ref object? o) => { o = i is Competitor c ? GetTeammateCenterTransforms(c) : null; return true; });
        msgProc.AddActionDescInOut("GetFirstEnemyTransform", (object? i, ref object? o) => { o = i is Competitor c ? GetFirstEnemyTransform(c) : null; return true; });
        msgProc.AddActionDescInOut("GetClosestEnemyTransform", (object? i, ref object? o) => { o = i is Competitor c ? GetClosestEnemyTransform(c) : null; return true; });
        msgProc.AddQueryInOut("GetAvgEnemyPos", (object? i, ref Vector3 o) => { o = i is Competitor c ? GetAvgEnemyPos(c) : Vector3.Zero; return true; });
        msgProc.ListenFor("AlignYourself", AlignYourself);
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate()
    {
        if (netControl == null)
        {
            netControl = World.FindFirst<NetControl>();
            if (netControl != null) netControl.compMgr = this;
        }
        foreach (var team in teamCompetitors) team.competitors.RemoveAll(destroyed);
    }

    private bool GetTeamNameCmd(ref object? data)
    {
        data = data is int i && i >= 0 && i < teamCompetitors.Count ? teamCompetitors[i].teamColorDef.teamName : "";
        return true;
    }

    private bool AlignYourself(ref object? data)
    {
        foreach (var c in GetCompetitorList()) c.ForceAlignment();
        return true;
    }

    // ---- registration -------------------------------------------------------------------------

    public void RegisterTeams(List<TeamCompositionInfo> teamCompositionInfoList)
    {
        this.teamCompositionInfoList = teamCompositionInfoList;
        foreach (var tci in teamCompositionInfoList) RegisterTeam(tci);
    }

    public void RegisterTeam(TeamCompositionInfo tci)
    {
        if (tci.teamColorInfo == null || teamDict.ContainsKey(tci.teamColorInfo)) return;
        var team = new TeamCompetitors(tci.teamColorInfo);
        teamDict[tci.teamColorInfo] = team;
        teamCompetitors.Add(team);
    }

    /// <summary>Enters the competitor in its team and colours its body; a team never registered refuses it with a log line.</summary>
    public bool AddCompetitor(TeamColorDef team, Competitor competitor)
    {
        if (!teamDict.TryGetValue(team, out var tc))
        {
            Log.Warning($"CompetitorMgr: team '{team.teamName}' is not registered; competitor {competitor.compInfo?.competitorID} not entered");
            return false;
        }
        tc.competitors.Add(competitor);
        competitor.SetupForTeam(team);
        competitor.competitorMgr = this;
        return true;
    }

    /// <summary>Hands a received throw to the thrower's action controller; an unknown thrower drops it.</summary>
    public void HandleEvent(ThrowDiscEvent evnt)
    {
        var thrower = GetCompetitor(evnt.CompID);
        if (thrower == null || thrower.msgSys == null || !thrower.msgSys.HasSystem("PlayerAction")) return;
        object? data = evnt;
        thrower.msgSys.doThis("PlayerAction", "ProcessThrowDiscEvent", ref data);
    }

    // ---- queries ------------------------------------------------------------------------------

    public List<Competitor> GetCompetitorList() => GetCompetitorList(new List<Competitor>());

    public List<Competitor> GetCompetitorList(List<Competitor> cList)
    {
        cList.Clear();
        foreach (var team in teamCompetitors) cList.AddRange(team.competitors);
        return cList;
    }

    public Competitor? GetLocalUser()
    {
        var wanted = RingCircuit.Platform.Net.NetKit.Sender?.IsServer == false ? ControlType.ClientUser : ControlType.HostUser;
        foreach (var c in GetCompetitorList())
            if (c.compInfo?.controlType == wanted && c.Entity?.IsAttached == true && c.IsLocal) return c;
        return null;
    }

    public List<Competitor> GetLocalUsers() => GetLocalUsers(GetCompetitorList(), localUsersCache);

    public static List<Competitor> GetLocalUsers(List<Competitor> allCompetitors, List<Competitor> localUsers)
    {
        localUsers.Clear();
        foreach (var c in allCompetitors)
            if (c.IsLocalUser) localUsers.Add(c);
        return localUsers;
    }

    public List<Transform> GetCenterTransforms()
    {
        centerTransforms.Clear();
        AddCenters(GetCompetitorList(), centerTransforms);
        return centerTransforms;
    }

    public List<Transform> GetCenterTransforms(List<Competitor> competitors)
    {
        var list = new List<Transform>();
        AddCenters(competitors, list);
        return list;
    }

    private static void AddCenters(List<Competitor> competitors, List<Transform> into)
    {
        foreach (var c in competitors)
            if (c.CenterOfCompetitor != null) into.Add(c.CenterOfCompetitor);
    }

    public Competitor? GetCompetitor(int competitorID)
    {
        foreach (var team in teamCompetitors)
            foreach (var c in team.competitors)
                if (c != null && c.compInfo?.competitorID == competitorID) return c;
        return null;
    }

    public int GetTeamIndex(Competitor competitor)
    {
        for (int i = 0; i < teamCompetitors.Count; i++)
            if (teamCompetitors[i].competitors.Contains(competitor)) return i;
        return -1;
    }

    public List<Competitor> GetTeammates(Competitor competitor)
    {
        teammates.Clear();
        foreach (var team in teamCompetitors)
            if (ReferenceEquals(team.teamColorDef, competitor.team)) teammates.AddRange(team.competitors);
        teammates.RemoveAll(notAlive);
        teammates.Remove(competitor);
        return teammates;
    }

    public List<Competitor> GetOpponents(Competitor competitor)
    {
        opponents.Clear();
        foreach (var team in teamCompetitors)
            if (!ReferenceEquals(team.teamColorDef, competitor.team)) opponents.AddRange(team.competitors);
        opponents.RemoveAll(notAlive);
        return opponents;
    }

    public List<Transform> GetTeammateCenterTransforms(Competitor competitor)
    {
        teammateCenterTransforms.Clear();
        AddCenters(GetTeammates(competitor), teammateCenterTransforms);
        return teammateCenterTransforms;
    }

    public List<Transform> GetOpponentCenterTransforms(Competitor competitor)
    {
        opponentCenterTransforms.Clear();
        AddCenters(GetOpponents(competitor), opponentCenterTransforms);
        return opponentCenterTransforms;
    }

    public Transform? GetFirstEnemyTransform(Competitor competitor)
    {
        var centers = GetOpponentCenterTransforms(competitor);
        return centers.Count > 0 ? centers[0] : null;
    }

    public Transform? GetClosestEnemyTransform(Competitor competitor)
    {
        var centers = GetOpponentCenterTransforms(competitor);
        var own = competitor.CenterOfCompetitor;
        if (own == null) return null;
        Transform? best = null;
        float bestDist = float.MaxValue;
        foreach (var t in centers)
        {
            float d = Vector3.DistanceSquared(own.Position, t.Position);
            if (d < bestDist)
            {
                bestDist = d;
                best = t;
            }
        }
        return best;
    }

    public Vector3 GetAvgEnemyPos(Competitor competitor)
    {
        var centers = GetOpponentCenterTransforms(competitor);
        if (centers.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var t in centers) sum += t.Position;
        return sum / centers.Count;
    }
}
