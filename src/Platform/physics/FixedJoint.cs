using RingCircuit.Platform.Engine;
using Jitter2.Dynamics.Constraints;

namespace RingCircuit.Platform.Physics;

/// <summary>
/// Holds the rigid body of its object fixed to another body, or to the world when none is
/// connected: the two keep the position and rotation they had relative to each other when the
/// joint took hold (the first physics step or query after both bodies joined the world).
/// Disabling or destroying the component lets the bodies go at once. A joint between two bodies
/// that are both kinematic holds nothing, as nothing could move either of them.
/// </summary>
public sealed class FixedJoint : Component
{
    [Setting] private RigidBody? connectedBody;

    // ---- physics-world bookkeeping (owned by PhysicsWorld) --------------------------------
    internal PhysicsWorld? PhysicsWorld;
    internal WeldJoint? Weld;
    internal RigidBody? HeldBody;
    internal RigidBody? HeldConnected;
    internal bool Refused;

    /// <summary>
    /// The body this one is fixed to; none fixes it to the world. Changing it re-makes the joint. A
    /// connected body that is destroyed leaves the joint holding nothing.
    /// </summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            PhysicsWorld?.ReleaseJoint(this);
            Refused = false;
        }
    }

    /// <summary>The body the joint holds: the rigid body on the joint's own object.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>True while the joint holds its bodies together in the physics world.</summary>
    public bool IsHolding => Weld != null;

    protected internal override void OnEnabled() => Physics.WorldOf(World).Register(this);

    protected internal override void OnDisabled() => PhysicsWorld?.Unregister(this);
}
