using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RingCircuit.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RingCircuit.Platform.Physics;

/// <summary>
/// The physics of one game world, stepped in the frame's physics phase. Jitter2 solves the
/// bodies; this layer owns gravity, forces and drag (as velocity changes before the solve,
/// so nothing lags a step), kinematic drive, layers and ignore pairs, materials, the
/// swept-sphere motion of fast balls, trigger overlaps and every contact callback, which
/// it delivers after the solve in a fixed order.
/// </summary>
public sealed partial class PhysicsWorld : IFrameService, IDisposable
{
    /// <summary>Gap a swept sphere keeps from what it strikes, so it never starts a step inside a surface.</summary>
    public const float SweepSkin = 0.01f;
    /// <summary>Approach speeds below this do not bounce; resting contacts settle instead of chattering.</summary>
    public const float BounceThreshold = 1f;

    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<ulong, Collider> byShape = new();
    private readonly uint[] layerMatrix = new uint[32];
    private readonly HashSet<(int, int)> ignoredPairs = new();
    private readonly List<Collider> pendingAttach = new();
    private readonly PairTable pairTable;
    private int nextSequence = 1;
    private bool reattachAll;
    private bool unsynced; // a component's flags, a pending attach or a re-attach of all wait for the next sync
    private bool disposed;

    internal PhysicsWorld(GameWorld game)
    {
        Game = game;
        Array.Fill(layerMatrix, uint.MaxValue);
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero,
            SubstepCount = 1,
            AllowDeactivation = false,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        pairTable = new PairTable(world.DynamicTree);
        InitQueries();
    }

    public GameWorld Game { get; }

    /// <summary>Gravity applied to bodies that use it, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    public IReadOnlyList<RigidBody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;

    internal World Engine => world;

    void IFrameService.SimulatePhysics(float step) => Step(step);

    // ---- registration ---------------------------------------------------------------------

    internal void Register(RigidBody b)
    {
        if (b.PhysicsWorld == this || disposed) return;
        b.PhysicsWorld = this;
        if (b.Sequence == 0) b.Sequence = nextSequence++;
        bodies.Add(b);
        var host = world.CreateRigidBody();
        host.AffectedByGravity = false;
        host.Damping = (0f, 0f);
        host.EnableCcd = false;
        host.Tag = b;
        host.Position = b.Transform.Position;
        host.Orientation = b.Transform.Rotation;
        b.Host = host;
        b.PlacedForQuery = false;
        b.LastPosition = b.Transform.Position;
        b.LastRotation = b.Transform.Rotation;
        b.MassDirty = b.SettingsDirty = true;
        reattachAll = true;
        unsynced = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (b.PhysicsWorld != this) return;
        ReleaseJointsOf(b);
        foreach (var c in b.Colliders.ToArray()) DetachShape(c);
        b.Colliders.Clear();
        bodies.Remove(b);
        if (b.Host != null) world.Remove(b.Host);
        b.Host = null;
        b.PhysicsWorld = null;
        reattachAll = true;
        unsynced = true;
    }

    internal void Register(Collider c)
    {
        if (c.PhysicsWorld == this || disposed) return;
        c.PhysicsWorld = this;
        if (c.Sequence == 0) c.Sequence = nextSequence++;
        colliders.Add(c);
        c.ShapeDirty = true;
        pendingAttach.Add(c);
        unsynced = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.PhysicsWorld != this) return;
        DetachShape(c);
        colliders.Remove(c);
        pendingAttach.Remove(c);
        c.Body = null;
        c.PhysicsWorld = null;
    }

    internal void OnColliderChanged(Collider c)
    {
        // a trigger flag or size change alters what touches what: rebuilt before the next step or query
        if (c.Body != null) c.Body.SettingsDirty = true;
    }

    /// <summary>Nearest registered, enabled body at or above the collider's object.</summary>
    private RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.Object.ComponentList)
                if (comp is RigidBody rb && rb.PhysicsWorld == this && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var b = FindBody(c);
        if (b == c.Body && c.Shape != null) return;
        DetachShape(c);
        c.Body = b;
        c.ShapeDirty = true;
    }

    private void DetachShape(Collider c)
    {
        if (c.Shape != null)
        {
            byShape.Remove(c.Shape.ShapeId);
            if (c.OwnsHost)
            {
                if (c.Host != null) world.Remove(c.Host);
            }
            else if (c.Host != null && c.Host.Shapes.Contains(c.Shape))
            {
                c.Host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }
        }
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.MassDirty = c.Body.SettingsDirty = true;
        }
        c.Shape = null;
        c.Host = null;
        c.OwnsHost = false;
        c.ShapeDirty = true;
    }

    private void BuildShape(Collider c)
    {
        DetachShape(c);
        var scale = c.Transform.LossyScale;
        var primitive = c.CreatePrimitive(scale);
        JBody host;
        Vector3 relPos;
        Quaternion relRot;
        if (c.Body is { Host: { } bodyHost } b)
        {
            host = bodyHost;
            (relPos, relRot) = RelativePose(b, c);
            b.Colliders.Add(c);
            b.MassDirty = b.SettingsDirty = true;
            c.OwnsHost = false;
        }
        else
        {
            c.Body = null;
            host = world.CreateRigidBody();
            host.AffectedByGravity = false;
            host.Damping = (0f, 0f);
            host.Tag = c;
            host.Position = c.Transform.Position;
            host.Orientation = c.Transform.Rotation;
            c.LastStaticPosition = c.Transform.Position;
            c.LastStaticRotation = c.Transform.Rotation;
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
            c.OwnsHost = true;
        }
        var (offset, rotation) = ShapeOffset(c, relPos, relRot, scale);
        var shape = new TransformedShape(primitive, offset, JMatrix.CreateFromQuaternion(rotation));
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        RefreshBounds(shape);
        if (c.OwnsHost)
        {
            host.MotionType = MotionType.Static;
            ApplyMaterial(host, c);
            // the engine's step need not refit or rescan a static shape: placing it again re-inserts it,
            // and the bodies that move still find it
            world.DynamicTree.DeactivateProxy(shape);
        }
        c.Host = host;
        c.Shape = shape;
        c.LastLocalOffset = relPos;
        c.LastLocalRotation = relRot;
        c.LastScale = scale;
        c.ShapeDirty = false;
        byShape[shape.ShapeId] = c;
    }

    /// <summary>Queries before the next step must see a new or moved shape where it now is.</summary>
    internal void RefreshBounds(RigidBodyShape shape)
    {
        shape.UpdateWorldBoundingBox(0f);
        world.DynamicTree.Update(shape);
    }

    private static (Vector3, Quaternion) RelativePose(RigidBody b, Collider c)
    {
        if (ReferenceEquals(c.Object, b.Object)) return (Vector3.Zero, Quaternion.Identity);
        return RelativePose(b.Transform.Position, Quaternion.Conjugate(b.Transform.Rotation), c);
    }

    /// <summary>A child collider's pose in its body's frame, given the body's position and inverse rotation.</summary>
    private static (Vector3, Quaternion) RelativePose(Vector3 bodyPos, Quaternion inverseBodyRot, Collider c)
    {
        var pos = Vector3.Transform(c.Transform.Position - bodyPos, inverseBodyRot);
        var rot = Quaternion.Normalize(inverseBodyRot * c.Transform.Rotation);
        return (pos, rot);
    }

    private static (JVector, Quaternion) ShapeOffset(Collider c, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        return (offset, Quaternion.Normalize(relRot * c.PrimitiveRotation));
    }

    /// <summary>
    /// Brings the engine's bodies and shapes in line with the components before a step or query;
    /// true when it found anything to do.
    /// </summary>
    internal bool Sync()
    {
        bool changed = false;
        if (unsynced)
        {
            // cleared before the walk: what the walk itself marks is looked at again next time
            unsynced = false;
            changed = SyncComponents();
        }
        if (joints.Count > 0)
        {
            SyncJoints();
            changed = true;
        }
        return changed;
    }

    /// <summary>A collider or body of this world has something the engine does not know yet.</summary>
    internal void MarkUnsynced() => unsynced = true;

    private bool SyncComponents()
    {
        bool changed = false;
        if (reattachAll)
        {
            reattachAll = false;
            pendingAttach.Clear();
            foreach (var c in colliders) Attach(c);
            changed = true;
        }
        else if (pendingAttach.Count > 0)
        {
            foreach (var c in pendingAttach) Attach(c);
            pendingAttach.Clear();
            changed = true;
        }
        foreach (var c in colliders)
        {
            if (c.ShapeDirty)
            {
                BuildShape(c);
                changed = true;
            }
        }
        foreach (var b in bodies)
        {
            if (b.MassDirty)
            {
                UpdateMass(b);
                changed = true;
            }
            if (b.SettingsDirty)
            {
                ApplySettings(b);
                changed = true;
            }
        }
        return changed;
    }

    private static void UpdateMass(RigidBody b)
    {
        b.MassDirty = false;
        var host = b.Host!;
        var inertia = new JSymmetricMatrix();
        float shapeMass = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || c.Shape == null) continue;
            c.Shape.CalculateMassInertia(out var i, out _, out var m);
            inertia += i;
            shapeMass += m;
        }
        // triggers never weigh; a body without solid shapes turns like a unit sphere of its mass
        inertia = shapeMass > 0f
            ? JSymmetricMatrix.Multiply(inertia, b.Mass / shapeMass)
            : JSymmetricMatrix.CreateScale(0.4f * b.Mass, 0.4f * b.Mass, 0.4f * b.Mass);
        host.SetMassInertia(inertia, b.Mass, false);
    }

    private static void ApplySettings(RigidBody b)
    {
        b.SettingsDirty = false;
        var host = b.Host!;
        bool swept = b.UsesSweptMotion;
        b.SweptNow = swept;
        var type = b.IsKinematic || swept ? MotionType.Kinematic : MotionType.Dynamic;
        if (host.MotionType != type) host.MotionType = type;
        var axes = MotionAxes.All;
        var k = b.Constraints;
        if ((k & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((k & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((k & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((k & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((k & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((k & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        host.AllowedMotion = axes;
        var first = FirstSolid(b);
        if (first != null) ApplyMaterial(host, first);
    }

    private static Collider? FirstSolid(RigidBody b)
    {
        foreach (var c in b.Colliders) if (!c.IsTrigger) return c;
        return null;
    }

    private static void ApplyMaterial(JBody host, Collider c)
    {
        // the engine combines per body by maximum at a contact's birth; the arbiters are corrected after each step
        var m = c.EffectiveMaterial;
        host.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);
        host.Friction = MathF.Max(0f, m.Friction);
    }

    // ---- layers and ignore pairs ----------------------------------------------------------

    public bool LayersCollide(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (layerMatrix[a] & (1u << b)) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers run from 0 to 31");
        if (LayersCollide(a, b) == collide) return;
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
        // the engine keeps contacts it already has: drop them so the change takes effect now
        foreach (var c in colliders)
            if ((c.Layer == a || c.Layer == b) && c.Host is { } h && h.MotionType != MotionType.Static) h.ClearContactCache();
        foreach (var c in colliders)
            if ((c.Layer == a || c.Layer == b) && c.OwnsHost && c.Host != null) c.Host.ClearContactCache();
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(IgnoreKey(a, b));

    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (ReferenceEquals(a, b)) return;
        var key = IgnoreKey(a, b);
        if (!ignore)
        {
            ignoredPairs.Remove(key);
            return;
        }
        if (!ignoredPairs.Add(key)) return;
        if (a.Shape != null && b.Shape != null)
        {
            ulong x = a.Shape.ShapeId, y = b.Shape.ShapeId;
            if (world.GetArbiter(Math.Min(x, y), Math.Max(x, y), out var arbiter)) world.Remove(arbiter);
        }
    }

    private static (int, int) IgnoreKey(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    /// <summary>Layer matrix and ignore pairs; both colliders live and enabled.</summary>
    internal bool PairAllowed(Collider a, Collider b) =>
        LayersCollide(a.Layer, b.Layer) && (ignoredPairs.Count == 0 || !ignoredPairs.Contains(IgnoreKey(a, b)));

    internal Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;
        public PairFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // the engine itself skips a pair without a dynamic body (walls meeting walls): no lookups for it
            if (proxyA is RigidBodyShape { RigidBody.MotionType: not MotionType.Dynamic }
                && proxyB is RigidBodyShape { RigidBody.MotionType: not MotionType.Dynamic }) return false;
            var a = owner.ColliderOf(proxyA);
            var b = owner.ColliderOf(proxyB);
            if (a == null || b == null) return false;
            // triggers report through our own overlap pass; swept bodies resolve their own contacts
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a.Body is { SweptNow: true } || b.Body is { SweptNow: true }) return false;
            return owner.PairAllowed(a, b);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
