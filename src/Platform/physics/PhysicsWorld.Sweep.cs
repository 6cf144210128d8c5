/*
 * Moves swept bodies after the solver has run, which only holds them in place for others to find.
 * Step calls SweepBody for each unpaused dynamic one; it casts the sphere through the tree, with
 * SweepAccepts choosing what can be struck, and Respond turns each hit into the velocity for the
 * next leg. sweepBody and sweepSphere tell the filter who is moving and are set only during that
 * loop.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSweepHits = 4;

    private RigidBody? sweepBody;
    private SphereCollider? sweepSphere;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepPost;

    /// <summary>
    /// Moves a swept sphere through one step: up to four hits, each met at the exact time of
    /// impact (a skin short of the surface), reflected by the pair's restitution with Coulomb
    /// friction, trading momentum with a struck dynamic body, and reported as a contact.
    /// The solver's own continuous detection is not used: it takes the bounce away.
    /// </summary>
    private void SweepBody(RigidBody b, float dt)
    {
        var sphere = b.SweptSphere;
        if (sphere == null) return;
        var t = b.Transform;
        var bodyPos = t.Position;
        var center = sphere.Transform.TransformPoint(sphere.Center);
        // The centre is what gets swept; the body's position is recovered from it at the end, so
        // this offset stays fixed through the step.
        var offset = center - bodyPos;
        float radius = sphere.WorldRadius;

        sweepBody = b;
        sweepSphere = sphere;
        sweepPre ??= SweepAccepts;
        sweepPost ??= static r => r.Lambda > 0f; // starting inside something is not an impact
        var tree = world.DynamicTree;

        var v = b.Velocity;
        float remaining = dt;
        for (int hit = 0; hit < MaxSweepHits && remaining > 0f; hit++)
        {
            var move = v * remaining;
            float dist = move.Length();
            if (dist < 1e-7f) break;
            var dir = move / dist;
            JVector jc = center, jd = dir;
            // Casting a skin further than the move keeps the gap from a surface just past its end:
            // with dist 0.5, lambda 0.505 is a hit with travel 0.495, while 0.52 is a free move.
            if (!tree.SweepCastSphere(radius, jc, jd, dist + SweepSkin, sweepPre, sweepPost,
                    out var proxy, out var pointOnSphere, out var pointOnOther, out var hitNormal, out var lambda)
                || lambda - SweepSkin >= dist)
            {
                center += move;
                remaining = 0f;
                break;
            }
            var other = ColliderOf(proxy!)!;
            float travel = MathF.Max(0f, lambda - SweepSkin);
            center += dir * travel;
            // Time is spent in proportion to the path: travel 0.05 of dist 0.2 leaves three
            // quarters for the next leg.
            remaining *= 1f - travel / dist;

            // the cast's normal points from the sphere toward what it struck
            var n = MathEx.SafeNormalize(-(Vector3)hitNormal);
            if (n == Vector3.Zero) n = -dir;
            v = Respond(b, sphere, other, v, n, pointOnOther);
            AddContact(sphere, other, pointOnOther, (Vector3)pointOnSphere + dir * (travel - lambda), n, 0f);
        }
        sweepBody = null;
        sweepSphere = null;

        b.SetVelocitiesFromSolver(v, b.AngularVelocity);
        var newPos = center - offset;
        var rot = Integrate(t.Rotation, b.AngularVelocity, dt);
        t.Position = newPos;
        t.Rotation = rot;
        // The pose is read back from the transform, so the exact comparisons with LastPosition and
        // LastRotation do not take rounding for a move.
        PlaceHost(b.Host!, t.Position, t.Rotation);
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
    }

    private bool SweepAccepts(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        return c != null && !c.IsTrigger && !ReferenceEquals(c.Body, sweepBody) && Touchable(c) && PairAllowed(sweepSphere!, c);
    }

    /// <summary>
    /// n points from the struck surface toward the sphere, so a negative vn means approach. The
    /// sphere's new velocity is returned, while a pushed body is changed directly; a kinematic or
    /// paused body takes no impulse, but its motion still counts in rel.
    /// </summary>
    private static Vector3 Respond(RigidBody b, Collider self, Collider other, Vector3 v, Vector3 n, Vector3 point)
    {
        var otherBody = other.AttachedBody;
        var vOther = otherBody?.GetPointVelocity(point) ?? Vector3.Zero;
        var rel = v - vOther;
        float vn = Vector3.Dot(rel, n);
        if (vn >= 0f) return v; // already leaving
        float e = -vn < BounceThreshold ? 0f : PhysicsMaterial.CombinedBounce(self.EffectiveMaterial, other.EffectiveMaterial);
        float mu = PhysicsMaterial.CombinedFriction(self.EffectiveMaterial, other.EffectiveMaterial);

        float invSelf = 1f / b.Mass;
        bool pushes = otherBody != null && otherBody.IsDynamic && !otherBody.IsPaused;
        float invOther = pushes ? 1f / otherBody!.Mass : 0f;
        float k = invSelf + invOther;

        // Mass 1 meeting a wall at speed 10 with e 0.5: k is 1, jn is 15, and it leaves at 5.
        float jn = -(1f + e) * vn / k;
        var impulse = jn * n;
        var vt = rel - vn * n;
        float vtLen = vt.Length();
        if (vtLen > 1e-6f && mu > 0f)
        {
            // vtLen / k would stop the sliding outright; mu * jn is the Coulomb limit. With k 1,
            // jn 15, mu 0.2 and a slide of 4, the limit of 3 wins and a slide of 1 remains.
            float jt = MathF.Min(vtLen / k, mu * jn);
            impulse -= vt / vtLen * jt;
        }
        if (pushes)
        {
            otherBody!.Velocity -= impulse * invOther;
            otherBody.AngularVelocity += otherBody.InverseInertiaTimes(Vector3.Cross(point - otherBody.Transform.Position, -impulse));
        }
        return v + impulse * invSelf;
    }

    private static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        if (w == Vector3.Zero) return q;
        // w is in world axes, so it multiplies from the left. The half-step sum lengthens the
        // quaternion, which the normalising undoes.
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        return Quaternion.Normalize(new Quaternion(
            q.X + 0.5f * dt * spin.X, q.Y + 0.5f * dt * spin.Y, q.Z + 0.5f * dt * spin.Z, q.W + 0.5f * dt * spin.W));
    }
}
