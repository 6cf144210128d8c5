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

    /// <summary>Farthest a controller's throw may start from the thrower's holster as the host sees it (the host's view lags the controller's).</summary>
    public float maxThrowStartDistance = 2.5f;
    /// <summary>How far above the thrower's throw power a controller's throw may leave (rounding, the body's share).</summary>
    public float throwSpeedTolerance = 1.1f;
    /// <summary>
    /// Seconds after the host's own release of a throw in which the controller's release of the same
    /// throw is still taken: on a slow or lossy line it arrives after the host's cool-down is over.
    /// </summary>
    public float controllerReleaseGrace = 2f;
    // unscaled seconds: when the host last took a controller's throw of each competitor, and when it released one itself
    private readonly Dictionary<int, float> lastControllerThrow = new();
    private readonly Dictionary<int, float> lastOwnRelease = new();

    /// <summary>
    /// The host's check of a throw from the competitor's controller, against the thrower as the host
    /// sees it: alive; its disc in hand, or its throw under way on the host or just released there; no
    /// sooner after the last one than its throw cool-down; values that are numbers. Null when the throw
    /// is taken, else why not. A start too far from the holster (it starts at the holster), a speed
    /// above the throw's, a curve past the stick's reach and an unusable rotation are brought into
    /// range, with one log line.
    /// </summary>
    public string? CheckControllerThrow(ThrowDiscEvent evnt)
    {
        int id = evnt.CompID;
        var thrower = GetCompetitor(id);
        var actions = thrower?.GetComponent<PlayerActionInput>();
        if (thrower == null || actions == null) return $"competitor {id} does not throw here";
        if (!IsFinite(evnt.StartPos) || !IsFinite(evnt.ThrowVel) || !IsFinite(evnt.ThrowCurve) || !float.IsFinite(evnt.StartRot.LengthSquared()))
            return "its values are not numbers";
        if (evnt.ThrowType is not ((int)PlayerActionInput.ThrowType.Normal or (int)PlayerActionInput.ThrowType.Instant))
            return $"throw type {evnt.ThrowType} is none the game has";
        if (!thrower.IsAlive) return $"competitor {id} is out";
        var holster = actions.discHolster;
        float now = World.Time.UnscaledTimeSinceStart;
        bool justReleased = lastOwnRelease.TryGetValue(id, out float released) && now - released <= controllerReleaseGrace;
        if (!actions.IsThrowing() && !justReleased && holster?.DiscReadyToThrow() != true) return $"competitor {id} has no throw under way and no disc in hand";
        if (lastControllerThrow.TryGetValue(id, out float last) && now - last < actions.throwCooldownDuration)
            return $"competitor {id} threw {now - last:0.00} s before, within its cool-down";
        lastControllerThrow[id] = now;

        string? clamped = null;
        var from = holster?.Transform.Position ?? thrower.Transform.Position;
        var offset = evnt.StartPos - from;
        if (offset.Length() > maxThrowStartDistance)
        {
            evnt.StartPos = from;
            clamped = $"start {offset.Length():0.0} m from the holster";
        }
        float body = actions.includePlayerVel && thrower.rb != null ? thrower.rb.Velocity.Length() * actions.playerVelScale : 0f;
        float maxSpeed = MathF.Max(actions.throwPower, actions.ikMaxThrowVel) * throwSpeedTolerance + body;
        float speed = evnt.ThrowVel.Length();
        if (speed > maxSpeed)
        {
            evnt.ThrowVel *= maxSpeed / speed;
            clamped = (clamped == null ? "" : clamped + ", ") + $"speed {speed:0.0} above {maxSpeed:0.0}";
        }
        var curve = new Vector2(evnt.ThrowCurve.X, evnt.ThrowCurve.Y);
        if (curve.LengthSquared() > 1f || evnt.ThrowCurve.Z != 0f)
        {
            if (curve.LengthSquared() > 1f) curve = Vector2.Normalize(curve);
            evnt.ThrowCurve = new Vector3(curve, 0f);
            clamped = (clamped == null ? "" : clamped + ", ") + "curve past the stick's reach";
        }
        if (!NetMoveInputHandler.IsUsableRotation(evnt.StartRot))
        {
            evnt.StartRot = Quaternion.Identity;
            clamped = (clamped == null ? "" : clamped + ", ") + "no usable rotation";
        }
        else evnt.StartRot = Quaternion.Normalize(evnt.StartRot);
        if (clamped != null) Log.Warning($"CompetitorMgr: the throw of competitor {id} brought into range: {clamped}");
        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Hands a received throw to the thrower's action controller; an unknown thrower drops it.</summary>
    public void HandleEvent(ThrowDiscEvent evnt)
    {
        if (evnt.IsFromLocal && RingCircuit.Platform.Net.NetKit.Sender?.IsServer == true) lastOwnRelease[evnt.CompID] = World.Time.UnscaledTimeSinceStart;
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
        for (int i = 0; i < competitors.Count; i++)
        {
            var centre = competitors[i].CenterOfCompetitor;
            if (centre != null) into.Add(centre);
        }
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

    /// <summary>The living teammates, the competitor itself left out; the same list is refilled each call.</summary>
    public List<Competitor> GetTeammates(Competitor competitor)
    {
        teammates.Clear();
        // one pass in the teams' order: the living, less the first that equals the competitor (as a
        // list's Remove finds it)
        bool left = false;
        var comparer = EqualityComparer<Competitor>.Default;
        for (int t = 0; t < teamCompetitors.Count; t++)
        {
            var team = teamCompetitors[t];
            if (!ReferenceEquals(team.teamColorDef, competitor.team)) continue;
            var members = team.competitors;
            for (int i = 0; i < members.Count; i++)
            {
                var c = members[i];
                if (!c.IsAlive) continue;
                if (!left && comparer.Equals(c, competitor))
                {
                    left = true;
                    continue;
                }
                teammates.Add(c);
            }
        }
        return teammates;
    }

    /// <summary>The living competitors of the other teams, in the teams' order; the same list is refilled each call.</summary>
    public List<Competitor> GetOpponents(Competitor competitor)
    {
        opponents.Clear();
        for (int t = 0; t < teamCompetitors.Count; t++)
        {
            var team = teamCompetitors[t];
            if (ReferenceEquals(team.teamColorDef, competitor.team)) continue;
            var members = team.competitors;
            for (int i = 0; i < members.Count; i++)
                if (members[i].IsAlive) opponents.Add(members[i]);
        }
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
        var from = own.Position;
        for (int i = 0; i < centers.Count; i++)
        {
            var t = centers[i];
            float d = Vector3.DistanceSquared(from, t.Position);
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
        for (int i = 0; i < centers.Count; i++) sum += centers[i].Position;
        return sum / centers.Count;
    }
}
