using System.Net;
using System.Net.Sockets;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Session;

/// <summary>A player's server on real UDP: found on the LAN (asked on 127.0.0.1 only) and able to share the machine.</summary>
public sealed class LanSessionTests
{
    private static void StartSkirmish(SessionPeers peers)
    {
        var host = peers.Host;
        host.Gsi.SetGameType(GameSetupInfo.GameType.SkirmishSingles);
        using (host.World.MakeCurrent()) host.Net.StartSinglePlayer();
        peers.Until(() => host.Successes == 1, 10, "the kit reports its start");
    }

    [Fact]
    public void AStartedSkirmishIsFoundByAnotherWorldsLanQueryUnderItsHostNameUntilShutdown()
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        Assert.False(host.Kit.LanBroadcastEnabled);
        StartSkirmish(peers);
        Assert.True(host.Kit.LanBroadcastEnabled);
        int port = host.Kit.LocalPort;

        var finderWorld = peers.Runner.AddWorld("finder");
        var settings = new NetRuntimeSettings();
        settings.DiscoveryEndPoints.Add(new IPEndPoint(IPAddress.Loopback, port));
        NetRuntime finder;
        using (finderWorld.MakeCurrent())
        {
            finder = GameKit.Attach(finderWorld, settings);
            Assert.True(finder.StartClient(0));
        }
        try
        {
            using (finderWorld.MakeCurrent()) Assert.Equal(1, finder.RequestSessions());
            peers.Until(() => finder.Sessions.Count == 1, 200, "the finder hears the host's answer");
            var session = finder.Sessions[0];
            Assert.Equal(ka.SocialMgr.GameTitle, session.HostName);
            Assert.Equal(host.Kit.SessionId, session.Id);
            Assert.Equal(port, session.LanEndPoint!.Port);

            using (host.World.MakeCurrent()) host.Net.ShutdownNetwork();
            Assert.False(host.Kit.IsRunning);
            Assert.False(host.Kit.LanBroadcastEnabled);
        }
        finally
        {
            finder.Shutdown();
        }
    }

    [Fact]
    public void APlayersServerWhosePortIsTakenListensOnAFreeOneAndSaysSoOnce()
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        int taken = WorldSettings.Of(host.World).serverPort;
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Any, taken));

        StartSkirmish(peers);
        Assert.True(host.Kit.IsRunning);
        Assert.NotEqual(taken, host.Kit.LocalPort);
        Assert.Equal(host.Kit.LocalPort, WorldSettings.Of(host.World).serverPort);
        var said = peers.Log.Lines.Where(l => l.Text.Contains($"UDP port {taken} is taken")).ToList();
        Assert.Single(said);
        Assert.Equal(LogLevel.Warning, said[0].Level);
        Assert.Contains($"port {host.Kit.LocalPort} instead", said[0].Text);
    }
}
