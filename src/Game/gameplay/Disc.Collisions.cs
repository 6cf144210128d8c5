using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Gameplay;

/// <summary>One slot of a disc's hit cooldown ring: the victim it cools down and its timer.</summary>
public class HitEnemyCooldownTimer
{
    public CurveTimer timer = new();
    public Competitor? comp;
}

// What happens when the disc touches something: the speed cap, "DiscHit", the host's hit test,
// the hit applied on every peer with a cooldown per victim, and the wall prediction.
public partial class Disc
{
    /// <summary>One wall of the arena with where the disc's flight meets it.</summary>
    public class WallCollisionCache
    {
        public Transform trans;
        public Vector3 colPoint = Vector3.Zero;
        public float dist;

        public WallCollisionCache(Transform trans) => this.trans = trans;
    }

    public const float discRadius = 3.0f;
    public const float wallHalfThickness = 5.0f;

    [NotCopied] public bool allowHits;
    public int numHitTimers = 3;
    public float hitEnemyCooldown = 0.5f;
    [NotCopied] public HitEnemyCooldownTimer[] hitTimers = Array.Empty<HitEnemyCooldownTimer>();
    [NotCopied] public int currentHitTimerIndex;
    [NotCopied] public List<Competitor> hitCompetitors = new();
    [NotCopied] public DiscHitEvent? discHitEvent;
    public bool showDebugHits;
    public SceneObject? debugDrawObjPrefab;
    [NotCopied] public SceneObject? debugDrawObjInstance;
    public CurveTimer debugDrawTimer = new() { duration = 1f };
    [NotCopied] public List<SceneObject>? walls;
    [NotCopied] public List<WallCollisionCache> wallCollisionList = new();
    [NotCopied] public bool predictionDataValid;
    [NotCopied] public Vector3 predictionCollisionPoint;
    [NotCopied] public Vector3 predictionReflectionVector;
    [NotCopied] public float predictionTimeToCollision;

    private CollisionInfo collisionInfo;
    // the bus carries objects: the payload goes in one box of the disc's, filled anew for each hit
    private readonly object collisionInfoBox = new CollisionInfo();

    private void BuildHitTimers()
    {
        int n = Math.Max(1, numHitTimers);
        hitTimers = new HitEnemyCooldownTimer[n];
        for (int i = 0; i < n; i++)
        {
            var slot = new HitEnemyCooldownTimer();
            slot.timer.duration = hitEnemyCooldown;
            slot.timer.Set(null, () => ReleaseSlot(slot));
            hitTimers[i] = slot;
        }
    }

    private void ReleaseSlot(HitEnemyCooldownTimer slot)
    {
        if (slot.comp != null) hitCompetitors.Remove(slot.comp);
        slot.comp = null;
    }

    /// <summary>Hits are decided on the host only, while the round allows them.</summary>
    public bool AreHitsAllowed() => allowHits && NetKit.Sender?.IsServer == true;

    /// <summary>The victim is cooling down from this disc's last hit on it.</summary>
    public bool IsInCooldown(Competitor competitor) => hitCompetitors.Contains(competitor);

    void ICollisionListener.OnCollisionEnter(Collision collision) => OnDiscCollision(collision);

    /// <summary>A collision of the disc's body begins (from the engine, or from the mover the disc rides).</summary>
    public void OnDiscCollision(Collision collision)
    {
        var struck = collision.Object;
        if (showDebugHits && debugDrawObjPrefab != null)
        {
            if (debugDrawObjInstance == null) debugDrawObjInstance = World.Instantiate(debugDrawObjPrefab, null, struck.Transform.Position, Quaternion.Identity);
            else debugDrawObjInstance.Transform.Position = struck.Transform.Position;
            debugDrawObjInstance.SetActive(true);
            debugDrawTimer.Start();
        }
        ka.D.AssertPrint(struck != Object, "Disc collision is showing self as gameObject, need to change how we detect hits!");

        bool inert = discStatus is DiscStatus.Holstered or DiscStatus.Dead;
        if (!inert) aligningDisc = true;
        if (applyCurve) curveForceCurrent *= curveForceDegradeRate;
        if (inert || rb == null) return;

        var tag = struck.GetComponent<CompetitorTag>();
        var v = rb.Velocity;
        float speed = v.Length();
        if (speed > maxSpeed) rb.Velocity = v * (maxSpeed / speed);
        soundClipMgr?.PlaySound("Bounce");

        var discPos = myTransform?.Position ?? Transform.Position;
        Vector3 point, normal;
        if (collision.ContactCount > 0)
        {
            var c = collision.GetContact(0);
            point = c.Point;
            normal = c.Normal;
        }
        else
        {
            point = collision.Collider.Transform.Position;
            normal = MathEx.SafeNormalize(discPos - point);
        }
        var up = Vector3.Cross(normal, collision.Collider.Transform.Right);
        collisionInfo.Set(team, struck, point, MathEx.LookRotation(normal, up.LengthSquared() > 1e-8f ? up : Vector3.UnitY));
        System.Runtime.CompilerServices.Unsafe.Unbox<CollisionInfo>(collisionInfoBox) = collisionInfo;
        msgSys?.NotifyAll("DiscHit", collisionInfoBox);

        residualRBVel = rb.Velocity;

        var victim = tag?.competitor;
        if (victim != null && hitCompetitors.Contains(victim)) return;
        if (victim != null && AreHitsAllowed() && HolsterIsReady()) SendHit(victim, tag!.triggerName);
    }

    private void SendHit(Competitor victim, string triggerName)
    {
        if (victim.compInfo == null) return;
        // made on the host only: a client may not raise the host's events
        discHitEvent ??= DiscHitEvent.Create();
        discHitEvent.DiscID = competitorID;
        discHitEvent.CompID = victim.compInfo.competitorID;
        discHitEvent.TriggerName = triggerName;
        discHitEvent.Send();
        // the cooldown starts now, not when the event comes back, so a disc still touching the
        // victim in the frames between cannot send the same strike twice
        StartCooldown(victim);
    }

    /// <summary>Applies one hit of this disc on this peer: the owner hits the victim, whose cooldown starts.</summary>
    public void ProcessDiscHit(Competitor competitor, string triggerName)
    {
        var owner = holster?.Owner;
        if (owner == null)
        {
            Log.Warning($"Disc {competitorID}: a hit on {competitor.Name} arrived before the disc has an owner");
            return;
        }
        owner.HitOpponent(competitor, triggerName, damage, points);
        StartCooldown(competitor);
    }

    /// <summary>
    /// Puts the victim in cooldown. One already cooling (the host started it when it sent the hit)
    /// keeps its slot. A slot taken over from a victim still cooling releases that victim first,
    /// so no victim is left immune.
    /// </summary>
    private void StartCooldown(Competitor victim)
    {
        foreach (var s in hitTimers)
            if (ReferenceEquals(s.comp, victim) && s.timer.StillRunning()) return;
        var slot = hitTimers[currentHitTimerIndex];
        ReleaseSlot(slot);
        hitCompetitors.Add(victim);
        slot.comp = victim;
        slot.timer.Start();
        currentHitTimerIndex = (currentHitTimerIndex + 1) % hitTimers.Length;
    }

    private void HideDebugMarker() => debugDrawObjInstance?.SetActive(false);

    /// <summary>Which wall the disc will strike next, where, and in which direction it will leave.</summary>
    public void UpdatePredictionData()
    {
        if (wallCollisionList.Count == 0 && msgSys?.parentMsgSys is { } parent && parent.HasSystem("main"))
        {
            walls = parent.getObject("main", "GetWalls") as List<SceneObject>;
            if (walls != null)
                foreach (var w in walls)
                    if (w != null) wallCollisionList.Add(new WallCollisionCache(w.Transform));
        }
        if (wallCollisionList.Count == 0) return;

        var pos = myTransform?.Position ?? Transform.Position;
        WallCollisionCache? best = null;
        foreach (var e in wallCollisionList)
        {
            var r = ka.Math.ObjectToFrontOfWallIntersection(discRadius, wallHalfThickness, pos, actualMoveDir,
                e.trans.Position, e.trans.Up, out e.colPoint);
            e.dist = r == ka.Math.IntersectionResult.OneIntersection ? Vector3.Distance(pos, e.colPoint) : float.MaxValue;
            if (best == null || e.dist < best.dist) best = e;
        }
        predictionReflectionVector = Vector3.Reflect(actualMoveDir, best!.trans.Up);
        predictionTimeToCollision = best.dist / actualSpeed;
        predictionCollisionPoint = best.colPoint;
        predictionDataValid = true;
    }
}
