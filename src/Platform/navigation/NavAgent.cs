using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Navigation;

/// <summary>
/// Walks its object over its world's navigation mesh. Given a destination it finds a path at once
/// and then, every physics step (before the physics world moves the bodies, so a kinematic body on
/// the object follows in the same step), steers its velocity toward the next corner within its
/// acceleration, brakes to arrive, turns to face where it goes within its angular speed and keeps to
/// the mesh's surface. An unreachable destination is walked toward as far as the mesh allows. Agents
/// do not avoid each other. Without a mesh an agent stands still until one is there.
/// </summary>
public sealed class NavAgent : Component
{
    [Setting] private float speed = 3.5f;
    [Setting] private float acceleration = 8f;
    [Setting] private float angularSpeed = 120f;
    [Setting] private float stoppingDistance;
    [Setting] private bool autoBraking = true;
    [Setting] private float baseOffset;
    [Setting] private bool updatePosition = true;
    [Setting] private bool updateRotation = true;

    private readonly NavPath path = new();
    private int corner;
    private Vector3 destination;
    private bool wantsPath;
    private bool placed;
    private int meshVersion = -1;
    private Vector3 velocity;
    private Vector3 desiredVelocity;

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get => speed; set => speed = MathF.Max(0f, value); }
    /// <summary>How fast the velocity may change, units per second squared.</summary>
    public float Acceleration { get => acceleration; set => acceleration = MathF.Max(0f, value); }
    /// <summary>How fast the agent turns to face its way, degrees per second.</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = MathF.Max(0f, value); }
    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = MathF.Max(0f, value); }
    /// <summary>Slows down in time to stop at the destination instead of passing it at speed.</summary>
    public bool AutoBraking { get => autoBraking; set => autoBraking = value; }
    /// <summary>Height of the object above the mesh's surface.</summary>
    public float BaseOffset { get => baseOffset; set => baseOffset = value; }
    /// <summary>The agent moves its object; off, it only computes its velocity.</summary>
    public bool UpdatePosition { get => updatePosition; set => updatePosition = value; }
    public bool UpdateRotation { get => updateRotation; set => updateRotation = value; }
    /// <summary>Holds the agent where it is (it brakes to a stop) while keeping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is going; setting it finds a new path.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    public Vector3 Velocity => velocity;
    /// <summary>The velocity the agent steers toward this step.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;
    public bool HasPath => path.Status != NavPathStatus.Invalid;
    public NavPathStatus PathStatus => path.Status;
    public IReadOnlyList<Vector3> PathCorners => path.Corners;

    /// <summary>Distance left along the path; infinity without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return float.PositiveInfinity;
            var corners = path.Corners;
            float d = Vector3.Distance(Position, corners[corner]);
            for (int i = corner + 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    /// <summary>The agent's place on the mesh (its object less the base offset).</summary>
    public Vector3 Position => Transform.Position - new Vector3(0f, baseOffset, 0f);

    /// <summary>True once the agent stands on its world's mesh.</summary>
    public bool IsOnNavMesh => placed && Navigation.MeshOf(World) is { } m && m.IsOnMesh(Position);

    /// <summary>Finds the path to the point; false (and no path) when either end is off the mesh. Without a mesh yet, the path is found once there is one.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        wantsPath = true;
        var nav = World.GetService<NavigationWorld>();
        if (nav?.Mesh == null) return true;
        return FindPath(nav);
    }

    public void ResetPath()
    {
        wantsPath = false;
        path.Clear();
        corner = 0;
    }

    /// <summary>Puts the agent at the mesh point nearest to the position; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = Navigation.MeshOf(World);
        if (mesh == null || !mesh.SamplePosition(position, mesh.SnapDistance, out var p)) return false;
        Transform.Position = p + new Vector3(0f, baseOffset, 0f);
        placed = true;
        velocity = Vector3.Zero;
        if (wantsPath) FindPath(Navigation.WorldOf(World));
        return true;
    }

    private bool FindPath(NavigationWorld nav)
    {
        var mesh = nav.Mesh!;
        meshVersion = nav.Version;
        wantsPath = false;
        corner = 0;
        if (!placed) Place(mesh);
        bool ok = mesh.CalculatePath(Position, destination, path);
        if (ok && path.Corners.Count > 1) corner = 1;
        return ok;
    }

    private void Place(NavMesh mesh)
    {
        if (!mesh.SamplePosition(Position, mesh.SnapDistance, out var p)) return;
        placed = true;
        if (updatePosition) Transform.Position = p + new Vector3(0f, baseOffset, 0f);
    }

    protected internal override void PhysicsStep() => Step(World.Time.DeltaTime);

    private void Step(float dt)
    {
        var nav = World.GetService<NavigationWorld>();
        var mesh = nav?.Mesh;
        if (mesh == null || dt <= 0f) return;
        if (!placed || !mesh.IsOnMesh(Position))
        {
            // placed off the mesh (or moved off it by someone else): back onto its nearest point
            placed = false;
            Place(mesh);
            if (!placed) return;
        }
        if (wantsPath || (HasPath && meshVersion != nav!.Version)) FindPath(nav!);

        var pos = Position;
        desiredVelocity = Vector3.Zero;
        bool lastLeg = true;
        Vector3 toCorner = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            var corners = path.Corners;
            // on to the next corner once this one is reached, or as soon as the one after it is in plain
            // sight: an agent carried wide of a corner by its speed never circles back to touch it
            while (corner < corners.Count - 1 && (Flat(corners[corner] - pos).LengthSquared() < 1e-4f || !mesh.Raycast(pos, corners[corner + 1], out _)))
                corner++;
            lastLeg = corner >= corners.Count - 1;
            toCorner = Flat(corners[corner] - pos);
            float remaining = RemainingDistance;
            float wanted = remaining <= stoppingDistance + 1e-3f ? 0f : speed;
            if (autoBraking && wanted > 0f && acceleration > 0f)
                wanted = MathF.Min(wanted, MathF.Sqrt(2f * acceleration * (remaining - stoppingDistance)));
            desiredVelocity = MathEx.SafeNormalize(toCorner) * wanted;
        }
        velocity = MathEx.MoveTowards(velocity, desiredVelocity, acceleration * dt);

        var move = velocity * dt;
        // the destination is never passed: the last step ends on it
        if (HasPath && !IsStopped && lastLeg && move.Length() > toCorner.Length())
        {
            move = toCorner;
            velocity = Vector3.Zero;
        }
        var next = pos + move;
        if (mesh.Raycast(pos, next, out _))
        {
            // slide along whatever blocks the way, one axis at a time
            var alongX = pos + new Vector3(move.X, 0f, 0f);
            var alongZ = pos + new Vector3(0f, 0f, move.Z);
            if (!mesh.Raycast(pos, alongX, out _)) next = alongX;
            else if (!mesh.Raycast(pos, alongZ, out _)) next = alongZ;
            else next = pos;
            velocity = Flat(next - pos) / dt;
        }
        next = mesh.OnSurface(next);
        if (velocity.LengthSquared() > 1e-4f && updateRotation && angularSpeed > 0f)
            Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, MathEx.LookRotation(velocity, Vector3.UnitY), angularSpeed * dt);
        if (updatePosition) Transform.Position = next + new Vector3(0f, baseOffset, 0f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
