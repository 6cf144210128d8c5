/*
 * Runs a disc's flight as a state machine on discStatus, with decisions taken per frame and forces
 * applied per physics step. OnCreated must set the body and transform first, and Attached then
 * supplies the identifiers by which FrameUpdate looks for the owner until it finds one. Throw,
 * GoHomeNOW, Stop and GoFloat change the status and set the flags and timers that go with it;
 * FrameUpdate calls them when a timer, the holster or the owner's state demands it. PhysicsStep
 * turns the flags they leave behind into forces. The collision and mover code works on the same
 * rb, myTransform and residualRBVel.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// A competitor's returning disc. Every peer simulates it the same way from the throws they all
/// apply: it rests in its owner's holster, flies off under one impulse and a sideways curve
/// force, bounces, turns for home when its time runs out or when it passes close by the holster,
/// drives itself home and is caught. A disc whose owner is down drops under gravity.
/// </summary>
public partial class Disc : Bolt.EntityEventListener<IDiscState>, ICollisionListener, ITriggerListener
{
    /// <summary>
    /// Throw sets Thrown, GoHomeNOW sets GoingHome, Stop sets Holstered and GoFloat sets Dead. In
    /// Holstered and Dead, collisions cause no bounce sound, message or hit.
    /// </summary>
    public enum DiscStatus { Unknown = 0, Holstered = 1, Thrown = 2, GoingHome = 3, Floating = 4, Dead = 5 }

    public float minimumY = -10f;
    public float damage = 1f;
    public int points = 1;
    public float curveForceMax = 10000f;
    /// <summary>
    /// Multiplies the curve force at a collision while applyCurve is on, so the default 10000 falls
    /// to 7000 after one bounce and 4900 after two.
    /// </summary>
    public float curveForceDegradeRate = 0.7f;
    public AnimationCurve? curveVelPenalty;
    public float maxSpeed = 90f;
    /// <summary>
    /// Applied once per physics step to residualRBVel on the way home, not per second, so a
    /// different fixed step changes the shape of the return.
    /// </summary>
    public float velScaleDown = 0.98f;
    public float alignDegreesPerSec = 90f;
    public float allowedThrowTime = 3.5f;
    public Vector3 throwStartOffset = new(4f, -4f, 4f);
    public float throwReleaseDuration = 0.5f;
    public float discRecallForce = 100f;
    public float discRecallPredictionSeconds = 1f;
    public float goHomeSpeed = 70f;
    public float goHomeProximity = 70f;
    public float goHomeAlignmentThreshold = 0.5f;
    public float closeEnough = 5f;
    public Vector3 blockingPosOffset = Vector3.Zero;
    public PhysicsMaterial? normalPhysicsMat;
    public PhysicsMaterial? deadPhysicsMat;
    public Collider? col;
    public Collider? blockingCol;
    public SoundClipMgr? soundClipMgr;
    public SoundClipMgr? throwAudioMgr;

    [NotCopied] public DiscStatus discStatus = DiscStatus.Unknown;
    /// <summary>
    /// Compared with compInfo.competitorID to find the owner, and sent as the disc's identity in
    /// hit events. It stays -1 until Attached reads a token.
    /// </summary>
    [NotCopied] public int competitorID = -1;
    [NotCopied] public int moverID = -1;
    [NotCopied] public bool foundCompetitor;
    [NotCopied] public DiscHolster? holster;
    [NotCopied] public MsgSys? msgSys;
    [NotCopied] public TeamColorDef? team;
    [NotCopied] public DiscPuppet? discPuppet;
    [NotCopied] public SceneObject? glow;
    [NotCopied] public SceneObject? trail;
    /// <summary>
    /// The trail state the flight wants. It outlives a pause and a replaced trail object, because
    /// both read it back.
    /// </summary>
    [NotCopied] public bool trailActive;
    [NotCopied] public bool gamePaused;
    [NotCopied] public bool applyCurve;
    [NotCopied] public float curveForceCurrent;
    [NotCopied] public Vector3 curveDirection;
    /// <summary>
    /// Velocity that is added on top of the homing velocity and fades step by step. GoHomeNOW
    /// starts it from the body's velocity, and a collision in flight sets it again, so a bounce
    /// still shows while the disc is being driven home.
    /// </summary>
    [NotCopied] public Vector3 residualRBVel;
    /// <summary>
    /// Usually the body's velocity as last read, but GoFloat writes it back to the body, so a
    /// caller can set it first to choose how the disc falls.
    /// </summary>
    [NotCopied] public Vector3 actualVel;
    [NotCopied] public float actualSpeed;
    /// <summary>
    /// Unit direction of the last real movement. It keeps its old value while the disc stands
    /// still, so test actualSpeed before relying on it.
    /// </summary>
    [NotCopied] public Vector3 actualMoveDir;
    [NotCopied] public bool freeRotation;
    [NotCopied] public bool aligningDisc;
    [NotCopied] public float throwTimer;
    [NotCopied] public float throwReleaseTimer;
    [NotCopied] public bool goHomeRequested;
    [NotCopied] public bool drivingDiscHome;
    [NotCopied] public bool playerIsBlocking;
    /// <summary>
    /// The value last passed to PassArenaBounds, which returns early when nothing changes.
    /// </summary>
    [NotCopied] private bool passingBounds;
    public Body? rb;
    /// <summary>
    /// The transform that really moves. It starts as the disc's own and becomes the mover's once a
    /// mover takes the disc, so positions must be read and written here and not through Transform.
    /// </summary>
    [NotCopied] public Transform? myTransform;

    /// <summary>The kit's frame time, the fixed step: the debug marker and the hit cooldowns advance by it once a frame.</summary>
    private float KitFrameTime => World.Time.FixedDeltaTime;

    /// <summary>
    /// Callers must have checked that holster is not null.
    /// </summary>
    private Vector3 HolsterPosition => holster!.Transform.Position;

    protected override void OnCreated()
    {
        debugDrawTimer.Set(null, HideDebugMarker);
        // A body assigned beforehand is kept; otherwise the search covers the children too.
        rb ??= GetComponentInChildren<Body>(true);
        myTransform = Transform;
        soundClipMgr ??= GetComponent<SoundClipMgr>();
        curveVelPenalty ??= AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        BuildHitTimers();
        OnCreatedMover();
    }

    public override void Attached()
    {
        // With any other token both identifiers keep their -1. They have to be read before
        // AttachedMover, which hands moverID to the move controller.
        if (AttachToken is DiscToken token)
        {
            competitorID = token.competitorID;
            moverID = token.moverID;
        }
        AttachedMover();
    }

    // ---- status tests -----------------------------------------------------------------------

    public bool ReadyToThrow() => discStatus == DiscStatus.Holstered;
    public bool GoodToTarget() => discStatus != DiscStatus.Dead && discStatus != DiscStatus.Holstered;
    public bool IsRecallable() => discStatus is DiscStatus.Thrown or DiscStatus.Floating;
    public bool IsAvailable() => holster == null;
    /// <summary>
    /// Needs a living owner as well as a holster. Going home depends on this test, so an owner's
    /// death turns a return into a drop.
    /// </summary>
    public bool HolsterIsReady() => holster != null && holster.Owner is { lifeState: Competitor.LifeState.Alive };
    public bool HolsterIsNotReady() => !HolsterIsReady();

    // ---- the owner ----------------------------------------------------------------------------

    private void FindOwner()
    {
        foreach (var c in World.FindAll<Competitor>())
        {
            // A competitor may be present before its compInfo is filled in; it is skipped now and
            // looked at again next frame, since foundCompetitor stays false.
            if (c.compInfo == null || c.compInfo.competitorID != competitorID) continue;
            var mgr = World.FindFirst<DiscMgr>();
            mgr?.SetupDisc(this, c.compInfo.disc?.Object);
            if (c.compInfo.teamColorDef != null) SetupForTeam(c.compInfo.teamColorDef);
            c.discHolster?.AssignDisc(this);
            foundCompetitor = true;
            // Comes after the glow and trail are made, because taking on a mover moves the disc's
            // children across and redirects the glow's blur to the mover's transform.
            OwnerFound();
            return;
        }
    }

    /// <summary>Colours the disc, its glow and its trail for the owner's side.</summary>
    public void SetupForTeam(TeamColorDef newTeam)
    {
        team = newTeam;
        // After a mover has taken the disc, new effects must hang under the mover's transform or
        // they would be left behind.
        var parent = myTransform ?? Transform;
        if (newTeam.discGlow != null)
        {
            // The old glow goes first, so a second call replaces the effect and does not stack
            // another on it.
            if (glow != null) World.Destroy(glow);
            glow = MakeUnder(newTeam.discGlow, parent);
            var blur = glow.GetComponent<DiscBlur>();
            if (blur != null)
            {
                blur.color = newTeam.discGlowColor;
                blur.discTrans = parent;
            }
        }
        if (newTeam.discTrail != null)
        {
            if (trail != null) World.Destroy(trail);
            trail = MakeUnder(newTeam.discTrail, parent);
            foreach (var ps in trail.GetComponentsInChildren<RingCircuit.Platform.Render.ParticleSystem>(true))
                ka.Helpers.UpdateParticleColor(ps, newTeam.discTrailColor, 0);
            // SetTrailState may have run before there was a trail, so the new one takes up the
            // remembered state.
            trail.SetActive(trailActive);
        }
        discPuppet?.ApplyTeamColor(newTeam);
    }

    /// <summary>
    /// Copies the template's local position, rotation and scale onto the instance, so the effect
    /// keeps the same offset from its new parent.
    /// </summary>
    private SceneObject MakeUnder(SceneObject template, Transform parent)
    {
        var copy = World.Instantiate(template, parent);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        return copy;
    }

    // ---- throw, stop, home, drop --------------------------------------------------------------

    public void Throw(Vector3 throwVel, Vector3 pos, Quaternion rot) => Throw(throwVel, pos, rot, Vector2.Zero, true);

    public void Throw(Vector3 throwVel, SceneObject discAimer) =>
        Throw(throwVel, discAimer.Transform.Position, discAimer.Transform.Rotation, Vector2.Zero, true);

    /// <summary>
    /// throwVel is applied as an impulse, so the resulting speed also depends on the body's mass.
    /// Without a body or transform the call does nothing.
    /// </summary>
    public void Throw(Vector3 throwVel, Vector3 pos, Quaternion rot, Vector2 curve, bool useThrowOffset)
    {
        if (rb == null || myTransform == null) return;
        // The offset is turned by the aim rotation, so the default (4, -4, 4) means right, down
        // and along the aimer's own axes.
        var start = useThrowOffset ? pos + Vector3.Transform(throwStartOffset, rot) : pos;
        // Clears what is left of the last flight and places the body at the start. It has to come
        // before the lines below, since it freezes the body, hides the trail and sets Holstered.
        Stop(start, false);
        myTransform.Rotation = rot;
        ka.RigidBody.Unfreeze(rb);
        aligningDisc = false;
        drivingDiscHome = false;
        SetTrailState(true);
        freeRotation = !useThrowOffset;
        applyCurve = true;
        curveForceCurrent = curveForceMax;
        // Kept in the disc's local space; PhysicsStep turns it into world space, so the push
        // follows the disc as it rotates.
        curveDirection = new Vector3(curve.X, curve.Y, 0f);
        rb.AddForce(CalcCurvePenalty(throwVel, curve), ForceMode.Impulse);
        discStatus = DiscStatus.Thrown;
        PassArenaBounds(false);
        throwTimer = allowedThrowTime;
        // Holds back the early return while the disc is still beside the holster it has just left.
        throwReleaseTimer = throwReleaseDuration;
        throwAudioMgr?.PlaySound("ThrowDisc");
    }

    /// <summary>Puts the disc at rest at the location in the holstered status.</summary>
    public void Stop(Vector3 loc, bool broadcastHolster)
    {
        if (rb != null) ka.RigidBody.Freeze(rb);
        if (col != null) col.Enabled = true;
        if (myTransform != null) myTransform.Position = loc;
        SetTrailState(false);
        aligningDisc = false;
        drivingDiscHome = false;
        // Tested before the status is overwritten, so the holster is told on arrival and not when
        // a disc already at rest is stopped again.
        if (discStatus != DiscStatus.Holstered) holster?.DiscJustHolstered();
        discStatus = DiscStatus.Holstered;
        PassArenaBounds(false);
    }

    /// <summary>
    /// Also brings back a dropped disc: PowerUpDisc undoes the gravity, constraints and material
    /// that PowerDownDisc set. It does nothing if the disc is already on its way.
    /// </summary>
    public void GoHomeNOW()
    {
        if (!HolsterIsReady())
        {
            GoFloat();
            return;
        }
        if (discStatus == DiscStatus.GoingHome) return;
        PowerUpDisc();
        SetTrailState(true);
        glow?.SetActive(true);
        // Taken before the homing drive starts, so the disc swings round from its present course
        // and does not snap towards the holster.
        residualRBVel = rb?.Velocity ?? Vector3.Zero;
        freeRotation = true;
        discStatus = DiscStatus.GoingHome;
        PassArenaBounds(true);
        throwTimer = 0f;
        throwReleaseTimer = 0f;
        KeepGoingHome();
    }

    /// <summary>
    /// Called per frame while going home. It only decides between dropping, arriving and flying on;
    /// the push itself is made in PhysicsStep while drivingDiscHome is set.
    /// </summary>
    public void KeepGoingHome()
    {
        if (!HolsterIsReady())
        {
            GoFloat();
            return;
        }
        // Compares squares to spare a root: with closeEnough at 5, a disc 4 away gives 16 < 25 and
        // is caught, and one exactly 5 away flies on.
        if (Vector3.DistanceSquared(myTransform!.Position, HolsterPosition) < closeEnough * closeEnough)
        {
            Stop(HolsterPosition, false);
            return;
        }
        if (rb != null) ka.RigidBody.Unfreeze(rb);
        drivingDiscHome = true;
    }

    /// <summary>Powers the disc down and lets it fall with the velocity it last had.</summary>
    public void GoFloat()
    {
        SetBlocking(false);
        if (rb != null) ka.RigidBody.Unfreeze(rb);
        freeRotation = true;
        throwTimer = 0f;
        // Uses actualVel and not the body's own velocity, which lets FrameUpdate give a holstered
        // disc a random tumble before calling this.
        if (rb != null) rb.Velocity = actualVel;
        discStatus = DiscStatus.Dead;
        PassArenaBounds(false);
        aligningDisc = false;
        drivingDiscHome = false;
        PowerDownDisc();
        SetTrailState(false);
        glow?.SetActive(false);
    }

    public void PowerUpDisc()
    {
        if (rb != null)
        {
            rb.UseGravity = false;
            rb.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        }
        if (col != null) col.Material = normalPhysicsMat;
        if (blockingCol != null) blockingCol.Material = normalPhysicsMat;
    }

    public void PowerDownDisc()
    {
        if (rb != null)
        {
            rb.UseGravity = true;
            rb.Constraints = BodyConstraints.None;
        }
        if (col != null) col.Material = deadPhysicsMat;
        if (blockingCol != null) blockingCol.Material = deadPhysicsMat;
    }

    /// <summary>The recall pull is on exactly while the user asks for it and the disc is in flight.</summary>
    public bool RequestGoHome(bool userIsRequesting)
    {
        // The pattern covers both statuses, so a request made while the disc is holstered or dead
        // gives false. PhysicsStep only reads the stored flag, so callers must keep calling this
        // for the pull to follow a change of status.
        goHomeRequested = userIsRequesting && discStatus is DiscStatus.Floating or DiscStatus.Thrown;
        return goHomeRequested;
    }

    // ---- the shield ---------------------------------------------------------------------------

    public void SetBlocking(bool blocking)
    {
        discPuppet?.SetOpen(blocking);
        // The colliders are swapped only on a change, so repeated calls with the same value are
        // cheap. playerIsBlocking must be updated after this comparison.
        if (blocking != playerIsBlocking) SetBlockingCollision(blocking);
        playerIsBlocking = blocking;
    }

    public void SetBlockingCollision(bool blocking)
    {
        // a collider on the disc object itself stays: switching its object would switch off the disc
        if (col != null && col.Object != Object) col.Object.SetActive(!blocking);
        if (blockingCol != null && blockingCol.Object != Object) blockingCol.Object.SetActive(blocking);
        // Ignored pairs are set per collider, so the one now in use needs its own pairs with the
        // owner's colliders.
        UpdateIgnoreCollisions(blocking);
    }

    /// <summary>
    /// A disc flying home passes the arena's unseen barriers and ceiling: a fresh disc comes in from
    /// the holding point outside the arena, and its holster is always inside. Any other status meets them.
    /// </summary>
    private void PassArenaBounds(bool pass)
    {
        if (passingBounds == pass) return;
        passingBounds = pass;
        var arena = World.FindFirst<ArenaInfo>();
        if (arena == null) return;
        foreach (var b in arena.boundsColliders)
        {
            if (b == null) continue;
            // Both colliders are set, since either may be the active one when the status changes.
            if (col != null) Physics.IgnoreCollision(col, b, pass);
            if (blockingCol != null) Physics.IgnoreCollision(blockingCol, b, pass);
        }
    }

    /// <summary>The collider in use ignores every collider of the owner, so a disc never strikes its thrower.</summary>
    public void UpdateIgnoreCollisions(bool blocking)
    {
        var owner = holster?.Owner;
        var c = blocking ? blockingCol : col;
        if (owner == null || c == null) return;
        foreach (var oc in owner.GetAllColliders())
            if (oc != null && !ReferenceEquals(oc, c)) Physics.IgnoreCollision(c, oc, true);
    }

    // ---- pause, trail, sound ------------------------------------------------------------------

    public void SetPause(bool pause)
    {
        SetMoverPause(pause);
        // Pausing hides the trail without touching trailActive, so resuming shows it only if the
        // flight had it on.
        if (pause) TempDisableTrailState(); else RestoreTrailState();
        gamePaused = pause;
    }

    public void SetTrailState(bool active)
    {
        trailActive = active;
        trail?.SetActive(active);
    }

    public void RestoreTrailState() => trail?.SetActive(trailActive);

    public void TempDisableTrailState() => trail?.SetActive(false);

    public void Hum()
    {
        // Called per frame in flight; the test keeps the sound from restarting each time.
        if (soundClipMgr != null && !soundClipMgr.isPlaying()) soundClipMgr.PlaySound("Hum");
    }

    // ---- frame, physics and late steps --------------------------------------------------------

    protected override void FrameUpdate()
    {
        if (gamePaused) return;
        float kitDt = KitFrameTime;
        // the flight's own clocks (throw time, release time, alignment) run on the frame time
        float dt = World.Time.DeltaTime;
        // Only UpdatePredictionData sets this again, and it is called in the Thrown status alone,
        // so a prediction never outlasts its frame.
        predictionDataValid = false;
        debugDrawTimer.Update(kitDt);
        if (!foundCompetitor) FindOwner();
        if (rb == null || myTransform == null) return;
        actualVel = rb.Velocity;
        for (int i = 0; i < hitTimers.Length; i++) hitTimers[i].timer.Update(kitDt);

        switch (discStatus)
        {
            case DiscStatus.Holstered:
                if (HolsterIsReady())
                {
                    // Copies the holster's pose afresh per frame. While the owner blocks,
                    // LateUpdate may then move the disc to the blocking pose, so it has to run
                    // after this.
                    myTransform.SetPositionAndRotation(holster!.Transform.Position, holster.Transform.Rotation);
                }
                else
                {
                    var r = World.Random;
                    // The owner is gone or down: the disc is dropped with a random velocity of up
                    // to 10 along each axis.
                    actualVel = new Vector3(r.Range(-10f, 10f), r.Range(-10f, 10f), r.Range(-10f, 10f));
                    GoFloat();
                }
                break;
            case DiscStatus.Thrown:
                Hum();
                actualVel = rb.Velocity;
                UpdatePredictionData();
                throwTimer -= dt;
                // GoHomeNOW chooses by itself between flying home and dropping, so the owner's
                // state needs no test here.
                if (throwTimer <= 0f) GoHomeNOW();
                if (throwReleaseTimer > 0f) throwReleaseTimer -= dt;
                if (HolsterIsReady() && throwReleaseTimer <= 0f && PassesCloseToHolster()) GoHomeNOW();
                break;
            case DiscStatus.GoingHome:
                Hum();
                KeepGoingHome();
                break;
            default:
                actualVel = rb.Velocity;
                break;
        }

        actualSpeed = actualVel.Length();
        // Skipping tiny speeds avoids a division by zero and keeps the last good direction.
        if (actualSpeed > 0.0001f) actualMoveDir = actualVel / actualSpeed;

        // A collision turns aligningDisc on, and Throw, Stop and GoFloat turn it off, so a thrown
        // disc keeps its aimed rotation until its first bounce.
        if (aligningDisc && actualSpeed > 0.0001f)
        {
            var up = freeRotation ? myTransform.Up : Vector3.UnitY;
            var want = MathEx.LookRotation(actualVel, up);
            // Limits the turn per frame: 90 degrees per second over a 0.02 s frame allows 1.8
            // degrees.
            myTransform.Rotation = MathEx.RotateTowards(myTransform.Rotation, want, alignDegreesPerSec * dt);
        }
    }

    /// <summary>
    /// The early return: near the holster and heading for it. The factor shrinks to zero at the
    /// edge of the proximity radius, so from half the radius outward it can never pass 0.5.
    /// </summary>
    private bool PassesCloseToHolster()
    {
        var d = HolsterPosition - myTransform!.Position;
        float dist = d.Length();
        // A zero radius also returns here, before the division below.
        if (!(dist * dist < goHomeProximity * goHomeProximity)) return false;
        // At 14 units with a radius of 70 the factor is 0.8, so the cosine between heading and
        // holster must exceed 0.625 to pass the 0.5 threshold. A disc moving away gives a negative
        // value.
        float align = (1f - dist / goHomeProximity) * Vector3.Dot(MathEx.SafeNormalize(d), MathEx.SafeNormalize(actualVel));
        return align > goHomeAlignmentThreshold;
    }

    protected override void PhysicsStep()
    {
        if (gamePaused || rb == null || myTransform == null) return;
        if (discStatus == DiscStatus.Thrown && applyCurve)
            rb.AddForce(myTransform.TransformDirection(curveDirection) * curveForceCurrent, ForceMode.Force);
        if (goHomeRequested && holster != null)
        {
            var to = HolsterPosition - myTransform.Position;
            // Aims from where the disc would be after discRecallPredictionSeconds at its present
            // velocity. With the holster 10 ahead and the disc closing at 30, 10 - 30 = -20, so
            // the pull brakes it before it overshoots.
            rb.AddForce(MathEx.SafeNormalize(to - rb.Velocity * discRecallPredictionSeconds) * discRecallForce, ForceMode.Acceleration);
        }
        if (drivingDiscHome && holster != null)
        {
            var want = MathEx.SafeNormalize(HolsterPosition - myTransform.Position) * goHomeSpeed;
            // Subtracting the current velocity makes the change land on homing velocity plus
            // residual, whatever the body was doing. As the residual shrinks by 0.98 a step, about
            // 36% is left after 50 steps and the path straightens towards the holster.
            actualVel = want - rb.Velocity + residualRBVel;
            rb.AddForce(actualVel, ForceMode.VelocityChange);
            actualVel = rb.Velocity;
            residualRBVel *= velScaleDown;
        }
        var p = myTransform.Position;
        if (p.Y < minimumY)
        {
            // A disc below the floor limit is lifted to height 1. Its vertical speed is cleared so
            // it does not plunge on, while its horizontal speed is kept.
            myTransform.Position = new Vector3(p.X, 1f, p.Z);
            var v = rb.Velocity;
            rb.Velocity = new Vector3(v.X, 0f, v.Z);
        }
    }

    /// <summary>A trigger it enters mirrors the residual velocity about the trigger's up direction.</summary>
    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var n = other.Transform.Up;
        // The amount comes from actualVel: with n pointing up and a fall of 10, it adds 20
        // upwards. It shows in the motion only through the homing drive, which adds the residual.
        residualRBVel += n * (-2f * Vector3.Dot(actualVel, n));
    }

    protected override void LateUpdate()
    {
        if (gamePaused || holster == null || !playerIsBlocking || discStatus != DiscStatus.Holstered || myTransform == null) return;
        var bus = holster.Owner?.msgSys;
        // Systems are looked up on the owner's bus before being queried; if one is absent the disc
        // keeps the holster pose.
        if (bus == null || UsingTouch() || !bus.HasSystem("IKControl") || !bus.getBool("IKControl", "IsIKActive")) return;
        if (!bus.HasSystem("PlayerAction")) return;
        var target = bus.getTransform("PlayerAction", "GetBlockingTarget");
        if (target == null) return;
        myTransform.Position = target.TransformPoint(blockingPosOffset);
        // The target's rotation is applied first and then a half turn about its right axis, so the
        // disc's up and forward point opposite to the target's.
        myTransform.Rotation = Quaternion.CreateFromAxisAngle(target.Right, MathF.PI) * target.Rotation;
    }

    // ---- queries ------------------------------------------------------------------------------

    public ka.Math.IntersectionResult CalcIntersectionPoint(Vector3 someLocation, out Vector3 intersectionPoint)
    {
        var pos = myTransform?.Position ?? Transform.Position;
        // A resting disc has no usable direction, so it reports its own position and no
        // intersection.
        if (discStatus is DiscStatus.Holstered or DiscStatus.Dead || actualSpeed < 0.01f)
        {
            intersectionPoint = pos;
            return ka.Math.IntersectionResult.ZeroIntersections;
        }
        return ka.Math.ClosestPointOnRay(pos, actualMoveDir, someLocation, out intersectionPoint);
    }

    public Vector3 CalcClosestPointOnPath(Vector3 someLocation)
    {
        var pos = myTransform?.Position ?? Transform.Position;
        if (discStatus is DiscStatus.Holstered or DiscStatus.Dead || actualSpeed < 0.01f) return pos;
        // Projects onto the whole line of flight, not just the part ahead: from the origin moving
        // along X, the location (-5, 3, 0) gives (-5, 0, 0), behind the disc.
        return pos + actualMoveDir * Vector3.Dot(someLocation - pos, actualMoveDir);
    }

    /// <summary>The throw impulse after the share a curved throw loses.</summary>
    public Vector3 CalcCurvePenalty(Vector3 throwForce, Vector2 curve)
    {
        // The loss grows with the curve's length. The default penalty curve runs from 0 at length
        // 0 to 1 at length 1, where no impulse is left.
        float lost = curveVelPenalty?.Evaluate(curve.Length()) ?? 0f;
        return throwForce * (1f - lost);
    }

    /// <summary>Displacement after t seconds of a throw that strikes nothing.</summary>
    public Vector3 PredictThrowPos(Quaternion aimer, Vector3 throwForce, Vector2 curve, float predictionTime)
    {
        // The result is relative to the start, so the caller adds the throw position. It holds the
        // aim and the full curve force constant. For mass 2 and curve (0.1, 0), the sideways
        // acceleration is 0.1 * 10000 / 2 = 500, which gives 10 units after 0.2 s.
        float m = rb?.Mass ?? 1f;
        var v = CalcCurvePenalty(throwForce, curve) / m;
        var a = Vector3.Transform(new Vector3(curve.X, curve.Y, 0f), aimer) * curveForceMax / m;
        return v * predictionTime + 0.5f * a * predictionTime * predictionTime;
    }

    /// <summary>
    /// For a straight throw, with no curve penalty: an impulse of 100 on mass 2 covers 150 units in
    /// 3 s.
    /// </summary>
    public float PredictThrowDist(float throwForce, float predictionTime) => throwForce / (rb?.Mass ?? 1f) * predictionTime;
}
