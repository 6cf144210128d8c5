using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace RingCircuit.Game.Control;

/// <summary>The body a test physics object pushes: each input is an acceleration, whatever its mass.</summary>
public class PhysicsMover : Component
{
    public float accelPerSec = 25f;
    [NotCopied] public Vector3 latestAccelAdded;
    public Body? rb;
    public Collider? col;

    protected override void OnCreated()
    {
        rb ??= GetComponent<Body>();
        col ??= GetComponent<Collider>();
    }

    public void ApplyInput(Vector3 moveStick)
    {
        latestAccelAdded = moveStick * accelPerSec;
        rb?.AddForce(latestAccelAdded, ForceMode.Acceleration);
    }

    /// <summary>The body only shows where it is put: kinematic, no gravity, no collider.</summary>
    public void DisablePhysics()
    {
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        if (col != null) col.Enabled = false;
    }
}
