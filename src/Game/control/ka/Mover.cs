/*
 * Replicates one rigid body between a host and its peers. The owner copies pose, velocities and a
 * time stamp into the networked state in SimulateOwner. Elsewhere PhysicsStep first compares the
 * host's last state with the body's own recorded past, then moves the body a limited step toward
 * that state projected to the present. The two halves share the packet fields, which are reused
 * each step, so the comparison has to run before the convergence. Until a MoveController with the
 * same moverID has taken the mover over, PhysicsStep does nothing.
 */
using System.Numerics;
using Body = RingCircuit.Platform.Physics.RigidBody;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace ka;

/// <summary>
/// A networked rigid body carrying one competitor's or disc's physical body. The host writes the
/// body's pose and velocities into the mover state every simulation step; every other peer runs
/// its own physics for the body and, every physics step, converges it toward the host's state
/// projected forward, compared with the body's own recorded past (its move stream).
/// </summary>
public class Mover : Bolt.EntityEventListener<IMoverState>, ICollisionListener
{
    public bool allowConvergence = true;
    [NotCopied] public bool paused;
    /// <summary>
    /// Stays -1 until Attached reads a MoverToken; FrameUpdate does not search for a controller
    /// while it is negative.
    /// </summary>
    [NotCopied] public int moverID = -1;
    public Transform? myTransform;
    public Body? myRigidbody;
    public SceneObject? myGeom;
    public MoveStream? myMoveStream;
    [NotCopied] public MoveController? myMoveController;
    public Transform? rawPosTrans, predPosTrans, smoothPredPosTrans;
    public SmoothVector3 smoothPredPos = new();
    public SmoothVector3 smoothPredVel = new();
    public bool useLocalTimePrediction = true;
    public bool convergeOnSmoothPredPos = true;
    public AnimationCurve? convergenceCurve;
    public bool useConvergenceCurve;
    public float predictAheadAmount;
    public bool forceMaxConvergence;
    public bool interpOnPresentDeltas;
    /// <summary>Degrees per second the rotation converges at where no rotation rate is computed (every path but the forced one).</summary>
    public float rotationConvergenceDegreesPerSec = 360f;
    [NotCopied] public Action<Collision>? onCollisionFunc;
    [NotCopied] public Vector3 posLastFrame;
    [NotCopied] public Vector3 myVelocity;
    public float controllerVelConvergence = 50f;
    [NotCopied] public MovePacket pausedClientMovement = new();
    [NotCopied] public MovePacket currentClientMovement = new();
    [NotCopied] public MovePacket moveDeltas = new();
    /// <summary>
    /// Refilled from the state before each convergence, which then overwrites its time stamp, so
    /// the stamp is the host's own only in between.
    /// </summary>
    [NotCopied] public MovePacket lastKnownHostMovement = new();
    [NotCopied] public MovePacket projectedHostMovement = new();
    [NotCopied] public MovePacket calculatedClientMovement = new();
    /// <summary>
    /// The difference at which convergence reaches its full rate. A zero here makes the fraction
    /// zero, not infinite.
    /// </summary>
    public MovePacketMag interpMaxValues = new();
    /// <summary>
    /// Rates per second; they are multiplied by the step time before use.
    /// </summary>
    public MovePacketMag convergenceMaxRates = new();
    [NotCopied] public MovePacket convergenceRates = new();
    [NotCopied] public MovePacket amountToConverge = new();

    private INetworkClock? clock;

    protected override void OnCreated()
    {
        myTransform ??= Transform;
        myRigidbody ??= GetComponent<Body>();
        myMoveStream ??= GetComponent<MoveStream>();
        // Replaces any velMag configured on convergenceMaxRates, so controllerVelConvergence is
        // the value to tune.
        convergenceMaxRates.velMag = controllerVelConvergence;
        // Seeds the position so that the first measured velocity is not taken from the world
        // origin.
        posLastFrame = myTransform.Position;
    }

    private INetworkClock? Clock => clock ??= NetworkClock.Of(World);

    // The kit's clock read at this step, so the stamp is this step's server time; the world's
    // time cache, refreshed after the movers have written, answers only where no clock does.
    private float ServerTime => Clock?.ServerTime ?? BoltNetworkCache.Of(World).ServerTime;
    private int ServerFrame => Clock?.ServerFrame ?? BoltNetworkCache.Of(World).ServerFrame;

    public override void Attached()
    {
        if (AttachToken is MoverToken token) moverID = token.moverID;
    }

    public bool NotInitializedYet() => myMoveController == null;

    public bool IsActive() => !NotInitializedYet();

    protected override void FrameUpdate()
    {
        // Nothing in this class sets myMoveController, so the scan repeats every frame until the
        // takeover has set it.
        if (myMoveController != null || moverID < 0) return;
        foreach (var mc in World.FindAll<MoveController>())
        {
            if (mc.moverID != moverID) continue;
            mc.AssignMover(this, null);
            return;
        }
    }

    public void DiscardDefaultGeom()
    {
        if (myGeom != null) World.Destroy(myGeom);
        myGeom = null;
    }

    public void AssignRigidbody(Body rb)
    {
        myRigidbody = rb;
        // The stream keeps its own body reference; without this it would go on recording the old
        // body's velocities.
        if (myMoveStream != null) myMoveStream.rb = rb;
    }

    public override void SimulateOwner()
    {
        if (myMoveController == null) Log.Info("Mover not have MoveController. MoverID: " + moverID);
        var state = State;
        if (state == null) return;
        if (myTransform != null)
        {
            state.pos = myTransform.Position;
            state.rot = myTransform.Rotation;
        }
        if (myRigidbody != null)
        {
            state.vel = myRigidbody.Velocity;
            state.angVel = myRigidbody.AngularVelocity;
        }
        // Peers use this stamp to find the matching moment in their own recorded motion, so it has
        // to belong to the pose written above.
        state.serverTime = ServerTime;
        state.serverFrame = ServerFrame;
    }

    protected override void PhysicsStep()
    {
        if (myMoveController == null || myTransform == null) return;
        float dt = Clock?.FrameDeltaTime ?? World.Time.FixedDeltaTime;
        // a paused body is frozen where it stood; converging it would fight the freeze and be undone at the unpause
        if (Entity != null && !Entity.IsOwner && !paused && State != null)
        {
            CompareClientAndHostMovement();
            ConvergeClientTowardHostMovement();
        }
        var p = myTransform.Position;
        // Measured from positions after convergence, so corrections count as motion: 0.1 units in
        // a 0.02 s step gives 5 units per second.
        myVelocity = dt > 0f ? (p - posLastFrame) / dt : Vector3.Zero;
        posLastFrame = p;
    }

    public void SetPause(bool pause)
    {
        if (pause) Pause(); else Unpause();
    }

    public void Pause()
    {
        // A second call must not pass, or the packet saved before the freeze would be overwritten
        // with the frozen body's motion.
        if (paused) return;
        GetMovePacketFromLocalTransAndRB(pausedClientMovement);
        if (myRigidbody != null) RigidBody.Freeze(myRigidbody);
        paused = true;
    }

    public void Unpause()
    {
        if (!paused) return;
        if (myRigidbody != null) RigidBody.Unfreeze(myRigidbody);
        // Restores the pose as well as the velocities, after the unfreeze, so any displacement
        // during the pause is discarded.
        pausedClientMovement.CopyIntoTransAndRB(myTransform, myRigidbody);
        paused = false;
    }

    public MovePacket GetMovePacketFromLocalTransAndRB(MovePacket packet)
    {
        if (myTransform != null)
        {
            packet.pos = myTransform.Position;
            packet.rot = myTransform.Rotation;
        }
        if (myRigidbody != null)
        {
            packet.vel = myRigidbody.Velocity;
            packet.angVel = myRigidbody.AngularVelocity;
        }
        // Only the server stamp is written; the packet's local time and frame keep their earlier
        // values.
        packet.serverTime = ServerTime;
        packet.serverFrame = ServerFrame;
        return packet;
    }

    public MovePacket GetMovePacketFromState(MovePacket packet)
    {
        var s = State;
        if (s == null) return packet;
        packet.pos = s.pos;
        packet.rot = s.rot;
        packet.vel = s.vel;
        packet.angVel = s.angVel;
        packet.serverTime = s.serverTime;
        packet.serverFrame = s.serverFrame;
        return packet;
    }

    public void SetStateFromMovePacket(MovePacket packet)
    {
        var s = State;
        if (s == null) return;
        s.pos = packet.pos;
        s.rot = packet.rot;
        s.vel = packet.vel;
        s.angVel = packet.angVel;
        s.serverTime = packet.serverTime;
        s.serverFrame = packet.serverFrame;
    }

    public MovePacket GetHostMove() => GetMovePacketFromState(lastKnownHostMovement);

    public void CompareClientAndHostMovement()
    {
        GetHostMove();
        // The result is own past minus host, so 5.2 against 5.0 gives 0.2. Matching by time keeps
        // network delay from counting as error. The rotation is not subtracted: moveDeltas.rot is
        // the body's own past rotation, and its times are those of the matched sample.
        if (myMoveStream != null) myMoveStream.GetMoveDeltas(lastKnownHostMovement, moveDeltas);
        else
        {
            // Without a stream the present pose is compared, so the difference also contains the
            // distance travelled during the delay.
            GetMovePacketFromLocalTransAndRB(moveDeltas);
            moveDeltas.MinusEquals(lastKnownHostMovement);
        }
    }

    public void ConvergeClientTowardHostMovement()
    {
        var c = Clock;
        float dt = c?.FrameDeltaTime ?? World.Time.FixedDeltaTime;
        var host = lastKnownHostMovement;

        float targetTime;
        if (useLocalTimePrediction)
        {
            // Moves the host sample onto this peer's local clock, because ProjectForward measures
            // from serverTime. With the matched sample at local time 9.9, the present at 10.0 and
            // no extra prediction, the host pose is carried 0.1 s ahead; at 5 units per second
            // that is 0.5 units.
            host.serverTime = moveDeltas.localTime;
            targetTime = (c?.LocalTime ?? 0f) + predictAheadAmount;
        }
        else
        {
            host.serverTime = moveDeltas.serverTime;
            host.serverFrame = moveDeltas.serverFrame;
            targetTime = ServerTime + predictAheadAmount;
        }
        var projected = projectedHostMovement;
        host.ProjectForward(targetTime, projected);
        projected.rot = MovePacket.AsRotation(projected.rot);

        if (rawPosTrans != null) rawPosTrans.Position = host.pos;
        if (predPosTrans != null) predPosTrans.Position = projected.pos;
        // Fed even when convergence ignores the result, since the marker below shows it too.
        smoothPredPos.Update(projected.pos, dt);
        if (smoothPredPosTrans != null) smoothPredPosTrans.Position = smoothPredPos.smooth;
        if (convergeOnSmoothPredPos)
        {
            projected.pos = smoothPredPos.smooth;
            projected.vel = smoothPredVel.Update(projected.vel, dt);
        }

        var rates = convergenceRates;
        float maxTurnDegrees;
        if (forceMaxConvergence)
        {
            // Full rate whatever the size of the difference, in contrast to the scaled rates of
            // the other branch.
            rates.pos = MathEx.SafeNormalize(moveDeltas.pos) * convergenceMaxRates.posMag;
            rates.vel = MathEx.SafeNormalize(moveDeltas.vel) * convergenceMaxRates.velMag;
            rates.angVel = MathEx.SafeNormalize(moveDeltas.angVel) * convergenceMaxRates.angVelMag;
            rates.rot = Quaternion.Slerp(Quaternion.Identity, MovePacket.AsRotation(moveDeltas.rot), convergenceMaxRates.rotMag);
            rates.Multiply(dt, amountToConverge);
            maxTurnDegrees = MathEx.Angle(Quaternion.Identity, amountToConverge.rot);
        }
        else
        {
            if (interpOnPresentDeltas)
            {
                // Sizes the rates by the gap to the projected target instead of the past
                // comparison. The sign is reversed against moveDeltas' usual one, which does not
                // matter because only the lengths are used below.
                moveDeltas.pos = projected.pos - currentClientMovement.pos;
                moveDeltas.vel = projected.vel - currentClientMovement.vel;
                moveDeltas.angVel = projected.angVel - currentClientMovement.angVel;
            }
            // Larger errors converge faster, up to the maximum. Without a curve, an error of 0.5
            // against an interpMaxValues.posMag of 2 gives a quarter of the maximum rate; if that
            // maximum is 10, the rate is 2.5 units per second, or 0.05 units in a 0.02 s step.
            moveDeltas.Interpolate(useConvergenceCurve ? convergenceCurve : null, interpMaxValues, convergenceMaxRates, rates);
            rates.Multiply(dt, amountToConverge);
            // Interpolate yields no rotation rate, so the turn limit comes from its own setting:
            // 360 degrees per second over 0.02 s allows 7.2 degrees.
            maxTurnDegrees = rotationConvergenceDegreesPerSec * dt;
        }

        GetMovePacketFromLocalTransAndRB(currentClientMovement);
        var now = currentClientMovement;
        var calc = calculatedClientMovement;
        // The direction always comes from the projected host; amountToConverge supplies only the
        // step length. MoveTowards stops at the target, so a step longer than the gap does not
        // overshoot.
        calc.pos = MathEx.MoveTowards(now.pos, projected.pos, amountToConverge.pos.Length());
        calc.vel = MathEx.MoveTowards(now.vel, projected.vel, amountToConverge.vel.Length());
        calc.angVel = MathEx.MoveTowards(now.angVel, projected.angVel, amountToConverge.angVel.Length());
        calc.rot = MathEx.RotateTowards(MovePacket.AsRotation(now.rot), projected.rot, maxTurnDegrees);

        // Leaving only here keeps the comparison, markers and calculatedClientMovement up to date
        // while the body itself is left alone.
        if (!allowConvergence) return;
        if (myTransform != null) myTransform.SetPositionAndRotation(calc.pos, calc.rot);
        // A kinematic body still takes the pose above, but no velocities.
        if (myRigidbody != null && !myRigidbody.IsKinematic)
        {
            myRigidbody.Velocity = calc.vel;
            myRigidbody.AngularVelocity = calc.angVel;
        }
    }

    /// <summary>
    /// With no handler set, the collision is dropped.
    /// </summary>
    public void OnCollisionEnter(Collision collision) => onCollisionFunc?.Invoke(collision);

    // A body that rides the mover reports its collisions to whoever took the mover over.
    void ICollisionListener.OnCollisionEnter(Collision collision) => onCollisionFunc?.Invoke(collision);
}
