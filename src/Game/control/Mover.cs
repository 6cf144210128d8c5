/*
 * Binds a physical body to a move controller and carries its movement from the owning peer to the
 * others. The id comes from the attach token, and FrameUpdate uses it to find a controller, which
 * takes the mover over through AssignMover. From then on the owner's SimulateOwner fills the
 * shared state and the other peers' PhysicsStep copies it onto the body. Pausing is separate from
 * this exchange: it stores the body's motion, freezes it and later puts the motion back.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace ka;

/// <summary>
/// A networked rigid body carrying one competitor's or disc's physical body. The host writes the
/// body's pose and velocities into the mover state every simulation step; the other peers follow
/// the host's latest movement. Until assigned it looks every frame for the move controller of its id.
/// </summary>
public partial class Mover : Bolt.EntityEventListener<IMoverState>
{
    /// <summary>
    /// When false, PhysicsStep leaves the local body alone; the owner's writing of the state does
    /// not depend on it.
    /// </summary>
    public bool allowConvergence = true;
    [NotCopied] public bool paused;
    [NotCopied] public int moverID = -1;
    public Transform? myTransform;
    public Body? myRigidbody;
    public SceneObject? myGeom;
    [NotCopied] public MoveController? myMoveController;
    public bool useConvergenceCurve;
    public float predictAheadAmount;
    public bool interpOnPresentDeltas;
    public MovePacketMag interpMaxValues = new();
    public MovePacketMag convergenceMaxRates = new();
    public float controllerVelConvergence = 50f;
    [NotCopied] public Action<Collision>? onCollisionFunc;

    /// <summary>
    /// Meaningful only while paused is true; Unpause reads back what Pause stored.
    /// </summary>
    private Vector3 pausedPos, pausedVel, pausedAngVel;
    private Quaternion pausedRot = Quaternion.Identity;

    protected override void OnCreated()
    {
        myTransform ??= Transform;
        myRigidbody ??= GetComponent<Body>();
        // Replaces any velMag already set in convergenceMaxRates, so controllerVelConvergence is
        // the value to tune.
        convergenceMaxRates.velMag = controllerVelConvergence;
    }

    public override void Attached()
    {
        // With another kind of token or none, moverID keeps its value; at the initial -1
        // FrameUpdate does not search.
        if (AttachToken is MoverToken token) moverID = token.moverID;
    }

    public bool NotInitializedYet() => myMoveController == null;

    public bool IsActive() => !NotInitializedYet();

    protected override void FrameUpdate()
    {
        // The search repeats each frame until myMoveController is set, so a controller that
        // appears after the mover is still found.
        if (myMoveController != null || moverID < 0) return;
        foreach (var mc in World.FindAll<MoveController>())
        {
            if (mc.moverID != moverID) continue;
            mc.AssignMover(this, null);
            return;
        }
    }

    public override void SimulateOwner()
    {
        // Only logs: the state is still written without a controller, and the message repeats
        // every step until one is assigned.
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
        state.serverTime = BoltNetworkCache.serverTime;
        state.serverFrame = BoltNetworkCache.serverFrame;
    }

    protected override void PhysicsStep()
    {
        if (myMoveController == null || Entity == null || Entity.IsOwner || !allowConvergence) return;
        var state = State;
        if (state == null || myTransform == null) return;
        // the host's latest movement; projection and smoothing over the move stream refine this
        var rot = state.rot;
        // A unit rotation has squared length 1 and an all-zero one has 0, so 0.5 separates them.
        // Returning here also keeps the body from being moved to a position that was never sent.
        if (rot.LengthSquared() < 0.5f) return; // nothing received yet
        if (myRigidbody != null)
        {
            myRigidbody.Position = state.pos;
            myRigidbody.Rotation = rot;
            if (!myRigidbody.IsKinematic)
            {
                myRigidbody.Velocity = state.vel;
                myRigidbody.AngularVelocity = state.angVel;
            }
        }
        else
        {
            myTransform.SetPositionAndRotation(state.pos, rot);
        }
    }

    public void SetPause(bool pause)
    {
        if (pause) Pause(); else Unpause();
    }

    private void Pause()
    {
        // A second Pause must not store again, or the frozen body's values would replace the
        // motion saved by the first.
        if (paused || myRigidbody == null) return;
        pausedPos = myRigidbody.Position;
        pausedRot = myRigidbody.Rotation;
        pausedVel = myRigidbody.Velocity;
        pausedAngVel = myRigidbody.AngularVelocity;
        RigidBody.Freeze(myRigidbody);
        paused = true;
    }

    private void Unpause()
    {
        if (!paused || myRigidbody == null) return;
        // Unfreezing comes before the restore, so the saved velocities are given to a body that
        // can move again.
        RigidBody.Unfreeze(myRigidbody);
        myRigidbody.Position = pausedPos;
        myRigidbody.Rotation = pausedRot;
        myRigidbody.Velocity = pausedVel;
        myRigidbody.AngularVelocity = pausedAngVel;
        paused = false;
    }

    public void DiscardDefaultGeom()
    {
        if (myGeom != null) World.Destroy(myGeom);
        myGeom = null;
    }

    public void AssignRigidbody(Body rb) => myRigidbody = rb;
}
