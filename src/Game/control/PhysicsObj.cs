using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Control;

/// <summary>
/// A test bench of networked physics: an entity that pushes a body with the input axes
/// "Horizontal" and "Vertical". The owner simulates the host mover, whose pose the state carries;
/// every other peer shows that pose on a host mover without physics and simulates a client mover of
/// its own from the same commands, so the two can be compared side by side.
/// </summary>
public class PhysicsObj : Bolt.EntityEventListener<IPhysicsObjState>
{
    public SceneObject? physicsMoverPrefab;
    public SceneObject? gameVisualPrefab;
    public SceneObject? visualDebugPrefab;
    [NotCopied] public SceneObject? gamingInst;
    [NotCopied] public SceneObject? visualDebugInst;
    [NotCopied] public PhysicsMover? hostMover;
    [NotCopied] public PhysicsMover? clientMover;

    // one command, refilled every step: the kit is done with it once the step has executed it
    private readonly PhysicsObjCommand command = new();

    public override void Attached()
    {
        hostMover = MakeMover();
        if (hostMover == null)
        {
            Log.Warning($"PhysicsObj on '{Object.Name}': no physics mover template; nothing to move");
            return;
        }
        State?.HostTransform.SetTransforms(hostMover.Transform);
        if (Entity?.IsOwner != true)
        {
            clientMover = MakeMover();
            hostMover.DisablePhysics();
            hostMover.Transform.SetParent(null, true);
            if (visualDebugPrefab != null) visualDebugInst = World.Instantiate(visualDebugPrefab, hostMover.Transform);
        }
        var simulated = Entity?.IsOwner == true ? hostMover : clientMover;
        if (gameVisualPrefab != null && simulated != null) gamingInst = World.Instantiate(gameVisualPrefab, simulated.Transform);
    }

    private PhysicsMover? MakeMover()
    {
        if (physicsMoverPrefab == null) return null;
        var copy = World.Instantiate(physicsMoverPrefab, Transform, Transform.Position, Transform.Rotation);
        return copy.GetComponent<PhysicsMover>();
    }

    public override void SimulateController()
    {
        var player = World.GetService<InputSystem>()?.GetPlayer(0);
        command.ResetForReuse();
        command.Input.MoveStick = new Vector3(player?.GetAxis(InputActions.Horizontal) ?? 0f, 0f, player?.GetAxis(InputActions.Vertical) ?? 0f);
        KitEntity?.QueueInput(command);
    }

    public override void ExecuteCommand(NetCommand command, bool resetState)
    {
        if (!command.IsFirstExecution || command is not PhysicsObjCommand cmd) return;
        var mover = Entity?.IsOwner == true ? hostMover : clientMover;
        mover?.ApplyInput(cmd.Input.MoveStick);
    }

    protected override void OnDestroyed()
    {
        // the host mover left this object on the other peers; it goes with its entity
        if (hostMover != null && hostMover.Transform.Parent == null) World.Destroy(hostMover.Object);
    }
}
