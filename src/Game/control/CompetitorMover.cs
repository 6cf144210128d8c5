using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace RingCircuit.Game.Control;

/// <summary>
/// A test bench of the move stream: every physics step it compares this body's own recorded motion
/// with the motion of a master mover, the way a networked mover compares with the host. The master's
/// velocity, server time and frame are the scene's values; nothing else of the game refers to it.
/// </summary>
public class CompetitorMover : Component
{
    public Body? rb;
    public Collider? col;
    public Vector3 hostRBVel;
    public int hostServerFrame;
    public float hostServerTime;
    public CompetitorMover? masterCompMover;
    public ka.MoveStream? moveStream;
    [NotCopied] public ka.MovePacket movePacketFromPast = new();
    [NotCopied] public ka.MovePacket moveDeltas = new();
    [NotCopied] public ka.MovePacket masterMoveInfo = new();
    [NotCopied] public ka.MovePacket projectedMasterMoveInfo = new();

    protected override void OnCreated()
    {
        rb ??= GetComponentInChildren<Body>(true);
        col ??= GetComponentInChildren<Collider>(true);
        moveStream ??= GetComponentInChildren<ka.MoveStream>(true);
    }

    /// <summary>The body only shows where it is put: kinematic, no gravity, no collider, no move controller.</summary>
    public void DisablePhysics()
    {
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        if (col != null) col.Enabled = false;
        var moveController = GetComponentInChildren<PlayerMoveInput>(true);
        if (moveController != null) moveController.Enabled = false;
    }

    protected override void PhysicsStep()
    {
        var master = masterCompMover;
        if (master == null || moveStream == null) return;
        masterMoveInfo.pos = master.Transform.Position;
        masterMoveInfo.vel = master.hostRBVel;
        masterMoveInfo.serverFrame = master.hostServerFrame;
        masterMoveInfo.serverTime = master.hostServerTime;

        moveStream.GetPacketInPast(movePacketFromPast, master.hostServerTime);
        moveDeltas.AssignValues(movePacketFromPast);
        moveDeltas.MinusEquals(masterMoveInfo);
        moveStream.GetMoveDeltas(masterMoveInfo, moveDeltas);

        projectedMasterMoveInfo.AssignValues(masterMoveInfo);
        projectedMasterMoveInfo.serverTime = movePacketFromPast.serverTime;
        projectedMasterMoveInfo.serverFrame = movePacketFromPast.serverFrame;
        projectedMasterMoveInfo.ProjectForward(master.hostServerTime);
    }
}
