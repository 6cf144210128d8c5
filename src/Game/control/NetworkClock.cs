using RingCircuit.Platform.Engine;

/// <summary>Finds a peer's network clock among its world's services.</summary>
public static class NetworkClock
{
    public static INetworkClock? Of(GameWorld world) => world.GetService<INetworkClock>();
}
