namespace RingCircuit.Tests.Game.Session;

/// <summary>Each peer's copy of the server's time, frame and connection, with the host and a client in one process.</summary>
public sealed class BoltNetworkCacheTests
{
    [Fact]
    public void A_host_and_a_client_in_one_process_each_keep_their_own_server_time_frame_and_connection()
    {
        using var peers = new SessionPeers(network: true);
        var host = peers.Host;
        using (host.World.MakeCurrent())
        {
            host.Net.StartMultiPlayer();
            host.Net.StartServer();
        }
        peers.Until(() => host.Successes == 1, 10, "the host reports its start");
        var client = peers.AddClient();
        using (client.World.MakeCurrent()) client.Net.StartClient();
        peers.Until(() => client.Successes == 1, 10, "the client reports its start");
        using (client.World.MakeCurrent()) client.Net.ConnectEndPoint(peers.HostEndPoint);
        peers.Until(() => client.Kit.IsConnected, 300, "the client connects");
        peers.Step(10);

        var hostCache = ka.BoltNetworkCache.Of(host.World);
        var clientCache = ka.BoltNetworkCache.Of(client.World);
        Assert.NotSame(hostCache, clientCache);
        // the host has no server connection; the client's is its own link to the host
        Assert.Null(hostCache.Server);
        Assert.NotNull(clientCache.Server);
        Assert.Same(client.Kit.Server, clientCache.Server);
        Assert.Equal(host.Kit.ServerFrame, hostCache.ServerFrame);
        Assert.Equal(host.Kit.ServerTime, hostCache.ServerTime);
        Assert.Equal(client.Kit.ServerFrame, clientCache.ServerFrame);
        Assert.Equal(client.Kit.ServerTime, clientCache.ServerTime);
        Assert.True(hostCache.ServerFrame > 10, $"host frame {hostCache.ServerFrame}");

        // the class's static names read the world whose turn it is
        foreach (var (peer, cache) in new[] { (host, hostCache), (client, clientCache) })
            using (peer.World.MakeCurrent())
            {
                Assert.Same(cache.Server, ka.BoltNetworkCache.server);
                Assert.Equal(cache.ServerFrame, ka.BoltNetworkCache.serverFrame);
                Assert.Equal(cache.ServerTime, ka.BoltNetworkCache.serverTime);
            }

        // the client leaves: its copies stay as they were while the host's go on
        client.Kit.Shutdown();
        peers.Step();
        int clientFrame = clientCache.ServerFrame, hostFrame = hostCache.ServerFrame;
        float clientTime = clientCache.ServerTime;
        peers.Step(20);
        Assert.Equal(clientFrame, clientCache.ServerFrame);
        Assert.Equal(clientTime, clientCache.ServerTime);
        Assert.Equal(hostFrame + 20, hostCache.ServerFrame);
        Assert.Equal(host.Kit.ServerFrame, hostCache.ServerFrame);
        Assert.Null(hostCache.Server);
    }
}
