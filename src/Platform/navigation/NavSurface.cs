using System.Numerics;
using RingCircuit.Platform.Engine;
using PhysicsApi = RingCircuit.Platform.Physics.Physics;

namespace RingCircuit.Platform.Navigation;

/// <summary>
/// The scene's navigation mesh as scene content: the bake's settings, baked when the surface
/// starts (after the scene's colliders are in place) and made its world's mesh. Baking again
/// after the scene changed replaces the mesh; disabling the surface takes its mesh away.
/// </summary>
public sealed class NavSurface : Component
{
    [Setting] private float cellSize = 0.25f;
    [Setting] private float agentRadius = 0.5f;
    [Setting] private float agentHeight = 2f;
    [Setting] private float maxStepHeight = 0.3f;
    [Setting] private float maxSlope = 45f;
    [Setting] private int walkableLayers = PhysicsApi.AllLayers;
    [Setting] private int obstacleLayers = PhysicsApi.AllLayers;
    [Setting] private Vector3 boundsMin;
    [Setting] private Vector3 boundsMax;
    [Setting] private bool bakeOnStart = true;

    public float CellSize { get => cellSize; set => cellSize = value; }
    public float AgentRadius { get => agentRadius; set => agentRadius = value; }
    public float AgentHeight { get => agentHeight; set => agentHeight = value; }
    public float MaxStepHeight { get => maxStepHeight; set => maxStepHeight = value; }
    public float MaxSlope { get => maxSlope; set => maxSlope = value; }
    public int WalkableLayers { get => walkableLayers; set => walkableLayers = value; }
    public int ObstacleLayers { get => obstacleLayers; set => obstacleLayers = value; }
    /// <summary>The bake box; an empty one (the default) takes the walkable colliders' bounds.</summary>
    public Vector3 BoundsMin { get => boundsMin; set => boundsMin = value; }
    public Vector3 BoundsMax { get => boundsMax; set => boundsMax = value; }
    public bool BakeOnStart { get => bakeOnStart; set => bakeOnStart = value; }

    public NavMesh? Mesh { get; private set; }

    public NavBakeSettings Settings => new()
    {
        CellSize = cellSize,
        AgentRadius = agentRadius,
        AgentHeight = agentHeight,
        MaxStepHeight = maxStepHeight,
        MaxSlope = maxSlope,
        WalkableLayers = walkableLayers,
        ObstacleLayers = obstacleLayers,
        BoundsMin = boundsMin,
        BoundsMax = boundsMax,
    };

    protected internal override void Start()
    {
        if (bakeOnStart && Mesh == null) Bake();
    }

    /// <summary>Bakes from the world's colliders as they stand now and makes the result the world's mesh.</summary>
    public NavMesh Bake()
    {
        Mesh = NavMeshBaker.Bake(PhysicsApi.WorldOf(World), Settings);
        Navigation.WorldOf(World).Mesh = Mesh;
        Log.Info($"Navigation: baked '{Object.Name}': {Mesh.Width} x {Mesh.Depth} cells, {Mesh.WalkableCellCount} walkable");
        return Mesh;
    }

    protected internal override void OnDisabled()
    {
        var nav = World.GetService<NavigationWorld>();
        if (nav != null && Mesh != null && ReferenceEquals(nav.Mesh, Mesh)) nav.Mesh = null;
    }

    protected internal override void OnEnabled()
    {
        if (Mesh != null) Navigation.WorldOf(World).Mesh = Mesh;
    }
}
