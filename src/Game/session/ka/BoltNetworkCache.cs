using RingCircuit.Platform.Net;

namespace ka;

/// <summary>Copies of the kit's server time and frame, refreshed every physics step while the kit runs.</summary>
public static class BoltNetworkCache
{
    public static float serverTime;
    public static int serverFrame;

    // The network controller refreshes the cache every physics step while this peer is the server or connected.
    public static NetConnection? server;

    public static void Refresh(NetRuntime? kit)
    {
        if (kit == null || !kit.IsRunning || !(kit.IsServer || kit.IsConnected)) return;
        server = kit.Server;
        serverFrame = kit.ServerFrame;
        serverTime = kit.ServerTime;
    }
}
