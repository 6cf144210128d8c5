/*
 * Runs a legged enemy as four named activities, whose start and think methods Start hands to the
 * base agent. Sense reads the disc, the enemy and the movement state off the agent's bus and keeps
 * the sitting and reload timers. The think methods decide from those fields, with Normal as the
 * hub that Chill and Attack fall back to. Orders leave as messages to "NAV" and "TURRET". Death
 * comes in through the competitor's callback, and Die must run before ThinkDying because it sets
 * the timer counted down there.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Control;

/// <summary>
/// The legged prototype enemy on the agent framework. Its temperament (aggression, patience,
/// quickness) is drawn once; it wanders a random way whenever it has stood still long enough, and
/// whenever its disc is back and reloaded it either attacks (the turret aims at the enemy and fires)
/// or chills a while. When its competitor dies its legs and turret fall off as loose bodies, and
/// everything is gone five seconds later.
/// </summary>
public class SpiderAI : BaseAgentAI
{
    /// <summary>Seconds the remains lie before they are destroyed.</summary>
    public const float RemainsTime = 5f;

    [NotCopied] public Transform? destObj;
    public Transform? destTrans;
    public Competitor? competitor;
    public float quickness = 0.5f;
    public float aggression = 0.5f;
    public float patience = 0.5f;
    /// <summary>
    /// Cleared once the temperament is drawn. Setting it again draws a new one, but speed and
    /// sitting time follow only if needUpdateAttributes is set as well.
    /// </summary>
    public bool randomizeAttributes = true;
    public bool needUpdateAttributes = true;
    public Vector3 highestQuicknessParams = new(35f, 80f, 40f);
    public Vector3 lowestQuicknessParams = new(3.5f, 8f, 4f);
    [NotCopied] public FootMover[] footMovers = Array.Empty<FootMover>();
    [NotCopied] public LegIK[] legs = Array.Empty<LegIK>();
    public FixedJoint? jointToKeepOnGround;
    public SceneObject? turret;
    public float maxSittingTime = 1f;
    public float minRandomMoveDist = 10f;
    public float maxRandomMoveDist = 20f;
    /// <summary>
    /// X is the shortest and Y the longest time in seconds; Z is not read here. The same range also
    /// yields maxSittingTime.
    /// </summary>
    public Vector3 chillTimeMinMax = new(0.1f, 4f, 0f);
    public Vector3 reloadTimerMinMax = new(0.5f, 5f, 0f);
    [NotCopied] public Competitor? currentEnemy;
    [NotCopied] public bool losWithEnemy;
    [NotCopied] public bool haveDisc;
    [NotCopied] public float sittingTime;
    [NotCopied] public float reloadTimer;
    [NotCopied] public float chillTimer;
    [NotCopied] public float dieTimer;

    private float Dt => World.Time.DeltaTime;

    protected override void Start()
    {
        destObj = destTrans;
        footMovers = Object.GetComponentsInChildren<FootMover>(true).ToArray();
        legs = Object.GetComponentsInChildren<LegIK>(true).ToArray();
        competitor ??= GetComponent<Competitor>();
        if (competitor != null) competitor.deathFunc = BeginDying;
        AddAIActivity("Normal", null, ThinkNormal, null);
        // The start callback sets the timer that ThinkChill counts down: patience 0.5 gives 0.1 +
        // 3.9 * 0.5 = 2.05 seconds.
        AddAIActivity("Chill", () => chillTimer = MathEx.Lerp(chillTimeMinMax.X, chillTimeMinMax.Y, patience), ThinkChill, null);
        AddAIActivity("Attack", () => msgSys?.doThis("TURRET", "Aim and fire at enemy", currentEnemy), ThinkAttack, null);
        AddAIActivity("Die", Die, ThinkDying, null);
        senseFunc = Sense;
        BeginWith("Normal");
    }

    public bool IsReadyToAttack() => haveDisc && losWithEnemy && reloadTimer <= 0f;

    /// <summary>The competitor's death callback.</summary>
    public void BeginDying() => DoAIActivity("Die");

    public void Sense()
    {
        var r = World.Random;
        if (randomizeAttributes)
        {
            aggression = r.Range(0.4f, 0.9f);
            patience = r.Range(0f, 1f);
            quickness = r.Range(0f, 1f);
            randomizeAttributes = false;
        }
        if (needUpdateAttributes)
        {
            UpdateQuickness();
            // Replaces the configured maxSittingTime, so a patient spider also stands still longer
            // between walks.
            maxSittingTime = MathEx.Lerp(chillTimeMinMax.X, chillTimeMinMax.Y, patience);
            needUpdateAttributes = false;
        }
        if (msgSys == null) return;
        if (currentEnemy == null) currentEnemy = msgSys.getObject("NAV", "get enemy obj") as Competitor;
        // Here line of sight means no more than that an enemy is known; no ray is cast.
        losWithEnemy = currentEnemy != null;
        // The old value is kept so that the moment the disc comes back can be told from simply
        // holding it.
        bool hadDisc = haveDisc;
        haveDisc = msgSys.getBool("DISC", "HAS DISC");
        if (!msgSys.getBool("NAV", "Are we moving")) sittingTime += Dt;
        else sittingTime = 0f;
        if (reloadTimer > 0f) reloadTimer -= Dt;
        // Runs after the countdown, so a fresh reload is not shortened in the same pass.
        // Aggression 0.9 gives 0.5 + 4.5 * 0.1 = 0.95 seconds, aggression 0.4 gives 3.2.
        if (!hadDisc && haveDisc) reloadTimer = MathEx.Lerp(reloadTimerMinMax.X, reloadTimerMinMax.Y, 1f - aggression);
    }

    /// <summary>Walking speed, acceleration and foot speed from the quickness.</summary>
    public void UpdateQuickness()
    {
        // Quickness 0.5 gives (19.25, 44, 22). The whole vector goes to "NAV", while Z is also the
        // speed of the feet.
        var v = Vector3.Lerp(lowestQuicknessParams, highestQuicknessParams, Math.Clamp(quickness, 0f, 1f));
        msgSys?.doThis("NAV", "set speed accel", v);
        foreach (var foot in footMovers)
            if (foot != null) foot.footMoveSpeed = v.Z;
    }

    private void CheckIfShouldMove()
    {
        if (sittingTime <= maxSittingTime) return;
        if (destTrans != null) destTrans.Position = new Vector3(World.Random.Range(minRandomMoveDist, maxRandomMoveDist), 0f, 0f);
        object? data = destObj;
        msgSys?.doThis("NAV", "Go random direction", ref data);
        // Restarting the count here keeps the next order at least another maxSittingTime away,
        // even if the walk never begins.
        sittingTime = 0f;
    }

    public void ThinkNormal()
    {
        CheckIfShouldMove();
        if (!IsReadyToAttack()) return;
        // Aggression is the chance to attack: at 0.7 about three draws in ten end in Chill.
        if (World.Random.Range(0f, 1f) > aggression) DoAIActivity("Chill");
        else DoAIActivity("Attack");
    }

    /// <summary>
    /// The turret got its order in the start callback, so this only keeps the spider wandering and
    /// returns to Normal in any pass that finds the disc held.
    /// </summary>
    public void ThinkAttack()
    {
        CheckIfShouldMove();
        if (haveDisc) DoAIActivity("Normal");
    }

    public void ThinkChill()
    {
        CheckIfShouldMove();
        chillTimer -= Dt;
        if (chillTimer <= 0f) DoAIActivity("Normal");
    }

    /// <summary>The turret stops, the body lets go of the ground, and legs and turret fall off as loose bodies.</summary>
    public void Die()
    {
        if (msgSys != null && msgSys.HasSystem("TURRET")) msgSys.doThis("TURRET", "stop tracking");
        if (jointToKeepOnGround != null) World.Destroy(jointToKeepOnGround);
        foreach (var leg in legs)
        {
            if (leg == null) continue;
            // The leg's IK weight goes to zero before the rigid body is added, so that the solver
            // does not work against the fall.
            leg.ikPositionWeight = 0f;
            leg.Transform.SetParent(null, true);
            leg.Object.AddComponent<RigidBody>();
        }
        if (turret != null)
        {
            turret.Transform.SetParent(null, true);
            turret.AddComponent<RigidBody>();
        }
        dieTimer = RemainsTime;
    }

    public void ThinkDying()
    {
        dieTimer -= Dt;
        if (dieTimer > 0f) return;
        // Legs and turret were unparented in Die, so destroying the spider's own object would not
        // take them along.
        foreach (var leg in legs)
            if (leg != null) World.Destroy(leg.Object);
        if (turret != null) World.Destroy(turret);
        World.Destroy(Object);
        competitor?.DestroyWorldObjects();
    }
}
