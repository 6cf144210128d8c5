using System.Numerics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace ka;

/// <summary>Holding a body still and letting it go again.</summary>
public static class RigidBody
{
    /// <summary>Velocities zero, then kinematic: the physics step no longer moves it.</summary>
    public static void Freeze(Body rb)
    {
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.IsKinematic = true;
    }

    /// <summary>Dynamic again; velocities stay as they are (zero after a freeze).</summary>
    public static void Unfreeze(Body rb) => rb.IsKinematic = false;
}
