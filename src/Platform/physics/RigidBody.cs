using Jitter2.LinearMath;
using System.Numerics;
using RingCircuit.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RingCircuit.Platform.Physics;

/// <summary>How an added force is turned into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force over this physics step: dv = F / m * dt.</summary>
    Force = 0,
    /// <summary>An acceleration over this physics step, whatever the mass: dv = a * dt.</summary>
    Acceleration = 1,
    /// <summary>A change of momentum, at once: dv = J / m.</summary>
    Impulse = 2,
    /// <summary>A change of velocity, at once, whatever the mass.</summary>
    VelocityChange = 3,
}

/// <summary>Axes a body may not move or turn about (world axes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Smoothing of the drawn pose between physics steps (kept as a setting for the renderer).</summary>
public enum BodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}

/// <summary>
/// Collision detection of a body. Any continuous mode on a body whose solid collider is a
/// sphere moves it by swept motion: it never passes through a surface and bounces by its
/// materials' restitution. Other bodies keep the setting as a value.
/// </summary>
public enum CollisionDetection
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

/// <summary>
/// A body moved by the physics world. Dynamic bodies move under velocity, gravity, forces,
/// drag and contacts; kinematic ones follow their transform (or MovePosition/MoveRotation),
/// pushing dynamic bodies out of the way. Velocity and angular velocity (rad/s) are read and
/// written at any time; impulses and velocity changes show in Velocity at once, forces and
/// accelerations at the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    [Setting] private float mass = 1f;
    [Setting] private float drag;
    [Setting] private float angularDrag = 0.05f;
    [Setting] private bool useGravity = true;
    [Setting] private bool isKinematic;
    [Setting] private BodyInterpolation interpolation;
    [Setting] private CollisionDetection collisionDetection;
    [Setting] private BodyConstraints constraints;

    private Vector3 velocity;
    private Vector3 angularVelocity;

    // ---- physics-world bookkeeping -------------------------------------------------------
    internal PhysicsWorld? PhysicsWorld;
    internal int Sequence;
    internal JBody? Host;
    internal readonly List<Collider> Colliders = new();
    internal bool MassDirty
    {
        get => massDirty;
        set { massDirty = value; if (value) PhysicsWorld?.MarkUnsynced(); }
    }
    internal bool SettingsDirty
    {
        get => settingsDirty;
        set { settingsDirty = value; if (value) PhysicsWorld?.MarkUnsynced(); }
    }
    private bool massDirty = true, settingsDirty = true;
    internal Vector3 ForceSum;         // force and acceleration waiting for the next step, as dv/dt
    internal Vector3 TorqueSum;        // torque waiting for the next step
    internal Vector3 AngularAccelerationSum;
    internal int GatherIndex;          // place in its world's body list while contacts are gathered
    internal bool SweptNow;            // moved by swept motion in the current step
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;
    internal Vector3 LastPosition;     // the pose the physics world last wrote or read
    internal Quaternion LastRotation = Quaternion.Identity;
    internal (Vector3 Position, Quaternion Rotation) DriveTarget; // where a kinematic drive is taking it this step
    // a query placed the engine's body where the transform is now; the step puts it back first
    internal bool PlacedForQuery;
    internal (JVector Position, JQuaternion Orientation) PoseBeforeQuery;
    internal (Vector3 Position, Quaternion Rotation) PoseForQuery;

    private bool paused;
    private bool pausedWasKinematic;
    private Vector3 pausedVelocity, pausedAngularVelocity, pausedPosition;
    private Quaternion pausedRotation;

    public float Mass
    {
        get => mass;
        set { value = MathF.Max(value, 1e-6f); if (mass != value) { mass = value; MassDirty = true; } }
    }

    /// <summary>Linear drag per second: v is multiplied by 1 / (1 + drag * dt) each step.</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }
    public bool UseGravity { get => useGravity; set => useGravity = value; }

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic != value) { isKinematic = value; SettingsDirty = true; } }
    }

    public BodyInterpolation Interpolation { get => interpolation; set => interpolation = value; }

    public CollisionDetection CollisionDetection
    {
        get => collisionDetection;
        set { if (collisionDetection != value) { collisionDetection = value; SettingsDirty = true; } }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set { if (constraints != value) { constraints = value; SettingsDirty = true; velocity = MaskLinear(velocity); angularVelocity = MaskAngular(angularVelocity); } }
    }

    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = MaskLinear(value);
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set => angularVelocity = MaskAngular(value);
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body moves by swept-sphere motion (continuous mode on a sphere).</summary>
    public bool UsesSweptMotion => collisionDetection != CollisionDetection.Discrete && SweptSphere != null;

    public bool IsPaused => paused;

    /// <summary>Adds a force in the given mode, through the body's origin.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceSum += force / mass; break;
            case ForceMode.Acceleration: ForceSum += force; break;
            case ForceMode.Impulse: Velocity = velocity + force / mass; break;
            case ForceMode.VelocityChange: Velocity = velocity + force; break;
        }
    }

    /// <summary>Adds a force at a world point: the part off the origin also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(point)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(point - Transform.Position, force);
        // a velocity change at a point is the impulse of the same velocity change at the origin
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) torque *= mass;
        AddTorqueInternal(torque, mode is ForceMode.Force or ForceMode.Acceleration);
    }

    /// <summary>Adds a torque; Force and Acceleration act over the next step, the others at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Acceleration: AngularAccelerationSum += torque; break;
            case ForceMode.VelocityChange: AngularVelocity = angularVelocity + torque; break;
            default: AddTorqueInternal(torque, mode == ForceMode.Force); break;
        }
    }

    private void AddTorqueInternal(Vector3 torque, bool overStep)
    {
        if (overStep) TorqueSum += torque;
        else AngularVelocity = angularVelocity + InverseInertiaTimes(torque);
    }

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - Transform.Position);

    /// <summary>Moves a kinematic body to the position over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        MoveTargetPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (float.IsNaN(rotation.X) || rotation.LengthSquared() < 1e-12f) return;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Holds the body still, keeping pose and velocities to give back at Resume.</summary>
    public void Pause()
    {
        if (paused) return;
        paused = true;
        pausedWasKinematic = isKinematic;
        pausedVelocity = velocity;
        pausedAngularVelocity = angularVelocity;
        pausedPosition = Transform.Position;
        pausedRotation = Transform.Rotation;
        velocity = angularVelocity = Vector3.Zero;
        ForceSum = TorqueSum = AngularAccelerationSum = Vector3.Zero;
        IsKinematic = true;
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        IsKinematic = pausedWasKinematic;
        Transform.Position = pausedPosition;
        Transform.Rotation = pausedRotation;
        MoveTargetPosition = null;
        MoveTargetRotation = null;
        velocity = pausedVelocity;
        angularVelocity = pausedAngularVelocity;
    }

    /// <summary>Copies the settings (not pose nor velocity): mass, drag, angular drag, gravity, kinematic, interpolation, collision detection, constraints.</summary>
    public void CopySettingsFrom(RigidBody other)
    {
        Mass = other.mass;
        Drag = other.drag;
        AngularDrag = other.angularDrag;
        UseGravity = other.useGravity;
        IsKinematic = other.isKinematic;
        Interpolation = other.interpolation;
        CollisionDetection = other.collisionDetection;
        Constraints = other.constraints;
    }

    /// <summary>The first solid, enabled sphere of the body: the one swept motion uses.</summary>
    internal SphereCollider? SweptSphere
    {
        get
        {
            foreach (var c in Colliders)
                if (!c.IsTrigger && c.IsActiveAndEnabled) return c as SphereCollider;
            return null;
        }
    }

    internal bool IsDynamic => !isKinematic;

    internal void SetVelocitiesFromSolver(Vector3 v, Vector3 w)
    {
        velocity = MaskLinear(v);
        angularVelocity = MaskAngular(w);
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((constraints & BodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & BodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & BodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 w)
    {
        if ((constraints & BodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraints & BodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraints & BodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    internal Vector3 InverseInertiaTimes(Vector3 torque)
    {
        if (Host == null) return torque / mass;
        var m = Host.Data.InverseInertiaWorld;
        return MaskAngular(new Vector3(
            m.M11 * torque.X + m.M12 * torque.Y + m.M13 * torque.Z,
            m.M21 * torque.X + m.M22 * torque.Y + m.M23 * torque.Z,
            m.M31 * torque.X + m.M32 * torque.Y + m.M33 * torque.Z));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnabled() => Physics.WorldOf(World).Register(this);

    protected internal override void OnDisabled() => PhysicsWorld?.Unregister(this);
}
