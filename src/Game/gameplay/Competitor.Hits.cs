using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Gameplay;

// Hits, hit points, death and resurrection, and the game states the round notifications set.
public partial class Competitor
{
    public ColliderResizer mainColliderResizer;
    public ColliderResizer lowerColliderResizer;

    public DiscHolster? discHolster => puppet?.discHolster;

    /// <summary>Where the competitor's body is: its mover once assigned, else its own object.</summary>
    internal Vector3 BodyPosition => (myTransform ?? bodyTransform ?? Transform).Position;

    /// <summary>This competitor hits the victim: the reaction always, damage and points only on a living opponent.</summary>
    public void HitOpponent(Competitor competitor, string triggerName, float damage, int points)
    {
        if (competitor == null) return;
        if (!ReferenceEquals(competitor, this)) CompetitorTag.HitReact(competitor.msgSys, triggerName);
        if (ReferenceEquals(competitor.team, team)) return;
        // a victim already down scores nothing: no crowd cue, no damage, no points
        if (competitor.lifeState != LifeState.Alive) return;
        msgSys?.NotifyAll("SomebodyHit", null);
        competitor.TakeHit(damage);
        // points count whether or not the hit did damage
        myScore?.AddPoints(points);
    }

    public void HitOpponent(CompetitorTag competitorTag, float damage, int points)
    {
        var victim = competitorTag.competitor;
        if (victim != null) HitOpponent(victim, competitorTag.triggerName, damage, points);
    }

    /// <summary>1 when the hit counted; a competitor that is not alive ignores it and returns 0.</summary>
    public float TakeHit(float amount)
    {
        if (lifeState != LifeState.Alive) return 0f;
        hitPoints -= amount;
        hitFunc?.Invoke();
        if (hitPoints <= 0f) Die();
        return 1f;
    }

    public void Die()
    {
        deathFunc?.Invoke();
        lifeState = LifeState.Dying;
        gameState = GameState.Defeated;
        if (mainCollider != null) mainColliderResizer.Apply(mainCollider, true);
        if (lowerBodyCollider != null) lowerColliderResizer.Apply(lowerBodyCollider, true);
    }

    /// <summary>Back to life for the next round; hit points stay as they are until the round's get-ready.</summary>
    public void Resurrect()
    {
        if (lowerBodyCollider != null) lowerColliderResizer.Apply(lowerBodyCollider, false);
        if (mainCollider != null) mainColliderResizer.Apply(mainCollider, false);
        resurrectFunc?.Invoke();
        lifeState = LifeState.Alive;
        gameState = GameState.Ready;
        discHolster?.RetrieveDisc();
    }

    public void Celebrate() => msgSys?.NotifyAll("AWinnerIsYou", true);

    public void StopCelebrating() => msgSys?.NotifyAll("StopCelebrating", true);

    public void RefreshDiscCollision() => discHolster?.RefreshDiscCollision();

    /// <summary>The body that carries the competitor: the mover's once assigned, else the one on the competitor.</summary>
    internal RigidBody? BodyRigidbody => rb ?? GetComponentInChildren<RigidBody>();

    /// <summary>The competitor's centre: its puppet's centre transform, else where its body is.</summary>
    internal Vector3 CenterPosition => CenterOfCompetitor?.Position ?? BodyPosition;

    /// <summary>
    /// A kick's receipt on a peer: the attacker hits the victim, then the two are pushed apart along
    /// the direction from the attacker's centre to the victim's with one impulse each.
    /// </summary>
    public static void ApplyKick(Competitor attacker, Competitor victim, string triggerName, float damage, int points,
        float kickForceVictim, float kickForceAttacker)
    {
        attacker.HitOpponent(victim, triggerName, damage, points);
        var dir = MathEx.SafeNormalize(victim.CenterPosition - attacker.CenterPosition);
        victim.BodyRigidbody?.AddForce(dir * kickForceVictim, ForceMode.Impulse);
        attacker.BodyRigidbody?.AddForce(-dir * kickForceAttacker, ForceMode.Impulse);
    }
}
