using RingCircuit.Platform.Engine;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace RingCircuit.Game.Gameplay;

// The disc's link to its networked mover: the mover carries the host's motion of the disc's body
// to the other peers. A disc that rides no mover (a local disc) flies on its own body.
public partial class Disc
{
    public ka.MoveController? moveController;

    private static readonly ka.SpecialAssignInstructions specialMoverAssign = SpecialMoverAssignStuff;

    private void OnCreatedMover()
    {
        moveController ??= GetComponent<ka.MoveController>();
        if (moveController != null) moveController.specialAssignInstructions = specialMoverAssign;
    }

    private void AttachedMover()
    {
        if (moveController != null) moveController.moverID = moverID;
    }

    /// <summary>The owner is known: the mover with the disc's identifier may now take the disc.</summary>
    private void OwnerFound()
    {
        if (moveController != null) moveController.readyToAssign = true;
    }

    /// <summary>Moves the disc's body, colliders and model onto the mover that carries it.</summary>
    public static void SpecialMoverAssignStuff(ka.MoveController moveController, ka.Mover mover, object? data)
    {
        Log.Info("Setting up Disc Mover");
        var disc = moveController.GetComponent<Disc>();
        if (disc == null) return;
        mover.DiscardDefaultGeom();
        var mo = mover.Object;
        mo.Name = disc.Object.Name + disc.moverID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mo.Layer = disc.Object.Layer;
        var from = disc.myTransform ?? disc.Transform;
        mover.Transform.SetPositionAndRotation(from.Position, from.Rotation);

        var oldRb = disc.GetComponent<Body>();
        var newRb = mo.AddComponent<Body>();
        if (oldRb != null)
        {
            ka.GameObjectHelper.CopyRBValues(oldRb, newRb);
            newRb.Velocity = oldRb.Velocity;
            disc.World.DestroyImmediate(oldRb);
        }
        mover.AssignRigidbody(newRb);

        mover.myGeom = disc.discPuppet?.Object;
        mover.onCollisionFunc = disc.OnDiscCollision;
        mover.interpMaxValues.posMag = 100f;
        mover.interpMaxValues.velMag = 100f;
        mover.convergenceMaxRates.posMag = 200f;
        mover.convergenceMaxRates.velMag = 200f;

        var children = disc.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(mover.Transform, true);

        disc.rb = newRb;
        disc.myTransform = mover.Transform;
        var blur = disc.glow?.GetComponent<DiscBlur>();
        if (blur != null) blur.discTrans = mover.Transform;
    }

    public void SetMoverPause(bool pause)
    {
        var mover = moveController?.mover;
        if (mover != null)
        {
            mover.SetPause(pause);
            return;
        }
        if (rb == null) return;
        if (pause) rb.Pause(); else rb.Resume();
    }

    /// <summary>The owner's arms follow tracked controllers; then the disc is no shield.</summary>
    private bool UsingTouch() => holster?.Owner?.ikControl is { usingTouch: true };
}
