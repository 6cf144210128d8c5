/*
 * Answers ray casts, sphere casts and sphere overlaps from the engine's tree, giving back
 * colliders rather than engine proxies. Each query refuses unusable input, then calls BeginQuery,
 * which brings engine poses up to date and stores the caller's filters in fields. QueryAccepts
 * reads those fields for the proxies the tree offers, so they serve one query at a time.
 * InitQueries has to run before the first cast, as it makes the delegates the casts hand over.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private int queryMask;
    private TriggerHits queryTriggers;
    private Func<Collider, bool>? queryAccept;
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost;
    private DynamicTree.SweepCastFilterPre? castPre;
    private DynamicTree.SweepCastFilterPost? castPost;

    private void InitQueries()
    {
        rayPre = QueryAccepts;
        castPre = QueryAccepts;
        // a cast that starts inside a collider does not report that collider
        rayPost = static r => r.Lambda > 0f;
        castPost = static r => r.Lambda > 0f;
    }

    /// <summary>
    /// The caller's predicate comes last, so it only sees colliders that passed the layer and
    /// trigger tests. Refusing a proxy without a collider here is what lets the queries write
    /// ColliderOf(proxy)! on a result.
    /// </summary>
    private bool QueryAccepts(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || !Touchable(c)) return false;
        // Layer 3 tests the value 8. Layer 31 lands on the sign bit, hence a comparison with zero
        // and not "greater than".
        if ((queryMask & (1 << c.Layer)) == 0) return false;
        if (c.IsTrigger && queryTriggers == TriggerHits.Ignore) return false;
        return queryAccept == null || queryAccept(c);
    }

    private void BeginQuery(int mask, TriggerHits triggers, Func<Collider, bool>? accept)
    {
        SyncForQuery();
        queryMask = mask;
        queryTriggers = triggers;
        queryAccept = accept;
    }

    private static bool ValidCast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = MathEx.SafeNormalize(direction);
        // NaN fails maxDistance > 0 along with zero and negatives; infinity passes and is cut to a
        // finite length by Bound.
        return dir != Vector3.Zero && maxDistance > 0f && float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z);
    }

    private static float Bound(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : 1e30f;

    /// <summary>The nearest collider along the ray within the distance and layer mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, TriggerHits triggers = TriggerHits.Ignore, Func<Collider, bool>? accept = null)
    {
        hit = default;
        if (!ValidCast(origin, direction, maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers, accept);
        try
        {
            if (!world.DynamicTree.RayCast(origin, dir, Bound(maxDistance), rayPre, rayPost, out var proxy, out var normal, out var lambda))
                return false;
            // dir has unit length, so lambda is also the distance in world units.
            hit = new RaycastHit
            {
                Point = origin + dir * lambda,
                Normal = normal,
                Distance = lambda,
                Collider = ColliderOf(proxy!)!,
            };
            return true;
        }
        finally { queryAccept = null; }
    }

    /// <summary>The first collider a sphere moving along the direction would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, TriggerHits triggers = TriggerHits.Ignore, Func<Collider, bool>? accept = null)
    {
        hit = default;
        if (!ValidCast(origin, direction, maxDistance, out var dir) || !(radius > 0f)) return false;
        BeginQuery(layerMask, triggers, accept);
        try
        {
            JVector o = origin, d = dir;
            if (!world.DynamicTree.SweepCastSphere(radius, o, d, Bound(maxDistance), castPre, castPost,
                    out var proxy, out _, out var pointB, out var normal, out var lambda))
                return false;
            // Distance is how far the centre travels, not how far away Point is: radius 0.5 toward
            // a wall 10 ahead gives Distance 9.5 and a Point on the wall. The cast's normal points
            // at the struck collider, so it is negated to face the sphere.
            hit = new RaycastHit
            {
                Point = pointB,
                Normal = MathEx.SafeNormalize(-(Vector3)normal),
                Distance = lambda,
                Collider = ColliderOf(proxy!)!,
            };
            return true;
        }
        finally { queryAccept = null; }
    }

    /// <summary>Adds every collider overlapping the sphere to results (in registration order); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        TriggerHits triggers = TriggerHits.Ignore, Func<Collider, bool>? accept = null)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) return 0;
        BeginQuery(layerMask, triggers, accept);
        // Entries already in the list keep their place: with 3 there and 2 found, only indexes 3
        // and 4 are sorted and 2 is returned.
        int start = results.Count;
        try
        {
            // The tree compares boxes only, so colliders near this cube's corners come back too;
            // the narrow phase test below drops them.
            var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            var probe = SupportPrimitives.CreateSphere(radius);
            JVector jc = center;
            var identity = JQuaternion.Identity;
            foreach (var proxy in candidates)
            {
                if (!QueryAccepts(proxy)) continue;
                var c = ColliderOf(proxy)!;
                var host = c.Host!;
                // The shape holds its own offset from the host, so the host's pose is enough even
                // for a child collider.
                if (NarrowPhase.Overlap(probe, c.Shape!, identity, host.Orientation, jc, host.Position)) results.Add(c);
            }
        }
        finally { queryAccept = null; }
        int found = results.Count - start;
        if (found > 1) results.Sort(start, found, Comparer<Collider>.Create(static (a, b) => a.Sequence.CompareTo(b.Sequence)));
        return found;
    }
}
