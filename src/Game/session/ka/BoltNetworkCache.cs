using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace ka;

/// <summary>
/// One world's copies of its kit's server connection, server time and server frame, refreshed by
/// the network controller every physics step while the kit runs as server or connected client, and
/// left as they were otherwise. Each peer has its own, so peers in one process never read each
/// other's; the static names read the current world's.
/// </summary>
public sealed class BoltNetworkCache : IFrameService
{
    /// <summary>The server time last copied, seconds.</summary>
    public float ServerTime { get; private set; }
    public int ServerFrame { get; private set; }
    /// <summary>The kit's connection to the server when last copied; none on the server itself.</summary>
    public NetConnection? Server { get; private set; }

    /// <summary>The world's cache, empty until its first refresh.</summary>
    public static BoltNetworkCache Of(GameWorld world)
    {
        var c = world.GetService<BoltNetworkCache>();
        if (c == null)
        {
            c = new BoltNetworkCache();
            world.AddService(c);
        }
        return c;
    }

    /// <summary>The current world's cached server time, seconds.</summary>
    public static float serverTime => Of(GameWorld.Current).ServerTime;
    /// <summary>The current world's cached server frame.</summary>
    public static int serverFrame => Of(GameWorld.Current).ServerFrame;
    /// <summary>The current world's cached connection to the server.</summary>
    public static NetConnection? server => Of(GameWorld.Current).Server;

    public void Refresh(NetRuntime? kit)
    {
        if (kit == null || !kit.IsRunning || !(kit.IsServer || kit.IsConnected)) return;
        Server = kit.Server;
        ServerFrame = kit.ServerFrame;
        ServerTime = kit.ServerTime;
    }
}
