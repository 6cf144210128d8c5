/*
 * Runs a started single-player host on real UDP sockets and checks that LAN queries find it, that
 * the game's switches decide where a client kit looks for sessions, and that a taken port is
 * swapped for a free one. Each test builds a SessionPeers, changes settings or fields before the
 * start, then steps frames until a condition holds. The finder is a second kit in an extra world
 * of the same runner, so stepping the peers drives both ends of a query. The routes test alone
 * uses the in-memory network and reads only the settings that the start leaves behind.
 */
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
    /// <summary>
    /// Successes is raised by the notifySuccess callback that SessionPeer hooks up. The wait asks
    /// for exactly 1, so this works once per host: a second start would take the count to 2 and the
    /// wait would fail.
    /// </summary>
    private static void StartSkirmish(SessionPeers peers)
    {
        var host = peers.Host;
        host.Gsi.SetGameType(GameSetupInfo.GameType.SkirmishSingles);
        using (host.World.MakeCurrent()) host.Net.StartSinglePlayer();
        peers.Until(() => host.Successes == 1, 10, "the kit reports its start");
    }

    /// <summary>A client kit in a world of its own that asks only the given end point for LAN games.</summary>
    private static NetRuntime StartFinder(SessionPeers peers, IPEndPoint ask, bool bindAnyAddress = false)
    {
        var finderWorld = peers.Runner.AddWorld("finder");
        var settings = new NetRuntimeSettings();
        if (bindAnyAddress) settings.Transport.BindAddress = IPAddress.Any;
        settings.DiscoveryEndPoints.Add(ask);
        using (finderWorld.MakeCurrent())
        {
            var finder = GameKit.Attach(finderWorld, settings);
            // Port 0 asks for any free port, so the finder does not compete with the host for one.
            Assert.True(finder.StartClient(0));
            return finder;
        }
    }

    [Fact]
    public void AStartedSkirmishIsFoundByAnotherWorldsLanQueryUnderItsHostNameUntilShutdown()
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        // The flag is read on both sides of the start, which shows that the start turned it on.
        Assert.False(host.Kit.LanBroadcastEnabled);
        StartSkirmish(peers);
        Assert.True(host.Kit.LanBroadcastEnabled);
        int port = host.Kit.LocalPort;

        var finder = StartFinder(peers, new IPEndPoint(IPAddress.Loopback, port));
        try
        {
            // The count matches the single entry in DiscoveryEndPoints.
            using (finder.World.MakeCurrent()) Assert.Equal(1, finder.RequestSessions());
            peers.Until(() => finder.Sessions.Count == 1, 200, "the finder hears the host's answer");
            var session = finder.Sessions[0];
            // The name a LAN session carries is the game's title, not the player's name.
            Assert.Equal(ka.SocialMgr.GameTitle, session.HostName);
            Assert.Equal(host.Kit.SessionId, session.Id);
            Assert.Equal(port, session.LanEndPoint!.Port);

            // The end of discovery is read from the stopped kit and the cleared flag; no second
            // query is sent.
            using (host.World.MakeCurrent()) host.Net.ShutdownNetwork();
            Assert.False(host.Kit.IsRunning);
            Assert.False(host.Kit.LanBroadcastEnabled);
        }
        finally
        {
            // SessionPeers.Dispose shuts down only Host and Clients. The finder is in neither, so
            // its socket has to be closed here, also when an assert fails.
            finder.Shutdown();
        }
    }

    /// <summary>
    /// Only "unicast" is compared in the test; any other text takes the broadcast address.
    /// </summary>
    public static TheoryData<string> LanTargets => new() { "unicast", "subnet broadcast" };

    [Theory]
    [MemberData(nameof(LanTargets))]
    public void AStartedSkirmishAnswersALanQuerySentTo(string target)
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        // a broadcast reaches sockets bound to every address; the loopback net's broadcast stays on this machine
        host.Kit.Settings.Transport.BindAddress = IPAddress.Any;
        // The start opens the socket, so the loopback address that SessionPeer put in BindAddress
        // has to be replaced before this call.
        StartSkirmish(peers);
        int port = host.Kit.LocalPort;

        var finder = StartFinder(peers, new IPEndPoint(target == "unicast" ? IPAddress.Loopback : IPAddress.Parse("127.255.255.255"), port), bindAnyAddress: true);
        try
        {
            using (finder.World.MakeCurrent()) Assert.Equal(1, finder.RequestSessions());
            // Real packets need real time, while stepped frames may pass much faster, so this wait
            // is bounded by ten seconds of clock time instead of a frame count. On a timeout the
            // loop just ends and Assert.Single below reports the failure.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (finder.Sessions.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                peers.Step();
                Thread.Sleep(1);
            }
            var session = Assert.Single(finder.Sessions);
            Assert.Equal(host.Kit.SessionId, session.Id);
            Assert.Equal(new IPEndPoint(IPAddress.Loopback, port), session.LanEndPoint);
            Assert.False(session.HasWan);
        }
        finally
        {
            finder.Shutdown();
        }
    }

    /// <summary>
    /// A null "-master" keeps the default address, and a null directory means that no master server
    /// end point is expected. The third row gives an address but switches master-server games off,
    /// so it still expects null.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, bool, string?> SessionRoutes => new()
    {
        // case, LAN games, master-server games, "-master", a list of hosts given, expected directory
        { "the game's defaults", true, true, null, false, WorldSettings.DefaultMasterServerAddress },
        { "-master names the directory", true, true, "127.0.0.1:6123", false, "127.0.0.1:6123" },
        { "master-server games off", true, false, "127.0.0.1:6123", false, null },
        { "LAN games off", false, true, null, false, WorldSettings.DefaultMasterServerAddress },
        { "a list of hosts to ask", true, true, null, true, WorldSettings.DefaultMasterServerAddress },
    };

    [Theory]
    [MemberData(nameof(SessionRoutes))]
    public void AStartedKitFindsSessionsByTheRoutesTheGameSets(string kase, bool lan, bool master, string? masterSwitch, bool list, string? directory)
    {
        using var peers = new SessionPeers(network: true);
        var p = peers.Host;
        p.Net.enableLANGames = lan;
        p.Net.enableMasterServerGames = master;
        // The row's value goes straight into the world's settings and has to be there before
        // StartClient reads them.
        if (masterSwitch != null) WorldSettings.Of(p.World).masterServerAddress = masterSwitch;
        var listed = new IPEndPoint(IPAddress.Loopback, 27999);
        if (list) p.Kit.Settings.DiscoveryEndPoints.Add(listed);
        using (p.World.MakeCurrent()) p.Net.StartClient();
        Assert.True(p.Kit.IsClient, kase);

        int port = WorldSettings.Of(p.World).serverPort;
        var targets = p.Kit.Settings.DiscoveryTargets().ToList();
        // A given list replaces the broadcast even with LAN games on: in the last row lan and list
        // are both true, so broadcast is false, the port is null and only the listed end point is
        // looked for.
        bool broadcast = lan && !list;
        Assert.Equal(broadcast ? port : null, p.Kit.Settings.DiscoveryBroadcastPort);
        Assert.Equal(broadcast, targets.Contains(new IPEndPoint(IPAddress.Broadcast, port)));
        Assert.Equal(list, targets.Contains(listed));
        Assert.Equal(directory, p.Kit.Settings.MasterServerEndPoint?.ToString());
    }

    [Fact]
    public void APlayersServerWhosePortIsTakenListensOnAFreeOneAndSaysSoOnce()
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        int taken = WorldSettings.Of(host.World).serverPort;
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Holding the port on every address, before the host starts, makes the host's own bind to
        // loopback on that port fail.
        holder.Bind(new IPEndPoint(IPAddress.Any, taken));

        StartSkirmish(peers);
        Assert.True(host.Kit.IsRunning);
        Assert.NotEqual(taken, host.Kit.LocalPort);
        // The new port is written back to the world's settings, which SessionPeers.HostEndPoint
        // also reads.
        Assert.Equal(host.Kit.LocalPort, WorldSettings.Of(host.World).serverPort);
        var said = peers.Log.Lines.Where(l => l.Text.Contains($"UDP port {taken} is taken")).ToList();
        // One line must name both the taken port and its replacement, so a retry that logged again
        // would fail here.
        Assert.Single(said);
        Assert.Equal(LogLevel.Warning, said[0].Level);
        Assert.Contains($"port {host.Kit.LocalPort} instead", said[0].Text);
    }
}
