using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The arena's disc manager: knows every disc set up, gives each its model, answers the
/// opponent-disc queries, switches hits with the rounds and routes received hits to the disc.
/// </summary>
public class DiscMgr : Component
{
    public MsgSys? msgSys;
    public SceneObject? discBasePrefab;
    public SceneObject? discGroup;
    [NotCopied] public List<Disc> discs = new();
    [NotCopied] public List<Disc> opponentDiscs = new();
    [NotCopied] public List<Transform> opponentDiscTransforms = new();
    [NotCopied] public MsgProc msgProc = new("DiscMgr");
    [NotCopied] public NetControl? netControl;

    protected override void OnCreated()
    {
        msgProc.AddActionDescInOut("GetOpponentDiscTransforms", (object? i, ref object? o) => { o = GetOpponentDiscTransforms(i as TeamColorDef); return true; });
        msgProc.AddActionDescInOut("GetOpponentDiscs", (object? i, ref object? o) => { o = GetOpponentDiscs(i as TeamColorDef); return true; });
        msgProc.AddActionDesc("GetDiscGroup", (ref object? d) => { d = discGroup; return true; });
        msgProc.ListenFor("GameOn", (ref object? _) => { SetDiscDamageState(true); return true; });
        msgProc.ListenFor("PostRoundDelayStarted", (ref object? _) => { SetDiscDamageState(false); return true; });
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate()
    {
        if (netControl != null) return;
        netControl = World.FindFirst<NetControl>();
        if (netControl != null) netControl.discMgr = this;
    }

    public void SetDiscDamageState(bool allowDamage)
    {
        foreach (var d in discs) d.allowHits = allowDamage;
    }

    public List<Disc> GetDiscList() => discs;

    /// <summary>Discs in flight of every other team. The same list is refilled on every call.</summary>
    public List<Disc> GetOpponentDiscs(TeamColorDef? team)
    {
        opponentDiscs.Clear();
        foreach (var d in discs)
            if (d.discStatus != Disc.DiscStatus.Holstered && d.discStatus != Disc.DiscStatus.Dead && !ReferenceEquals(d.team, team))
                opponentDiscs.Add(d);
        return opponentDiscs;
    }

    public List<Transform> GetOpponentDiscTransforms(TeamColorDef? team)
    {
        GetOpponentDiscs(team);
        opponentDiscTransforms.Clear();
        // the transform that flies: once the disc rides its mover, the entity's own object stays behind
        foreach (var d in opponentDiscs) opponentDiscTransforms.Add(d.myTransform ?? d.Transform);
        return opponentDiscTransforms;
    }

    public Disc? FindFreeDiscForTeam(TeamColorDef team)
    {
        foreach (var d in discs)
            if (ReferenceEquals(d.team, team) && d.holster == null) return d;
        return null;
    }

    public Disc? GetDisc(Competitor competitor)
    {
        if (competitor.compInfo == null) return null;
        foreach (var d in discs)
            if (d.competitorID == competitor.compInfo.competitorID) return d;
        return null;
    }

    public Disc SetupDisc(Disc disc, SceneObject? template) => SetupDisc(disc, template, Transform.Position, Transform.Rotation);

    /// <summary>Puts a copy of the model template (when there is one) under the disc and enters the disc in the list.</summary>
    public Disc SetupDisc(Disc disc, SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (template != null)
        {
            var model = World.Instantiate(template, null, position, rotation);
            model.Transform.SetParent(disc.Transform, true);
            model.Transform.LocalScale = template.Transform.LocalScale;
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            disc.discPuppet = model.GetComponent<DiscPuppet>();
        }
        if (!discs.Contains(disc)) discs.Add(disc);
        return disc;
    }

    public Disc? MakeDisc(SceneObject template) => MakeDisc(template, Transform.Position, Transform.Rotation);

    /// <summary>A local disc (no network entity, no mover), under the disc group.</summary>
    public Disc? MakeDisc(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (discBasePrefab == null) return null;
        var copy = World.Instantiate(discBasePrefab, discGroup?.Transform, position, rotation);
        var disc = copy.GetComponent<Disc>();
        return disc == null ? null : SetupDisc(disc, template);
    }

    public Disc? MakeDisc(SceneObject template, TeamColorDef team)
    {
        var disc = MakeDisc(template);
        disc?.SetupForTeam(team);
        return disc;
    }

    /// <summary>
    /// A received hit. Only the host decides hits: on the host only its own events count, on a
    /// client only those that came from the host.
    /// </summary>
    public void OnDiscHitEvent(DiscHitEvent evnt)
    {
        if (!NetControl.RaisedByHost(evnt))
        {
            Log.Warning($"DiscMgr: dropped a hit that the host did not raise: {evnt}");
            return;
        }
        ProcessDiscHitEvent(evnt.DiscID, evnt.CompID, evnt.TriggerName);
    }

    public void ProcessDiscHitEvent(int ownerID, int opponentID, string triggerName)
    {
        var owner = FindCompetitor(ownerID);
        var victim = FindCompetitor(opponentID);
        var disc = owner != null ? GetDisc(owner) : null;
        if (owner == null || victim == null || disc == null)
        {
            Log.Warning($"DiscMgr: hit ignored, unknown {(owner == null ? "owner " + ownerID : victim == null ? "victim " + opponentID : "disc of " + ownerID)}");
            return;
        }
        disc.ProcessDiscHit(victim, triggerName);
    }

    private Competitor? FindCompetitor(int id)
    {
        if (msgSys == null || !msgSys.HasSystem("CompetitorMgr")) return null;
        object? o = null;
        msgSys.doThisInOut("CompetitorMgr", "GetCompetitor", id, ref o);
        return o as Competitor is { IsDestroyed: false } c ? c : null;
    }
}
