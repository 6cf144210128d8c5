using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// An agent's disc module, "DISC" on the agent's bus: whether the disc is in its holster, and
/// throws from the aimer at a velocity, at a point, straight at the enemy or at where the enemy
/// will be when the disc gets there.
/// </summary>
public class DiscAI : Component
{
    public MsgSys? msgSys;
    public DiscHolster? discHolster;
    public SceneObject? discAimer;
    public float stdThrowPower = 7000f;
    public float predictionDiscSpeed = 120f;
    /// <summary>Added to the led aim point, so the disc meets the body rather than its feet.</summary>
    public Vector3 predictiveAimOffset = new(0f, 10f, 0f);
    [NotCopied] public MsgProc msgProc = new("DISC");

    protected override void Start()
    {
        msgProc.AddActionDesc("Has Disc", (ref object? d) => { d = discHolster != null && discHolster.DiscReadyToThrow(); return true; });
        msgProc.AddActionDesc("Get Disc Obj", (ref object? d) => { d = discHolster?.GetDisc(); return true; });
        msgProc.AddActionDesc("Throw", (ref object? d) => { if (d is Vector3 v) Throw(v); return true; });
        msgProc.AddActionDesc("Throw at", (ref object? d) => { if (d is Vector3 p) ThrowAt(p); return true; });
        msgProc.AddActionDesc("Throw at enemy direct", (ref object? _) => { ThrowAtEnemyDirect(); return true; });
        msgProc.AddActionDesc("Throw at enemy predictive", (ref object? _) => { ThrowAtEnemyPredictive(); return true; });
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>Throws the holster's disc from the aimer at the velocity.</summary>
    public void Throw(Vector3 velocity)
    {
        if (discAimer == null) return;
        discHolster?.discComponent?.Throw(velocity, discAimer);
    }

    /// <summary>Throws from the aimer toward the point at the standard power.</summary>
    public void ThrowAt(Vector3 point)
    {
        if (discAimer == null || discHolster == null) return;
        var velocity = MathEx.SafeNormalize(point - discAimer.Transform.Position) * stdThrowPower;
        discHolster.Throw(velocity, discAimer);
    }

    public void ThrowAtEnemyDirect()
    {
        if (msgSys == null || FindEnemy() == null) return;
        if (msgSys.HasSystem("TURRET")) msgSys.doThis("TURRET", "Find and track enemy");
        object? loc = Vector3.Zero;
        msgSys.doThis("NAV", "Get enemy loc", ref loc);
        msgSys.doThis("DISC", "Throw at", loc is Vector3 v ? v : Vector3.Zero);
    }

    /// <summary>Leads the enemy: aims where it will be when a disc at the assumed speed reaches it. Without an enemy or a disc nothing is thrown.</summary>
    public void ThrowAtEnemyPredictive()
    {
        if (msgSys == null) return;
        var enemy = FindEnemy();
        var discObj = msgSys.getGameObject("DISC", "Get Disc Obj");
        if (enemy == null || discObj == null) return;
        // the disc flies on its mover once it has one; its entity's own object stays behind
        var discPos = (discObj.GetComponent<Disc>()?.myTransform ?? discObj.Transform).Position;
        var enemyPos = enemy.BodyPosition;
        var v = enemy.BodyRigidbody?.Velocity ?? Vector3.Zero;
        float t = LeadTime(Vector3.Distance(enemyPos, discPos), v.Length(), predictionDiscSpeed);
        var aim = enemyPos + v * t + predictiveAimOffset;
        if (msgSys.HasSystem("TURRET")) msgSys.doThis("TURRET", "Lock on target", aim);
        msgSys.doThis("DISC", "Throw at", aim);
    }

    /// <summary>
    /// Seconds until a disc at <paramref name="discSpeed"/> catches an enemy <paramref name="distance"/>
    /// away moving at <paramref name="enemySpeed"/>. An enemy as fast as the disc or faster cannot be led:
    /// the throw then goes at where it is (0).
    /// </summary>
    public static float LeadTime(float distance, float enemySpeed, float discSpeed) =>
        discSpeed > enemySpeed ? distance / (discSpeed - enemySpeed) : 0f;

    private Competitor? FindEnemy() => msgSys?.getCompetitor("NAV", "Get enemy obj");
}
