using Jitter2.Dynamics.Constraints;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<FixedJoint> joints = new();

    public IReadOnlyList<FixedJoint> Joints => joints;

    internal void Register(FixedJoint j)
    {
        if (j.PhysicsWorld == this || disposed) return;
        j.PhysicsWorld = this;
        j.Refused = false;
        joints.Add(j);
    }

    internal void Unregister(FixedJoint j)
    {
        if (j.PhysicsWorld != this) return;
        ReleaseJoint(j);
        joints.Remove(j);
        j.PhysicsWorld = null;
    }

    /// <summary>Takes the joint's constraints out of the engine; it takes hold again at the next sync when it still can.</summary>
    internal void ReleaseJoint(FixedJoint j)
    {
        if (j.Weld == null) return;
        // the engine drops a body's constraints itself when the body goes; only a live joint is removed here
        if (JointHostsLive(j)) j.Weld.Remove();
        j.Weld = null;
        j.HeldBody = null;
        j.HeldConnected = null;
    }

    private static bool JointHostsLive(FixedJoint j) =>
        j.HeldBody?.Host != null && (j.HeldConnected is null || j.HeldConnected.Host != null);

    /// <summary>A body leaving the world frees every joint that holds it, before the engine forgets the body.</summary>
    private void ReleaseJointsOf(RigidBody b)
    {
        foreach (var j in joints)
            if (ReferenceEquals(j.HeldBody, b) || ReferenceEquals(j.HeldConnected, b)) ReleaseJoint(j);
    }

    /// <summary>Every joint whose bodies are both in the world holds them; one whose bodies went or changed lets go.</summary>
    private void SyncJoints()
    {
        foreach (var j in joints)
        {
            var body = j.Body;
            var other = j.ConnectedBody;
            bool bodyReady = body != null && body.PhysicsWorld == this && body.Host != null;
            // a connected body that was destroyed is gone, not the world: the joint then holds nothing
            bool otherReady = other is null || (!other.IsDestroyed && other.PhysicsWorld == this && other.Host != null);
            if (j.Weld != null && (!ReferenceEquals(j.HeldBody, body) || !ReferenceEquals(j.HeldConnected, other) || !bodyReady || !otherReady))
                ReleaseJoint(j);
            if (j.Weld != null || j.Refused || !bodyReady || !otherReady) continue;
            if (ReferenceEquals(body, other))
            {
                Log.Warning($"FixedJoint on '{j.Object.Name}': a body cannot be fixed to itself; the joint holds nothing");
                j.Refused = true;
                continue;
            }
            var host1 = body!.Host!;
            var host2 = other is null ? world.NullBody : other.Host!;
            try
            {
                j.Weld = new WeldJoint(world, host1, host2, host1.Position);
                j.HeldBody = body;
                j.HeldConnected = other;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"FixedJoint on '{j.Object.Name}' holds nothing: {e.Message}");
                j.Refused = true;
            }
        }
    }
}
