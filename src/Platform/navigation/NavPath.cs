using System.Numerics;

namespace RingCircuit.Platform.Navigation;

/// <summary>What a path query found.</summary>
public enum NavPathStatus
{
    /// <summary>No path: an end could not be placed on the mesh.</summary>
    Invalid = 0,
    /// <summary>The path reaches the destination.</summary>
    Complete = 1,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial = 2,
}

/// <summary>
/// A path over a navigation mesh: its corners from the start to the end, both included. A path is
/// refilled by each query it is handed to, so one path can serve every query of its owner.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> corners = new();

    public IReadOnlyList<Vector3> Corners => corners;
    public NavPathStatus Status { get; internal set; }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}
