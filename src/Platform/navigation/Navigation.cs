using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Navigation;

/// <summary>The navigation of one game world: the mesh its agents walk on (none until one is baked or set).</summary>
public sealed class NavigationWorld : IFrameService
{
    internal NavigationWorld(GameWorld game) => Game = game;

    public GameWorld Game { get; }

    /// <summary>The mesh every agent of the world walks on; replacing it makes the agents find their paths again.</summary>
    public NavMesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            Version++;
        }
    }

    /// <summary>Counts the changes of mesh, so an agent knows when its path belongs to an old one.</summary>
    public int Version { get; private set; }

    private NavMesh? mesh;
}

/// <summary>The navigation of a world.</summary>
public static class Navigation
{
    /// <summary>The world's navigation (made on first use).</summary>
    public static NavigationWorld WorldOf(GameWorld game)
    {
        var n = game.GetService<NavigationWorld>();
        if (n == null)
        {
            n = new NavigationWorld(game);
            game.AddService(n);
        }
        return n;
    }

    public static NavMesh? MeshOf(GameWorld game) => game.GetService<NavigationWorld>()?.Mesh;

    /// <summary>The nearest point of the world's mesh within the distance; false without a mesh or a point.</summary>
    public static bool SamplePosition(GameWorld game, System.Numerics.Vector3 point, float maxDistance, out System.Numerics.Vector3 nearest)
    {
        nearest = point;
        return MeshOf(game)?.SamplePosition(point, maxDistance, out nearest) == true;
    }
}
