using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RingCircuit.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One physics step: forces, solve, swept spheres, then contact and trigger callbacks.</summary>
    public void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        Sync();
        foreach (var b in bodies) BeforeSolve(b, dt);
        foreach (var c in colliders) FollowStaticTransform(c);
        pairTable.Fit();
        world.Step(dt, false);
        foreach (var b in bodies) AfterSolve(b);
        StepCount++;
        foreach (var b in bodies)
            if (b.SweptNow && b.IsDynamic && !b.IsPaused) SweepBody(b, dt);
        GatherSolverContacts();
        GatherTriggerOverlaps();
        DispatchContactEvents();
        queryPoses = null; // the step moved bodies and chose who sweeps: the next query looks again
    }

    private void BeforeSolve(RigidBody b, float dt)
    {
        var host = b.Host!;
        if (b.PlacedForQuery) PutBackFromQuery(b);
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        bool moved = pos != b.LastPosition || rot != b.LastRotation;
        b.SweptNow = b.UsesSweptMotion;
        FollowChildColliders(b);

        if (b.SweptNow || b.IsKinematic)
        {
            var target = b.MoveTargetPosition ?? pos;
            var targetRot = b.MoveTargetRotation ?? rot;
            if (b.SweptNow)
            {
                // swept bodies are placed by our own step; the solver only holds them for queries
                if (moved || b.MoveTargetPosition.HasValue || b.MoveTargetRotation.HasValue) Teleport(b, target, targetRot);
                host.Velocity = JVector.Zero;
                host.AngularVelocity = JVector.Zero;
            }
            else
            {
                // driving by velocity (not by teleporting) lets a kinematic body push what it meets
                host.Velocity = (target - (Vector3)host.Position) / dt;
                host.AngularVelocity = AngularVelocityTo(host.Orientation, targetRot, dt);
                b.DriveTarget = (target, targetRot);
            }
        }
        else if (moved || b.MoveTargetPosition.HasValue || b.MoveTargetRotation.HasValue)
        {
            Teleport(b, b.MoveTargetPosition ?? pos, b.MoveTargetRotation ?? rot);
        }

        if (b.IsDynamic && !b.IsPaused)
        {
            var v = b.Velocity;
            var w = b.AngularVelocity;
            if (b.UseGravity) v += Gravity * dt;
            v += b.ForceSum * dt;
            w += b.InverseInertiaTimes(b.TorqueSum) * dt + b.AngularAccelerationSum * dt;
            v /= 1f + b.Drag * dt;
            w /= 1f + b.AngularDrag * dt;
            b.SetVelocitiesFromSolver(v, w);
            if (!b.SweptNow)
            {
                host.Velocity = b.Velocity;
                host.AngularVelocity = b.AngularVelocity;
            }
        }
        b.ForceSum = b.TorqueSum = b.AngularAccelerationSum = Vector3.Zero;
        b.MoveTargetPosition = null;
        b.MoveTargetRotation = null;
    }

    /// <summary>
    /// Places an engine body. Each pose the engine is given re-inserts the body's shapes in its tree,
    /// so a pose it already has (a disc resting in its holster, a wall that stays) is not given again.
    /// </summary>
    internal static void PlaceHost(JBody host, Vector3 pos, Quaternion rot)
    {
        bool newPos = (Vector3)host.Position != pos;
        bool newRot = (Quaternion)host.Orientation != rot;
        if (newPos && newRot)
        {
            // each setter re-inserts the shapes: the position goes in bare and the orientation's setter places both
            host.Data.Position = pos;
            host.Orientation = rot;
        }
        else if (newPos) host.Position = pos;
        else if (newRot) host.Orientation = rot;
    }

    private static void Teleport(RigidBody b, Vector3 pos, Quaternion rot)
    {
        PlaceHost(b.Host!, pos, rot);
        b.Transform.Position = pos;
        b.Transform.Rotation = rot;
        b.LastPosition = b.Transform.Position;
        b.LastRotation = b.Transform.Rotation;
    }

    private static JVector AngularVelocityTo(JQuaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = -d;
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / (sinHalf * dt));
    }

    /// <summary>Child colliders (an animated foot) ride their body at their present offset.</summary>
    private static void FollowChildColliders(RigidBody b)
    {
        // the body's own pose is walked up its hierarchy once, not once for each of its colliders
        bool bodyPosed = false;
        Vector3 bodyPos = default;
        Quaternion inverseBodyRot = default;
        foreach (var c in b.Colliders)
        {
            if (ReferenceEquals(c.Object, b.Object) || c.Shape is not Jitter2.Collision.Shapes.TransformedShape ts) continue;
            if (!bodyPosed)
            {
                bodyPos = b.Transform.Position;
                inverseBodyRot = Quaternion.Conjugate(b.Transform.Rotation);
                bodyPosed = true;
            }
            var (relPos, relRot) = RelativePose(bodyPos, inverseBodyRot, c);
            if (relPos == c.LastLocalOffset && relRot == c.LastLocalRotation) continue;
            c.LastLocalOffset = relPos;
            c.LastLocalRotation = relRot;
            var (offset, rotation) = ShapeOffset(c, relPos, relRot, c.LastScale);
            ts.Translation = offset;
            ts.Transformation = JMatrix.CreateFromQuaternion(rotation);
        }
    }

    private static void FollowStaticTransform(Collider c)
    {
        if (!c.OwnsHost || c.Host == null) return;
        var pos = c.Transform.Position;
        var rot = c.Transform.Rotation;
        if (pos == c.LastStaticPosition && rot == c.LastStaticRotation) return;
        PlaceHost(c.Host, pos, rot);
        c.LastStaticPosition = pos;
        c.LastStaticRotation = rot;
    }

    private static void AfterSolve(RigidBody b)
    {
        if (b.SweptNow) return;
        var host = b.Host!;
        var t = b.Transform;
        if (b.IsKinematic)
        {
            // land exactly on the asked pose; the solver's small rounding is corrected next step
            var (pos, rot) = b.DriveTarget;
            t.Position = pos;
            t.Rotation = rot;
            b.SetVelocitiesFromSolver(host.Velocity, host.AngularVelocity);
        }
        else
        {
            t.Position = host.Position;
            t.Rotation = host.Orientation;
            b.SetVelocitiesFromSolver(host.Velocity, host.AngularVelocity);
        }
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
    }

    // the world's transform version when a query last placed every moved body and static collider
    private int? queryPoses;

    /// <summary>
    /// Before a query: new colliders, resized shapes and moved static or dynamic bodies are placed.
    /// When nothing changed and no transform of the world moved since the last query's placing,
    /// there is nothing to place and the walk over every body is skipped.
    /// A moved body's engine pose is placed for the query alone: its transform and what the step
    /// knows of it are left as they were, and the step puts the engine pose back before it starts,
    /// so a step plays the same whether anyone asked the world anything before it.
    /// </summary>
    internal void SyncForQuery()
    {
        bool changed = Sync();
        int version = Game.TransformVersion;
        if (!changed && queryPoses == version) return;
        foreach (var c in colliders) FollowStaticTransform(c);
        foreach (var b in bodies)
        {
            if (b.IsKinematic && !b.SweptNow) continue; // its drive needs the old pose to push from
            var pos = b.Transform.Position;
            var rot = b.Transform.Rotation;
            if (pos != b.LastPosition || rot != b.LastRotation) PlaceForQuery(b, pos, rot);
            else if (b.PlacedForQuery) PutBackFromQuery(b); // moved and came back
            FollowChildColliders(b);
        }
        queryPoses = version;
    }

    private static void PlaceForQuery(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var host = b.Host!;
        if (!b.PlacedForQuery)
        {
            b.PoseBeforeQuery = (host.Position, host.Orientation);
            b.PlacedForQuery = true;
        }
        else if (b.PoseForQuery == (pos, rot)) return; // a query before this one placed it there
        b.PoseForQuery = (pos, rot);
        PlaceHost(host, pos, rot);
    }

    private static void PutBackFromQuery(RigidBody b)
    {
        var host = b.Host!;
        PlaceHost(host, b.PoseBeforeQuery.Position, b.PoseBeforeQuery.Orientation);
        b.PlacedForQuery = false;
    }
}
