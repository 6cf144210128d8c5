/*
 * Presses a listed session's button on a client and follows the connection attempt over the
 * in-memory network. The constructor starts the host, then a client whose session list is built
 * and linked before its kit starts. Listed fills that list with one session and returns its
 * button, Press clicks it, and the test steps frames until the attempt connects or fails. A
 * failure records the session's id in badSessionGuids, which keeps it out of later refreshes.
 */
using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Game.Session;

/// <summary>A listed session's button pressed on a client: where it connects, and what a failure does to the list.</summary>
public sealed class SessionJoinTests : IDisposable
{
    private readonly SessionPeers peers = new(network: true);
    private readonly SessionPeer client;
    private readonly NetGameMgr list;
    /// <summary>
    /// The list's first place, kept so that a test can pass it to ReInitialize again.
    /// </summary>
    private readonly UiRect first;
    // nothing listens there on the test's network
    private static readonly IPEndPoint Nowhere = new(IPAddress.Loopback, 9);

    public SessionJoinTests()
    {
        var host = peers.Host;
        using (host.World.MakeCurrent())
        {
            host.Net.StartMultiPlayer();
            host.Net.StartServer();
        }
        peers.Until(() => host.Successes == 1, 50, "the host starts");
        client = peers.AddClient();
        using (client.World.MakeCurrent())
        {
            // the menu's list: its first place on a panel of a canvas, the list made as the menu makes it
            var canvas = MenuKit.ScreenCanvas(client.World, "Menu Canvas");
            var panel = MenuKit.Panel(client.World, canvas.Transform, "Multiplayer Panel", r => r.Stretch());
            first = SessionListContent.BuildList(client.World, panel.Transform, 58f);
            SessionListContent.EnsureLists(client.World);
            list = client.World.FindFirst<NetGameMgr>()!;
            list.ReInitialize(client.Net, first);
            // The list and the controller are linked in both directions before the start.
            client.Net.netGameMgr = list;
            client.Net.StartClient();
        }
        peers.Until(() => client.Successes == 1, 50, "the client's kit starts");
    }

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Works only for a session that the list will show: a banned one leaves netSessionList empty
    /// and Assert.Single fails.
    /// </summary>
    private UINetSessionButton Listed(NetSession s)
    {
        using (client.World.MakeCurrent()) list.RefreshSessionList(new[] { s }, true, true);
        return Assert.Single(list.netSessionList);
    }

    private void Press(UINetSessionButton b)
    {
        using (client.World.MakeCurrent()) b.GetComponent<UiButton>()!.onClick.Invoke();
    }

    [Fact]
    public void A_session_with_both_routes_is_joined_at_its_internet_end_point()
    {
        // The dead end point takes the LAN place and the host's address the internet place, so
        // reaching the host proves which of the two was used.
        var s = new NetSession(Guid.NewGuid(), ka.SocialMgr.GameTitle, 3, Nowhere, peers.HostEndPoint);
        Press(Listed(s));
        Assert.Same(s, list.attemptedUdpSession);
        peers.Until(() => client.Kit.Connections.Count == 1 && peers.Host.Kit.Connections.Count == 1, 200, "the client connects to the host");
        Assert.Equal(peers.HostEndPoint, client.Kit.Connections[0].RemoteEndPoint);
        Assert.Empty(list.badSessionGuids);
    }

    [Fact]
    public void A_failed_connect_bans_the_session_until_the_list_is_started_anew()
    {
        // Without an internet end point only the dead LAN route is left, so the attempt must fail.
        var s = new NetSession(Guid.NewGuid(), ka.SocialMgr.GameTitle, 3, Nowhere, null);
        int failures = 0;
        client.Net.notifyFailure = () => failures++;
        Press(Listed(s));
        // 400 frames of 0.02 s give the attempt 8 s of game time to run out.
        peers.Until(() => failures == 1, 400, "the attempt fails");
        Assert.Contains(s.Id, list.badSessionGuids);
        Assert.Null(list.attemptedUdpSession);

        using (client.World.MakeCurrent()) list.RefreshSessionList(new[] { s }, true, true);
        Assert.Empty(list.netSessionList);
        // The second refresh shows that the first did not use up the ban.
        using (client.World.MakeCurrent()) list.RefreshSessionList(new[] { s }, true, true);
        Assert.Empty(list.netSessionList);

        // the menu opens the list again: the host is offered once more
        using (client.World.MakeCurrent()) list.ClearList();
        list.ReInitialize(client.Net, first);
        Assert.Equal(s.Id, Listed(s).myGuid);
    }
}
