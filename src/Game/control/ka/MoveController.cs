using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace ka;

/// <summary>Runs once when a mover is handed to a move controller, before it is recorded.</summary>
public delegate void SpecialAssignInstructions(MoveController moveController, Mover mover, object? data);

/// <summary>
/// Links a competitor or disc object to its networked mover, which carries its body; the object's
/// movement pushes the mover's rigid body through it.
/// </summary>
public class MoveController : Component
{
    public int moverID = -1;
    [NotCopied] public bool readyToAssign;
    [NotCopied] public Mover? mover;
    [NotCopied] public SpecialAssignInstructions? specialAssignInstructions;

    public bool MoverIsAssigned() => mover != null && !mover.IsDestroyed;

    /// <summary>Refused while not ready; otherwise the special instructions run, then both sides are recorded.</summary>
    public bool AssignMover(Mover mover, object? data)
    {
        if (!readyToAssign) return false;
        specialAssignInstructions?.Invoke(this, mover, data);
        mover.myMoveController = this;
        this.mover = mover;
        return true;
    }

    public Body? GetRigidbody() => MoverIsAssigned() ? mover!.myRigidbody : null;

    /// <summary>Pushes the mover's body; nothing while no mover is assigned.</summary>
    public void AddForce(Vector3 forceVec, ForceMode forceMode)
    {
        var rb = GetRigidbody();
        if (rb != null && !rb.IsDestroyed) rb.AddForce(forceVec, forceMode);
    }
}
