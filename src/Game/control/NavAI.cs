using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;

namespace RingCircuit.Game.Control;

/// <summary>
/// An agent's navigation module, "NAV" on the agent's bus: walks the agent over the navigation mesh
/// to offence, defence or random places (pending commands that finish on arrival), and knows the
/// agent's enemies and whether it stands on one of its positions.
/// </summary>
public class NavAI : Component
{
    public enum MoveState { Unknown = 0, NotMoving = 1, Moving = 2 }

    /// <summary>Most draws of a random direction before a walk is given up (the mesh may have no room round the agent).</summary>
    public const int MaxRandomDirectionDraws = 32;

    [NotCopied] public MoveState moveState = MoveState.Unknown;
    public MsgSys? msgSys;
    [NotCopied] public List<Competitor>? enemies;
    public Transform[] offensePositions = Array.Empty<Transform>();
    public Transform[] defensePositions = Array.Empty<Transform>();
    public float closeToEpsilon = 1f;
    public Vector3 centerOfEnemyOffset = new(0f, 10f, 0f);
    [NotCopied] public MsgProc msgProc = new("NAV");
    [NotCopied] public NavAgent? navMeshAgent;
    [NotCopied] public SceneObject? voDoveObject;
    [NotCopied] public float eps2;

    protected override void OnCreated()
    {
        msgProc.AddActionDesc("Are we moving", (ref object? d) => { d = AreWeMoving(); return true; });
        msgProc.AddActionDesc("Go random direction", GoRandomDirection, CheckArrived);
        msgProc.AddActionDesc("Get enemy loc", GetEnemyLoc);
        msgProc.AddActionDesc("Get enemy obj", (ref object? d) => { d = FirstEnemy(); return true; });
        msgProc.AddActionDesc("in def pos", (ref object? d) => { d = NearAny(defensePositions); return true; });
        msgProc.AddActionDesc("in off pos", (ref object? d) => { d = NearAny(offensePositions); return true; });
        msgProc.AddActionDesc("go to off pos", (ref object? d) => GoToRandom(ref d, offensePositions), CheckArrived);
        msgProc.AddActionDesc("go to def pos", (ref object? d) => GoToRandom(ref d, defensePositions), CheckArrived);
        msgProc.AddActionDesc("set speed accel", SetSpeedAccel);
        // the arrival distance is known from the start, so a question before the first frame is answered right
        eps2 = closeToEpsilon * closeToEpsilon;
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void Start()
    {
        if (msgSys != null && msgSys.HasSystem("Competitor") && msgSys.HasSystem("CompetitorMgr"))
        {
            var self = msgSys.getCompetitor("Competitor", "GetCompetitor");
            if (self != null) enemies = msgSys.getObject("CompetitorMgr", "GetOpponents", self) as List<Competitor>;
        }
        voDoveObject = Object;
        navMeshAgent = GetComponent<NavAgent>();
        eps2 = closeToEpsilon * closeToEpsilon;
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate() => msgProc.Update();

    public bool AreWeMoving() => moveState == MoveState.Moving;

    /// <summary>Fills the offence (or defence) positions with the group's direct children, in child order.</summary>
    public void AssignPositions(bool offense, SceneObject group)
    {
        var positions = Main.ChildrenIntoTransformArray(group);
        if (offense) offensePositions = positions;
        else defensePositions = positions;
    }

    private Competitor? FirstEnemy() => enemies != null && enemies.Count > 0 ? enemies[0] : null;

    private Vector3 OwnPosition => (voDoveObject ?? Object).Transform.Position;

    private bool NearAny(Transform[] positions)
    {
        var p = OwnPosition;
        foreach (var t in positions)
            if (t != null && Vector3.DistanceSquared(t.Position, p) < eps2) return true;
        return false;
    }

    /// <summary>Where the first enemy's body is, raised by the centre offset; without an enemy the data is left as it was.</summary>
    private bool GetEnemyLoc(ref object? data)
    {
        var enemy = FirstEnemy();
        if (enemy != null) data = enemy.BodyPosition + centerOfEnemyOffset;
        return true;
    }

    private bool SetSpeedAccel(ref object? data)
    {
        if (data is Vector3 v && navMeshAgent != null)
        {
            navMeshAgent.Speed = v.X;
            navMeshAgent.Acceleration = v.Y;
        }
        return true;
    }

    private bool GoToRandom(ref object? data, Transform[] positions)
    {
        if (positions.Length == 0)
        {
            ka.D.AssertPrint1(false, "NAV on '{0}': no positions to walk to", Object.Name);
            return true;
        }
        var location = positions[World.Random.Range(0, positions.Length)];
        return GoToLocation(ref data, location);
    }

    /// <summary>Starts a walk to the location; the command stays pending until the agent arrives.</summary>
    public bool GoToLocation(ref object? data, Transform location)
    {
        moveState = MoveState.Moving;
        data = location;
        navMeshAgent?.SetDestination(location.Position);
        return false;
    }

    private ActionStatus CheckArrived(ref object? data)
    {
        if (data is not Transform location || location.Object.IsDestroyed) return ActionStatus.UH_OH;
        if (Vector3.DistanceSquared(location.Position, OwnPosition) >= eps2) return ActionStatus.ALIVE;
        moveState = MoveState.NotMoving;
        return ActionStatus.DONE;
    }

    /// <summary>
    /// Walks the distance held in the data transform's x in a random direction, to the nearest mesh
    /// point of the spot drawn. A spot with no mesh within 1 is drawn again, up to
    /// <see cref="MaxRandomDirectionDraws"/> times; after that the command ends at once without a walk.
    /// </summary>
    private bool GoRandomDirection(ref object? data)
    {
        if (data is not Transform t) return true;
        float distance = t.Position.X;
        var from = OwnPosition;
        for (int i = 0; i < MaxRandomDirectionDraws; i++)
        {
            float angle = World.Random.Range(0f, 6.2831855f);
            var candidate = from + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance;
            // a point exactly at the origin is what an unanswered query leaves: not found
            if (!Navigation.SamplePosition(World, candidate, 1f, out var hit) || hit == Vector3.Zero) continue;
            t.Position = hit;
            return GoToLocation(ref data, t);
        }
        return true;
    }
}
