using System.Numerics;

namespace RingCircuit.Platform.Navigation;

/// <summary>
/// How a navigation mesh is baked from a scene's colliders: the grid's cell size, the walking
/// agent's size and what it can climb, which layers carry walkable surfaces and which hold
/// obstacles, and the box the bake looks in (empty: the walkable colliders' own bounds).
/// </summary>
public sealed class NavBakeSettings
{
    /// <summary>Edge of one grid cell, world units; smaller is finer and slower to bake.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>The agent's radius: walkable cells keep at least this much from obstacles and drops.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>The agent's height: an obstacle lower than this above a surface blocks it.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>The largest height difference between neighbouring cells that an agent steps over.</summary>
    public float MaxStepHeight { get; init; } = 0.3f;

    /// <summary>Steepest walkable surface, degrees from level.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Layers whose upward surfaces are walked on.</summary>
    public int WalkableLayers { get; init; } = ~0;

    /// <summary>Layers whose colliders stand in the way.</summary>
    public int ObstacleLayers { get; init; } = ~0;

    public Vector3 BoundsMin { get; init; }
    public Vector3 BoundsMax { get; init; }

    public bool HasBounds => BoundsMax.X > BoundsMin.X && BoundsMax.Y > BoundsMin.Y && BoundsMax.Z > BoundsMin.Z;
}
