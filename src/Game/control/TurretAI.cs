/*
 * Works a turret as a small state machine that bus commands start and FrameUpdate advances. "Aim
 * and fire at enemy" sets Aiming; Aim then leads to WarmingUp, Fire to Firing, and Recoil to
 * Returning, which ends at home. Apart from that, trackingType says where trackingPos comes from:
 * a competitor's position refreshed each frame, or a fixed point. Aim, Fire and the final LookAt
 * share trackingPos, so it has to be refreshed before the state is advanced.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// An agent's turret, "TURRET" on the agent's bus: it turns toward its target, warms up once aimed,
/// fires the disc through "DISC", recoils and turns home. The tracking commands stay pending until
/// the turret is told to stop tracking.
/// </summary>
public class TurretAI : Component
{
    public enum TrackingType { None = 0, Competitor = 1, Position = 2 }

    /// <summary>
    /// Unknown and AtHome have no step in FrameUpdate, so in them the turret is not turned by the
    /// state machine.
    /// </summary>
    public enum TurretStatus { Unknown = 0, Aiming = 1, WarmingUp = 2, Firing = 3, Returning = 4, AtHome = 5 }

    [NotCopied] public TrackingType trackingType = TrackingType.None;
    [NotCopied] public TurretStatus turretStatus = TurretStatus.AtHome;
    public float turretAimSpeed = 90f;
    public float turretReturnSpeed = 60f;
    /// <summary>
    /// Cosine of the largest aiming error that counts as aimed; 0.999 is about 2.6 degrees. It must
    /// stay below 1, the most the dot product of two unit vectors can reach.
    /// </summary>
    public float aimAtThreshold = 0.999f;
    [NotCopied] public Quaternion homeRotation = Quaternion.Identity;
    [NotCopied] public Vector3 firingPosition;
    public float warmUpTime = 0.5f;
    [NotCopied] public float warmUpTimer;
    public float maxRecoilTime = 2f;
    [NotCopied] public float recoilTimer;
    public float recoilKickbackAmount = 10f;
    public AnimationCurve? recoilKickbackCurve;
    public MsgSys? msgSys;
    [NotCopied] public MsgProc msgProc = new("TURRET");
    [NotCopied] public Competitor? trackingCompetitor;
    [NotCopied] public Vector3 trackingPos;
    /// <summary>
    /// Comes to 18.5 units up, added to the body position when the competitor offers no targetable
    /// part.
    /// </summary>
    public Vector3 trackingOffset = Vector3.UnitY * 1.85f * 10f;
    [NotCopied] public bool stopTracking;
    [NotCopied] public bool lockedOnTarget;
    [NotCopied] public bool firedAtTarget;

    protected override void Start()
    {
        // Taken before any command can turn the turret, because Returning steers back to this
        // rotation.
        homeRotation = Transform.LocalRotation;
        CheckDoneFunc untilStopped = CheckForStopTracking;
        msgProc.AddActionDesc("find and track enemy", FindAndTrackEnemy, untilStopped);
        msgProc.AddActionDesc("find and aim at enemy", FindAndAimAtEnemy);
        msgProc.AddActionDesc("Aim and fire at enemy", AimAndFireAtEnemy);
        msgProc.AddActionDesc("lock on target", LockOnTarget, untilStopped);
        msgProc.AddActionDesc("track enemy", (ref object? d) => Track(d as Competitor), untilStopped);
        msgProc.AddActionDesc("stop tracking", (ref object? _) => { StopTracking(); return true; });
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    private Competitor? AskEnemy()
    {
        if (msgSys == null || !msgSys.HasSystem("NAV")) return null;
        object? enemy = null;
        msgSys.doThis("NAV", "Get enemy obj", ref enemy);
        return enemy as Competitor;
    }

    /// <summary>
    /// The enemy is written back into data, so the sender learns who was found, or gets null.
    /// </summary>
    private bool FindAndTrackEnemy(ref object? data)
    {
        var enemy = AskEnemy();
        data = enemy;
        return Track(enemy);
    }

    /// <summary>Follows the competitor; finished at once when the turret already followed something, else pending until stopped.</summary>
    private bool Track(Competitor? enemy)
    {
        bool wasTracking = trackingType != TrackingType.None;
        trackingType = TrackingType.Competitor;
        trackingCompetitor = enemy;
        return wasTracking;
    }

    /// <summary>
    /// Turns at once with LookAt, without the aiming speed, and leaves state and tracking
    /// untouched.
    /// </summary>
    private bool FindAndAimAtEnemy(ref object? data)
    {
        var enemy = AskEnemy();
        data = enemy;
        if (enemy != null) Transform.LookAt(enemy.BodyPosition + trackingOffset, Vector3.UnitY);
        return true;
    }

    private bool AimAndFireAtEnemy(ref object? data)
    {
        // Without a competitor the command counts as done and nothing changes, so a sender with no
        // enemy yet does no harm to a running cycle.
        if (data is not Competitor enemy) return true;
        trackingType = TrackingType.Competitor;
        turretStatus = TurretStatus.Aiming;
        trackingCompetitor = enemy;
        firedAtTarget = false;
        return true;
    }

    private bool LockOnTarget(ref object? data)
    {
        bool wasTracking = trackingType != TrackingType.None;
        // Data that is not a vector leaves the former trackingPos in place, and the turret locks
        // on that.
        if (data is Vector3 p) trackingPos = p;
        trackingType = TrackingType.Position;
        return wasTracking;
    }

    public void StopTracking()
    {
        stopTracking = true;
        lockedOnTarget = false;
        trackingType = TrackingType.None;
        // Unknown rather than Returning: a stopped turret stays turned as it is and does not
        // travel home.
        turretStatus = TurretStatus.Unknown;
        msgProc.ClearActionInstances();
    }

    /// <summary>
    /// Asked for the pending tracking commands. Reading the flag clears it, so one stop is answered
    /// by one check.
    /// </summary>
    private ActionStatus CheckForStopTracking(ref object? data)
    {
        bool stop = stopTracking;
        stopTracking = false;
        if (!stop) return ActionStatus.ALIVE;
        trackingCompetitor = null;
        trackingType = TrackingType.None;
        return ActionStatus.DONE;
    }

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        // Commands are handled first, so a stop or a new target already counts in this frame's
        // step.
        msgProc.Update();
        if (trackingType == TrackingType.Competitor && trackingCompetitor != null)
        {
            var parts = trackingCompetitor.Targetables;
            trackingPos = parts is { Length: > 0 } && parts[0] != null ? parts[0].lastGoodPosition : trackingCompetitor.BodyPosition + trackingOffset;
        }
        switch (turretStatus)
        {
            case TurretStatus.Aiming: Aim(dt); break;
            case TurretStatus.WarmingUp:
                warmUpTimer -= dt;
                if (warmUpTimer <= 0f) Fire();
                break;
            case TurretStatus.Firing: Recoil(dt); break;
            case TurretStatus.Returning:
                Transform.LocalRotation = MathEx.RotateTowards(Transform.LocalRotation, homeRotation, turretReturnSpeed * dt);
                // Less than one degree counts as home, and the small rest is not snapped away. At
                // 60 degrees per second a turn of 90 takes about a second and a half.
                if (MathEx.Angle(Transform.LocalRotation, homeRotation) < 1f) turretStatus = TurretStatus.AtHome;
                break;
        }
        // Comes last because the recoil has just moved the turret; from the new place the same
        // point lies in a slightly different direction.
        if (lockedOnTarget) Transform.LookAt(trackingPos, Vector3.UnitY);
    }

    private void Aim(float dt)
    {
        var dir = trackingPos - Transform.Position;
        // A target on the turret itself has no direction, and normalizing it would give NaN. The
        // state stays Aiming until the target is farther off.
        if (dir.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, MathEx.LookRotation(dir, Vector3.UnitY), turretAimSpeed * dt);
        if (Vector3.Dot(Transform.Forward, Vector3.Normalize(dir)) <= aimAtThreshold) return;
        warmUpTimer = warmUpTime;
        turretStatus = TurretStatus.WarmingUp;
        // from here the turret holds the point it aimed at, not the moving competitor
        trackingType = TrackingType.Position;
        lockedOnTarget = true;
    }

    private void Fire()
    {
        msgSys?.doThis("DISC", "Throw at", trackingPos);
        firedAtTarget = true;
        recoilTimer = maxRecoilTime;
        // Stored so that Recoil can work out each frame's offset from the same rest position
        // instead of adding up shifts.
        firingPosition = Transform.LocalPosition;
        turretStatus = TurretStatus.Firing;
    }

    private void Recoil(float dt)
    {
        // Progress runs from 0 to 1: with 2 seconds in all and 1.5 left it is 0.25. Without a
        // curve there is no kickback, but the wait lasts as long.
        float k = recoilKickbackCurve?.Evaluate((maxRecoilTime - recoilTimer) / maxRecoilTime) ?? 0f;
        Transform.LocalPosition = firingPosition - Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation) * k * recoilKickbackAmount;
        recoilTimer -= dt;
        if (recoilTimer > 0f) return;
        // Puts the turret back exactly, whatever value the curve ends on.
        Transform.LocalPosition = firingPosition;
        lockedOnTarget = false;
        turretStatus = TurretStatus.Returning;
    }
}
