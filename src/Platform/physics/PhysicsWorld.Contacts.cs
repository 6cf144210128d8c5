using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RingCircuit.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RingCircuit.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private enum ContactPhase { Enter, Stay, Exit }

    /// <summary>Two colliders in touch: the record survives while they touch and is diffed each step.</summary>
    private sealed class Pair
    {
        public Pair(Collider a, Collider b, bool trigger)
        {
            A = a;
            B = b;
            Trigger = trigger;
            ForA = new Collision(a, b);
            ForB = new Collision(b, a);
        }

        public readonly Collider A, B;   // A has the lower sequence, or is the trigger
        public readonly bool Trigger;
        public readonly Collision ForA, ForB;
        public bool Live;
        public int TouchedStep = -1;
        public long Key => ((long)A.Sequence << 32) | (uint)B.Sequence;
    }

    private readonly Dictionary<long, Pair> solidPairs = new();
    private readonly Dictionary<long, Pair> triggerPairs = new();
    // pairs that parted, kept for when they touch again: a bounce makes no garbage
    private readonly Dictionary<long, Pair> idleSolidPairs = new();
    private readonly Dictionary<long, Pair> idleTriggerPairs = new();
    private readonly List<(Pair Pair, ContactPhase Phase)> events = new();
    private readonly List<long> dropped = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<ICollisionListener> collisionListeners = new();
    private readonly List<ITriggerListener> triggerListeners = new();

    private Pair TouchSolid(Collider x, Collider y)
    {
        var (a, b) = x.Sequence < y.Sequence ? (x, y) : (y, x);
        long key = ((long)a.Sequence << 32) | (uint)b.Sequence;
        var pair = PairFor(solidPairs, idleSolidPairs, key, a, b, trigger: false);
        if (pair.TouchedStep != StepCount)
        {
            pair.TouchedStep = StepCount;
            pair.ForA.ContactList.Clear();
            pair.ForB.ContactList.Clear();
        }
        return pair;
    }

    private static Pair PairFor(Dictionary<long, Pair> live, Dictionary<long, Pair> idle, long key, Collider a, Collider b, bool trigger)
    {
        if (live.TryGetValue(key, out var pair)) return pair;
        if (!idle.Remove(key, out pair)) pair = new Pair(a, b, trigger);
        live[key] = pair;
        return pair;
    }

    /// <summary>
    /// A collider is destroyed: the pairs it parted from are forgotten. One that is only switched off
    /// keeps them, so touching the same things again after it is switched on makes no garbage.
    /// </summary>
    internal void ForgetIdlePairsOf(Collider c)
    {
        ForgetIdlePairsOf(c, idleSolidPairs);
        ForgetIdlePairsOf(c, idleTriggerPairs);
    }

    private void ForgetIdlePairsOf(Collider c, Dictionary<long, Pair> idle)
    {
        dropped.Clear();
        foreach (var (key, pair) in idle)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) dropped.Add(key);
        foreach (var key in dropped) idle.Remove(key);
        dropped.Clear();
    }

    /// <summary>Adds a point: on y's surface as x sees it, with the normal from y toward x.</summary>
    private void AddContact(Collider x, Collider y, Vector3 pointOnY, Vector3 pointOnX, Vector3 normalTowardX, float separation)
    {
        var pair = TouchSolid(x, y);
        var (forX, forY) = ReferenceEquals(pair.A, x) ? (pair.ForA, pair.ForB) : (pair.ForB, pair.ForA);
        forX.ContactList.Add(new ContactPoint(pointOnY, normalTowardX, separation));
        forY.ContactList.Add(new ContactPoint(pointOnX, -normalTowardX, separation));
    }

    private void GatherSolverContacts()
    {
        // the engine makes a contact only where a dynamic body takes part, and every dynamic body is one
        // of ours: the static colliders' own hosts hold no contact not already met through a body
        for (int i = 0; i < bodies.Count; i++) bodies[i].GatherIndex = i;
        for (int i = 0; i < bodies.Count; i++) GatherFrom(bodies[i].Host, i);
    }

    private void GatherFrom(JBody? host, int index)
    {
        if (host == null) return;
        foreach (var arbiter in host.Contacts)
        {
            // a contact between two of our bodies is taken at the one earlier in the list
            var other = ReferenceEquals(arbiter.Body1, host) ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is RigidBody ob && ReferenceEquals(ob.Host, other) && ob.PhysicsWorld == this && ob.GatherIndex < index) continue;
            ref var data = ref arbiter.Handle.Data;
            if (data.UsageMask == 0) continue;
            if (!byShape.TryGetValue(data.Key.Key1, out var c1) || !byShape.TryGetValue(data.Key.Key2, out var c2)) continue;
            if (!Touchable(c1) || !Touchable(c2) || c1.IsTrigger || c2.IsTrigger || !PairAllowed(c1, c2)) continue;

            // the stored contact belongs to the pair for good: keep its materials current
            var m1 = c1.EffectiveMaterial;
            var m2 = c2.EffectiveMaterial;
            data.Restitution = PhysicsMaterial.CombinedBounce(m1, m2);
            data.Friction = PhysicsMaterial.CombinedFriction(m1, m2);

            // the solver's normal pushes Body2 away from Body1
            bool c1IsBody1 = ReferenceEquals(c1.Host, arbiter.Body1);
            var p1 = (Vector3)arbiter.Body1.Position;
            var p2 = (Vector3)arbiter.Body2.Position;
            for (int i = 0; i < 4; i++)
            {
                if ((data.UsageMask & (1u << i)) == 0) continue;
                ref var cp = ref ContactSlot(ref data, i);
                var n = (Vector3)cp.Normal;
                var onBody1 = p1 + (Vector3)cp.RelativePosition1;
                var onBody2 = p2 + (Vector3)cp.RelativePosition2;
                float sep = Vector3.Dot(onBody2 - onBody1, n);
                if (c1IsBody1) AddContact(c2, c1, onBody1, onBody2, n, sep);
                else AddContact(c1, c2, onBody1, onBody2, n, sep);
            }
        }
    }

    private static ref ContactData.Contact ContactSlot(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private bool Touchable(Collider c) => c.PhysicsWorld == this && c.Shape != null && c.IsActiveAndEnabled;

    // ---- triggers -------------------------------------------------------------------------

    /// <summary>
    /// Our own overlap pass: it sees triggers moved by transform or animation and bodies of
    /// any motion type, which the solver's pair detection does not.
    /// </summary>
    private void GatherTriggerOverlaps()
    {
        var tree = world.DynamicTree;
        foreach (var t in colliders)
        {
            if (!t.IsTrigger || !Touchable(t)) continue;
            var tHost = t.Host!;
            var tShape = t.Shape!;
            var tPos = tHost.Position;
            var tRot = tHost.Orientation;
            tShape.CalculateBoundingBox(tRot, tPos, out var box);
            candidates.Clear();
            tree.Query(candidates, box);
            foreach (var proxy in candidates)
            {
                var o = ColliderOf(proxy);
                if (o == null || ReferenceEquals(o, t) || o.IsTrigger || !Touchable(o)) continue;
                if (ReferenceEquals(o.Host, tHost)) continue; // one body does not trigger itself
                if (t.Body == null && o.Body == null) continue; // two static things never meet
                if (!PairAllowed(t, o)) continue;
                var oHost = o.Host!;
                var oShape = o.Shape!;
                var oPos = oHost.Position;
                var oRot = oHost.Orientation;
                if (!NarrowPhase.Overlap(tShape, oShape, tRot, oRot, tPos, oPos)) continue;
                long key = ((long)t.Sequence << 32) | (uint)o.Sequence;
                PairFor(triggerPairs, idleTriggerPairs, key, t, o, trigger: true).TouchedStep = StepCount;
            }
        }
    }

    // ---- dispatch -------------------------------------------------------------------------

    private void CollectEvents(Dictionary<long, Pair> pairs, Dictionary<long, Pair> idle)
    {
        dropped.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.TouchedStep == StepCount)
            {
                events.Add((pair, pair.Live ? ContactPhase.Stay : ContactPhase.Enter));
                pair.Live = true;
            }
            else
            {
                if (pair.Live) events.Add((pair, ContactPhase.Exit));
                dropped.Add(key);
            }
        }
        foreach (var key in dropped)
        {
            pairs.Remove(key, out var pair);
            pair!.Live = false;
            if (!pair.A.IsDestroyed && !pair.B.IsDestroyed) idle[key] = pair;
        }
    }

    private void DispatchContactEvents()
    {
        events.Clear();
        CollectEvents(solidPairs, idleSolidPairs);
        CollectEvents(triggerPairs, idleTriggerPairs);
        if (events.Count == 0) return;
        // the solver hands contacts over in hash order: sort so every run calls back alike
        events.Sort(static (x, y) =>
        {
            int c = x.Pair.Trigger.CompareTo(y.Pair.Trigger);
            return c != 0 ? c : x.Pair.Key.CompareTo(y.Pair.Key);
        });
        foreach (var (pair, phase) in events)
        {
            if (pair.Trigger) DeliverTrigger(pair, phase);
            else DeliverCollision(pair, phase);
        }
        events.Clear();
    }

    private void DeliverCollision(Pair pair, ContactPhase phase)
    {
        var va = pair.A.AttachedBody?.Velocity ?? Vector3.Zero;
        var vb = pair.B.AttachedBody?.Velocity ?? Vector3.Zero;
        pair.ForA.RelativeVelocity = va - vb;
        pair.ForB.RelativeVelocity = vb - va;
        DeliverCollisionTo(pair.A, pair.ForA, phase);
        DeliverCollisionTo(pair.B, pair.ForB, phase);
    }

    private void DeliverCollisionTo(Collider self, Collision collision, ContactPhase phase) =>
        Deliver(self, collisionListeners, collision, phase, "Collision", CallCollision);

    private void DeliverTrigger(Pair pair, ContactPhase phase)
    {
        DeliverTriggerTo(pair.A, pair.B, phase);
        DeliverTriggerTo(pair.B, pair.A, phase);
    }

    private void DeliverTriggerTo(Collider self, Collider other, ContactPhase phase) =>
        Deliver(self, triggerListeners, other, phase, "Trigger", CallTrigger);

    private static void CallCollision(ICollisionListener l, Collision collision, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: l.OnCollisionEnter(collision); break;
            case ContactPhase.Stay: l.OnCollisionStay(collision); break;
            default: l.OnCollisionExit(collision); break;
        }
    }

    private static void CallTrigger(ITriggerListener l, Collider other, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: l.OnTriggerEnter(other); break;
            case ContactPhase.Stay: l.OnTriggerStay(other); break;
            default: l.OnTriggerExit(other); break;
        }
    }

    /// <summary>
    /// Hands the contact to every listener of the collider in turn; a listener that throws is logged
    /// and the others still hear it.
    /// </summary>
    private static void Deliver<TListener, TArg>(Collider self, List<TListener> listeners, TArg arg, ContactPhase phase, string kind,
        Action<TListener, TArg, ContactPhase> call) where TListener : class
    {
        listeners.Clear();
        CollectListeners(self, listeners);
        foreach (var l in listeners)
        {
            try
            {
                call(l, arg, phase);
            }
            catch (Exception e) when (!self.World.RethrowComponentExceptions)
            {
                Log.Error($"{l.GetType().Name}.On{kind}{phase} on '{self.Name}': {e}");
            }
        }
    }

    /// <summary>Listeners on the collider's object, then on its body's object when that is another one.</summary>
    private static void CollectListeners<T>(Collider self, List<T> into) where T : class
    {
        if (self.IsDestroyed && !self.IsAttached) return;
        AddListeners(self.Object, into);
        var body = self.Body;
        if (body != null && body.IsAttached && !ReferenceEquals(body.Object, self.Object)) AddListeners(body.Object, into);
    }

    private static void AddListeners<T>(SceneObject o, List<T> into) where T : class
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.ComponentList)
            if (c is T t && c.IsActiveAndEnabled) into.Add(t);
    }
}
