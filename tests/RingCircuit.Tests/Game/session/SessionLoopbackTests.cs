/*
 * Plays whole sessions between a host and its clients in one process over the in-memory network,
 * from lobby to match to departure. The tests share one path: the host starts, a client starts and
 * connects to HostEndPoint, Until waits for the lobby to settle, and LoadLevel on the host begins
 * the match. Clients have to join before LoadLevel, because a running match refuses newcomers.
 * Game calls are made with the acting peer's world current. Waits are counted in frames of 0.02 s,
 * so 300 frames are 6 s of game time.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Session;

public sealed class SessionLoopbackTests
{
    /// <summary>
    /// Send names no sender: the event leaves from whichever world is current. Making the client's
    /// world current is what lets the test forge events in the client's name.
    /// </summary>
    private static void Send(SessionPeer from, NetEvent evnt)
    {
        using var _ = from.World.MakeCurrent();
        evnt.Send();
    }

    [Fact]
    public void AClientJoinsGetsItsCompetitorAfterItsLoadAndOnlyTheHostSpeaksForTheHost()
    {
        using var peers = new SessionPeers(network: true);
        var host = peers.Host;
        using (host.World.MakeCurrent())
        {
            host.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().localUser = new ka.SocialUser("1", "Hosting");
            host.Net.StartMultiPlayer();
            host.Net.StartServer();
        }
        peers.Until(() => host.Successes == 1, 10, "the host reports its start");
        Assert.False(host.Kit.IsSinglePlayer);

        var client = peers.AddClient();
        using (client.World.MakeCurrent())
        {
            // The newline and the bell character must be gone by the time the host stores the
            // name, which is expected to be plain "Visiting". The user is set before the client
            // starts and connects, since the name travels in the connect token.
            client.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().localUser = new ka.SocialUser("2", "Visiting\n\u0007");
            client.Net.StartClient();
        }
        peers.Until(() => client.Successes == 1, 10, "the client reports its start");
        using (client.World.MakeCurrent()) client.Net.ConnectEndPoint(peers.HostEndPoint);

        // the host names the record by the connect token, tells the client its id and sends every record and the list
        peers.Until(() => client.Setup.GetCompInfoList().Count == 2 && client.Setup.myCompIDs.Count == 1 && client.Net.playerNames.Count == 4, 300,
            "the client has the lobby");
        var hostRecord = host.Setup.GetCompInfoList().Single(r => r.controlType == ControlType.HostUser);
        var clientRecord = host.Setup.GetCompInfoList().Single(r => r.controlType == ControlType.ClientUser);
        Assert.Equal("Visiting", clientRecord.name);
        Assert.Equal("Visiting", host.Kit.Connections[0].UserData);
        Assert.Equal(new[] { clientRecord.competitorID }, client.Setup.myCompIDs);
        // The list has four places, host first, and unfilled ones hold NotConnected, so its length
        // stays 4 however many have joined.
        Assert.Equal(new[] { "Hosting", "Visiting", NetControl.NotConnected, NetControl.NotConnected }, client.Net.playerNames);
        // The node data and the set-up hold the same record object, so a change made through one
        // is seen through the other.
        Assert.Same(host.Net.FindNetNodeData(host.Kit.Connections[0])!.compInfoList[0], clientRecord);

        using (host.World.MakeCurrent()) host.Net.LoadLevel();
        // the client's entities are made once its own load is reported done, never before
        bool clientLoadDoneAtSpawn = false;
        // The condition also records the client's load state in the very frame the first entity
        // appears. Read after the wait, the flag could have turned true in the meantime and would
        // prove nothing about the order.
        peers.Until(() =>
        {
            if (host.EntitiesWithMoverId(clientRecord.moverID) == 0) return false;
            clientLoadDoneAtSpawn = client.Kit.SceneLoadDone;
            return true;
        }, 300, "the host spawns the client's competitor");
        Assert.True(clientLoadDoneAtSpawn);
        var ids = new[] { hostRecord.competitorID, clientRecord.competitorID };
        // Every pairing of the two peers with the two ids has to hold in the same frame; the null
        // checks let the wait run while competitors are still missing.
        peers.Until(() => peers.All.All(p => ids.All(id => p.CompetitorOf(id)?.discHolster?.DiscReadyToThrow() == true)), 300,
            "both competitors ride their movers with their discs holstered on both peers");
        // Each competitor brings four entities, so two competitors make 8 on each peer.
        Assert.All(peers.All, p => Assert.Equal(8, p.Kit.Entities.Count));

        // control: the client's four entities are its connection's, the host keeps its own
        var connection = host.Kit.Connections[0];
        // Each token type names its owner differently. A mover's id is the record's mover id or
        // that id plus 1000, so the remainder by 1000 folds both onto the record: 1 and 1001 both
        // give 1. This holds while the records' own mover ids stay below 1000. An unknown token
        // counts as the host's.
        foreach (var e in host.Kit.Entities)
        {
            bool clients = e.AttachToken switch
            {
                CompetitorToken c => c.competitorID == clientRecord.competitorID,
                MoverToken m => m.moverID % 1000 == clientRecord.moverID,
                DiscToken d => d.competitorID == clientRecord.competitorID,
                _ => false,
            };
            Assert.True(clients ? e.IsControlledBy(connection) : e.HasControl, $"{e} {e.AttachToken}");
        }
        // The same split seen from the client: it controls its own competitor and only mirrors the
        // host's.
        Assert.True(client.CompetitorOf(clientRecord.competitorID)!.Entity!.HasControl);
        Assert.False(client.CompetitorOf(hostRecord.competitorID)!.Entity!.HasControl);

        // the match's events reach both machines through the routing
        peers.Until(() => peers.All.All(p => p.Main!.mainFSM!.ActiveStateName == "GameOn"), 900, "the first round is on on both peers" + peers.Problems());

        // a forged hit and departure from the client, and throws it may and may not speak for
        var hostOnHost = host.CompetitorOf(hostRecord.competitorID)!;
        var hostOnClient = client.CompetitorOf(hostRecord.competitorID)!;
        // Hit points and the number of throws are noted before the forged events, so that the
        // checks below measure only what those events changed.
        float hp = hostOnHost.hitPoints;
        int throwsBefore = host.Probe.Count<ThrowDiscEvent>();
        var hit = DiscHitEvent.Create(GlobalTargets.Everyone);
        hit.DiscID = clientRecord.competitorID;
        hit.CompID = hostRecord.competitorID;
        hit.TriggerName = "Chest";
        Send(client, hit);
        var left = PlayerLeft.Create(GlobalTargets.Everyone);
        left.PlayerName = "Hosting";
        left.CompID = hostRecord.competitorID;
        Send(client, left);
        // The two throws differ in whose competitor they name. The client may speak for its own
        // and not for the host's, so exactly one of them should get through.
        var forgedThrow = ThrowDiscEvent.Create(GlobalTargets.OnlyServer);
        forgedThrow.CompID = hostRecord.competitorID;
        Send(client, forgedThrow);
        var ownThrow = ThrowDiscEvent.Create(GlobalTargets.OnlyServer);
        ownThrow.CompID = clientRecord.competitorID;
        ownThrow.StartPos = client.CompetitorOf(clientRecord.competitorID)!.CenterOfCompetitor!.Position;
        Send(client, ownThrow);
        // Most of what follows checks that nothing happened, which no condition can wait for, so a
        // fixed 20 frames give all four events time to arrive.
        peers.Step(20);

        Assert.Equal(hp, hostOnHost.hitPoints);
        Assert.Equal(hp, hostOnClient.hitPoints);
        Assert.Equal(2, host.Setup.GetCompInfoList().Count);
        Assert.Equal(2, client.Setup.GetCompInfoList().Count);
        // Skipping the earlier throws leaves those recorded since the forgery. The sequence must
        // hold the client's id once, so both a forged throw let in and a lost genuine one would
        // fail.
        Assert.Equal(new[] { clientRecord.competitorID }, host.Probe.Of<ThrowDiscEvent>().Skip(throwsBefore).Select(t => t.CompID));
        Assert.Contains(peers.NetLog.Texts, t => t.Contains("does not control the competitor", StringComparison.Ordinal));
        Assert.Contains(peers.NetLog.Texts, t => t.Contains("only the host raises it", StringComparison.Ordinal));
    }

    [Fact]
    public void ATokenlessClientGetsATemporaryNameADepartureBeforeTheMatchFreesItsSeatAndNoOneJoinsAMatch()
    {
        using var peers = new SessionPeers(network: true);
        var host = peers.Host;
        using (host.World.MakeCurrent())
        {
            host.Net.StartMultiPlayer();
            host.Net.StartServer();
        }
        peers.Step(2);
        var named = peers.AddClient();
        using (named.World.MakeCurrent()) named.Net.StartClient();
        peers.Step(2);
        using (named.World.MakeCurrent()) named.Net.ConnectEndPoint(peers.HostEndPoint);
        // The host's own record counts too, so 2 means one client has joined.
        peers.Until(() => host.Setup.GetCompInfoList().Count == 2, 300, "the first client joins");

        // no connect token: the name is the temporary name at the table's size (host and first client), with a number
        var tokenless = peers.AddClient();
        // Starting and connecting through the kit goes around NetControl, which would otherwise
        // supply the connect token.
        using (tokenless.World.MakeCurrent()) Assert.True(tokenless.Kit.StartClient(0));
        tokenless.Kit.Connect(peers.HostEndPoint);
        peers.Until(() => host.Setup.GetCompInfoList().Count == 3 && named.Net.playerNames.Count(n => n != NetControl.NotConnected) == 3, 300,
            "the second client joins");
        // The first client has no SocialMgr and goes by "Player", so leaving that name out singles
        // out the tokenless client's record.
        var name = host.Setup.GetCompInfoList().Single(r => r.controlType == ControlType.ClientUser && r.name != "Player").name!;
        Assert.Matches("^" + host.Net.tempNames[2] + "[0-9]{1,3}$", name);
        Assert.Equal(3, host.Net.netNodeDataDict.Count);

        tokenless.Kit.Shutdown();
        peers.Until(() => host.Setup.GetCompInfoList().Count == 2 && named.Net.playerNames.Count(n => n == NetControl.NotConnected) == 2, 300,
            "the departure leaves the set-up and the list");
        // Before the match a departure removes the entry outright and sets nothing aside, unlike a
        // loss during the match, which fills disconnectedPlayers.
        Assert.Equal(2, host.Net.netNodeDataDict.Count);
        Assert.Empty(host.Net.disconnectedPlayers);
        Assert.DoesNotContain(named.Setup.GetCompInfoList(), r => r.name == name);

        using (host.World.MakeCurrent()) host.Net.LoadLevel();
        // Host and first client make 8 entities; the client that left gets none.
        peers.Until(() => host.Net.main != null && host.Kit.Entities.Count == 8, 300, "the match's entities");
        var late = peers.AddClient();
        using (late.World.MakeCurrent()) Assert.True(late.Kit.StartClient(0));
        late.Kit.Connect(peers.HostEndPoint);
        // A refusal gives the late client no state to wait for, so the test lets 60 frames pass,
        // 1.2 s of game time, and then checks that the records and entities are unchanged.
        peers.Step(60);
        Assert.Contains("InGame connection", peers.Log.Texts);
        Assert.False(late.Kit.IsConnected);
        Assert.Equal(2, host.Setup.GetCompInfoList().Count);
        Assert.Equal(8, host.Kit.Entities.Count);
    }

    [Fact]
    public void ADedicatedHostSpawnsOnlyItsClientsAndQuitsOnceItStaysEmpty()
    {
        using var peers = new SessionPeers(network: true);
        var host = peers.Host;
        // a dedicated host needs its supervisor's pipe named; none answers here, so it waits for one
        WorldSettings.Of(host.World).cmdLineArgs = new[] { "-purehost", "-pipe", "ring-loopback-" + Guid.NewGuid().ToString("N") };
        using (host.World.MakeCurrent())
        {
            host.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().pureHostMode = true;
            // Half a second is 25 frames, which lets the wait for the quit below stay within 120.
            host.Net.checkIfGameEmptyTimer.duration = 0.5f;
            host.Net.StartMultiPlayer();
            host.Net.StartServer();
        }
        peers.Step(2);
        Assert.True(host.Kit.IsDedicatedHost);
        Assert.Empty(host.Setup.GetCompInfoList());
        // The host still has an entry of its own, but with no competitor in it.
        Assert.Empty(host.Net.hostNetNodeData!.compInfoList);

        var client = peers.AddClient();
        using (client.World.MakeCurrent()) client.Net.StartClient();
        peers.Step(2);
        using (client.World.MakeCurrent()) client.Net.ConnectEndPoint(peers.HostEndPoint);
        peers.Until(() => client.Setup.myCompIDs.Count == 1, 300, "the client joins");
        // the host's empty entry counts, so the first client takes the second temporary name's place
        Assert.Equal(2, host.Net.netNodeDataDict.Count);

        using (host.World.MakeCurrent()) host.Net.LoadLevel();
        peers.Until(() => client.CompetitorOf(client.Setup.myCompIDs[0])?.discHolster?.DiscReadyToThrow() == true, 300, "the client's competitor arrives");
        // Only the client's competitor is spawned, so there are four entities instead of eight.
        Assert.Equal(4, host.Kit.Entities.Count);

        client.Kit.Shutdown();
        // The 120 frames, 2.4 s, have to cover both noticing the lost client and the shortened
        // empty-game timer.
        peers.Until(() => host.World.QuitRequested, 120, "the empty dedicated host quits");
        // lost during the match: the entry is kept aside, the records leave the set-up
        Assert.Single(host.Net.disconnectedPlayers);
        Assert.Empty(host.Setup.GetCompInfoList());
    }
}
