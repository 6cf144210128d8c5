using RingCircuit.Platform.Net;

namespace ka;

// The network controller refreshes the cache every physics step while this peer is the server or connected.
public static partial class BoltNetworkCache
{
    public static NetConnection? server;

    public static void Refresh(NetRuntime? kit)
    {
        if (kit == null || !kit.IsRunning || !(kit.IsServer || kit.IsConnected)) return;
        server = kit.Server;
        serverFrame = kit.ServerFrame;
        serverTime = kit.ServerTime;
    }
}
