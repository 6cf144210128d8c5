/*
 * Runs a host and clients in one process and checks which client messages the host accepts,
 * changes, refuses or answers. Lobby starts the host, joins Ann and then Bob, and waits until
 * every peer holds all three competitor records. A test then builds an event, sends it from a
 * chosen peer's world, steps the peers so it can travel, and compares records, probe counts and
 * the network log. Probe counts include the traffic of joining, so tests take them first and
 * compare the difference. The last test does without Lobby, to join clients that bring no name.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Session;

/// <summary>
/// What the host takes from its clients in the lobby, with a client of the game's own schema that
/// forges what it sends: records, requests for the session and the arena.
/// </summary>
public sealed class HostAuthorityTests
{
    /// <summary>A host ("Hosting") and two named clients, "Ann" and "Bob", joined as the game joins them.</summary>
    private sealed class Lobby : IDisposable
    {
        public readonly SessionPeers Peers = new(network: true);
        public readonly SessionPeer Host, Ann, Bob;

        public Lobby()
        {
            Host = Peers.Host;
            using (Host.World.MakeCurrent())
            {
                // The local user is set before networking starts, so the host's own record carries
                // the name "Hosting", by which RecordOf finds it.
                Host.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().localUser = new ka.SocialUser("1", "Hosting");
                Host.Net.StartMultiPlayer();
                Host.Net.StartServer();
            }
            Peers.Step(2);
            Ann = Join("Ann");
            Bob = Join("Bob");
            // A client's own join completes before the others have heard of it, so the lobby waits
            // for all three records on all three peers. The further steps give remaining join
            // traffic time to arrive before a test counts events.
            Peers.Until(() => Peers.All.All(p => p.Setup.GetCompInfoList().Count == 3), 300, "every peer has the three records");
            Peers.Step(30);
        }

        private SessionPeer Join(string name)
        {
            var c = Peers.AddClient();
            // Creating the user and starting the client act on the current world, so each block
            // names the client's. The block is closed before stepping, which runs all the peers.
            using (c.World.MakeCurrent())
            {
                c.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().localUser = new ka.SocialUser(name, name);
                c.Net.StartClient();
            }
            Peers.Step(2);
            using (c.World.MakeCurrent()) c.Net.ConnectEndPoint(Peers.HostEndPoint);
            // The join counts as done when the client knows one competitor ID as its own, which
            // comes later than the bare connection.
            Peers.Until(() => c.Setup.myCompIDs.Count == 1, 300, name + " joins");
            return c;
        }

        /// <summary>
        /// Single makes this a check too: it throws if the name is missing on that peer or held by
        /// two records.
        /// </summary>
        public CompetitorInfo RecordOf(SessionPeer on, string name) => on.Setup.GetCompInfoList().Single(r => r.name == name);

        /// <summary>
        /// Starts from a faithful copy of the host's record and applies the change on top, so a
        /// refusal can be put down to the changed field, the target or the sender. Creating the
        /// event does not send it.
        /// </summary>
        public CompInfoUpdateEvent Forge(CompetitorInfo record, GlobalTargets to, Action<CompInfoUpdateEvent> change)
        {
            var ev = CompInfoUpdateEvent.Create(to);
            new CompetitorToken(record, Host.Setup).FillInEvent(ev);
            change(ev);
            return ev;
        }

        public void Send(SessionPeer from, NetEvent evnt)
        {
            // The current world decides which peer sends, so the same forged event could be sent
            // as Ann or as Bob.
            using var _ = from.World.MakeCurrent();
            evnt.Send();
        }

        /// <summary>
        /// Counts the network log's lines on dropped events that give this reason. The comparison
        /// is exact, so the fragments in the tests must match the log's wording.
        /// </summary>
        public int RefusalsContaining(string fragment) =>
            Peers.NetLog.Texts.Count(t => t.StartsWith("Dropped ", StringComparison.Ordinal) && t.Contains(fragment, StringComparison.Ordinal));

        public void Dispose() => Peers.Dispose();
    }

    /// <summary>
    /// The first string picks the forgery in the test's switch and the second is the reason
    /// expected in the log. The last row is handled by the switch's default arm, so a new row
    /// without its own arm would silently test that case instead.
    /// </summary>
    public static TheoryData<string, string> ForgedRecords => new()
    {
        { "Bob's record renamed, sent to everyone", "a client's record goes to the host only" },
        { "Bob's record renamed, sent to the host", "is not one of its own" },
        { "Bob's record re-teamed and made ready", "is not one of its own" },
        { "two thousand records nobody made", "is not one of its own" },
        { "its own record sent to everyone", "a client's record goes to the host only" },
    };

    [Theory]
    [MemberData(nameof(ForgedRecords))]
    public void A_client_rewrites_no_one_elses_record_and_adds_none(string forgery, string refusal)
    {
        using var l = new Lobby();
        var bob = l.RecordOf(l.Host, "Bob");
        var ann = l.RecordOf(l.Host, "Ann");
        // The team is kept as an index because each peer has its own record and team objects. The
        // forgery moves Bob to 1 - bobTeam, the other of two teams.
        int bobTeam = l.Host.Setup.teamCompInfoList.FindIndex(t => t.teamMembers.Contains(bob));
        int bobHeard = l.Bob.Probe.Count<CompInfoUpdateEvent>();
        var forged = forgery switch
        {
            "Bob's record renamed, sent to everyone" => new[] { l.Forge(bob, GlobalTargets.Everyone, e => e.compName = "Bob is out") },
            "Bob's record renamed, sent to the host" => new[] { l.Forge(bob, GlobalTargets.OnlyServer, e => e.compName = "Bob is out") },
            "Bob's record re-teamed and made ready" => new[] { l.Forge(bob, GlobalTargets.OnlyServer, e => { e.teamIndex = 1 - bobTeam; e.readyToStart = true; }) },
            "two thousand records nobody made" => Enumerable.Range(0, 2000)
                .Select(i => l.Forge(ann, GlobalTargets.OnlyServer, e => { e.competitorID = 500 + i; e.moverID = 500 + i; e.compName = "Fake" + i; }))
                .ToArray(),
            _ => new[] { l.Forge(ann, GlobalTargets.Everyone, e => e.compName = "Ann rules") },
        };
        foreach (var ev in forged) l.Send(l.Ann, ev);
        l.Peers.Step(20);

        // Each forged event must be refused by itself, so the flood has to leave 2000 lines, not
        // one for the batch.
        Assert.Equal(forged.Length, l.RefusalsContaining(refusal));
        foreach (var p in l.Peers.All)
        {
            // The list is compared whole, which catches a renamed record as well as an added one,
            // on the sender's own peer too.
            Assert.Equal(["Ann", "Bob", "Hosting"], p.Setup.GetCompInfoList().Select(r => r.name).Order());
            var bobThere = l.RecordOf(p, "Bob");
            Assert.False(bobThere.readyToStart);
            Assert.Equal(bobTeam, p.Setup.teamCompInfoList.FindIndex(t => t.teamMembers.Contains(bobThere)));
        }
        // refused at the host, so not relayed either
        Assert.Equal(bobHeard, l.Bob.Probe.Count<CompInfoUpdateEvent>());
    }

    [Fact]
    public void A_clients_own_record_gives_the_host_its_ready_flag_and_a_cleaned_name_and_nothing_else()
    {
        using var l = new Lobby();
        var ann = l.RecordOf(l.Host, "Ann");
        int team = l.Host.Setup.teamCompInfoList.FindIndex(t => t.teamMembers.Contains(ann));
        // A token copies the record's values as they are now, so the later comparison is not made
        // against an object that the host has since updated.
        var before = new CompetitorToken(ann, l.Host.Setup);
        var forged = l.Forge(ann, GlobalTargets.OnlyServer, e =>
        {
            // The newline and the escape character are control characters and are removed; the
            // printable "[31m" after them stays, which gives "Evil[31m".
            e.compName = "Evil\n\u001b[31m";
            e.readyToStart = true;
            e.teamIndex = 1 - team;
            e.controlType = (int)ControlType.HostUser;
            e.spawnIndex = 5;
            e.aiType = 2;
        });
        l.Send(l.Ann, forged);
        // The name travels in the same event as the ready flag, so once the flag has reached a
        // peer its name can be checked as well.
        l.Peers.Until(() => l.Peers.All.All(p => p.Setup.FindCompInfo(ann.competitorID)?.readyToStart == true), 60, "the ready flag reaches every peer");

        foreach (var p in l.Peers.All)
        {
            var there = new CompetitorToken(p.Setup.FindCompInfo(ann.competitorID)!, p.Setup);
            Assert.Equal("Evil[31m", there.compName);
            Assert.Equal((before.teamIndex, before.controlType, before.spawnIndex, before.aiType, before.moverID),
                (there.teamIndex, there.controlType, there.spawnIndex, there.aiType, there.moverID));
            Assert.Equal(3, p.Setup.GetCompInfoList().Count);
        }
        // what the other client heard came from the host, cleaned
        Assert.DoesNotContain(l.Bob.Probe.Of<CompInfoUpdateEvent>(), e => e.compName.Any(char.IsControl));
        // The host takes the record and passes over the fields a client may not set, so nothing is
        // logged as dropped.
        Assert.Equal(0, l.RefusalsContaining("CompInfoUpdateEvent"));
    }

    [Fact]
    public void A_ready_flag_flipped_on_a_client_goes_to_the_host_which_tells_every_peer()
    {
        using var l = new Lobby();
        int bobHeard = l.Bob.Probe.Count<CompInfoUpdateEvent>();
        using (l.Ann.World.MakeCurrent())
        {
            var mine = l.Ann.Setup.GetLocalUserCompInfo()!;
            mine.readyToStart = true;
            mine.BroadcastInfo(l.Ann.Setup);
            // records that are not its own it does not send
            var bob = l.RecordOf(l.Ann, "Bob");
            bob.readyToStart = true;
            l.Ann.Setup.BroadcastCompInfoUpdate(bob);
            // Ann's local copy was changed just to try the broadcast. It is set back because the
            // check below covers her peer too and would otherwise see Bob ready there.
            bob.readyToStart = false;
        }
        l.Peers.Until(() => l.Peers.All.All(p => l.RecordOf(p, "Ann").readyToStart), 60, "Ann is ready on every peer");
        l.Peers.Step(10);
        Assert.All(l.Peers.All, p => Assert.False(l.RecordOf(p, "Bob").readyToStart));
        // one record from the host; none from Ann relayed
        Assert.Equal(bobHeard + 1, l.Bob.Probe.Count<CompInfoUpdateEvent>());
        Assert.DoesNotContain(l.Peers.Log.Lines.Concat(l.Peers.NetLog.Lines), x => x.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_request_for_the_session_is_answered_to_the_asker_alone_and_once_a_second()
    {
        using var l = new Lobby();
        // the request a client makes when it joins was answered; a second on, it may ask again
        l.Peers.Step(50);
        int[] annBefore = Heard(l.Ann), bobBefore = Heard(l.Bob);
        // All 50 requests go out before any step, so they fall within the same second: one is
        // answered and the other 49 each leave a line in the log.
        for (int i = 0; i < 50; i++) l.Send(l.Ann, RequestGameInfo.Create(GlobalTargets.OnlyServer));
        l.Peers.Step(10);

        // one answer: the player list, the arena and the three records
        Assert.Equal([1, 1, 3], Heard(l.Ann).Zip(annBefore, (now, was) => now - was));
        Assert.Equal(bobBefore, Heard(l.Bob));
        Assert.Equal(49, l.Peers.Log.Texts.Count(t => t.Contains("A request for the session from", StringComparison.Ordinal)));
        var list = l.Ann.Probe.Of<RefreshPlayerList>()[^1];
        // The order of the three players is not fixed, so those seats are sorted; the fourth must
        // be the empty one and is appended last.
        Assert.Equal(["Ann", "Bob", "Hosting", NetControl.NotConnected], new[] { list.Player1, list.Player2, list.Player3 }.Order().Append(list.Player4));

        // a second later the host answers again; a request to everyone is not relayed
        l.Peers.Step(50);
        l.Send(l.Ann, RequestGameInfo.Create(GlobalTargets.OnlyServer));
        l.Send(l.Ann, RequestGameInfo.Create(GlobalTargets.Everyone));
        l.Peers.Step(10);
        // The counts still run from annBefore, so two answers of 1, 1 and 3 make 2, 2 and 6. The
        // request to everyone was dropped and earns no third answer.
        Assert.Equal([2, 2, 6], Heard(l.Ann).Zip(annBefore, (now, was) => now - was));
        Assert.Equal(bobBefore, Heard(l.Bob));
        Assert.Equal(0, l.Bob.Probe.Count<RequestGameInfo>());
        Assert.Equal(1, l.RefusalsContaining("a request goes to the host only"));

        static int[] Heard(SessionPeer p) => [p.Probe.Count<RefreshPlayerList>(), p.Probe.Count<GameInfoUpdateEvent>(), p.Probe.Count<CompInfoUpdateEvent>()];
    }

    [Fact]
    public void The_arena_is_the_hosts_a_clients_choice_stays_its_own()
    {
        using var l = new Lobby();
        // The host's arena is set to 0 so that the forged 3 cannot be mistaken for its own choice
        // in the last check.
        using (l.Host.World.MakeCurrent()) l.Host.Gsi.arenaIndex = 0;
        int bobHeard = l.Bob.Probe.Count<GameInfoUpdateEvent>();
        var forged = GameInfoUpdateEvent.Create(GlobalTargets.Everyone);
        forged.ArenaIndex = 3;
        l.Send(l.Ann, forged);
        // the game's own path on a client sends nothing
        using (l.Ann.World.MakeCurrent()) l.Ann.Net.BroadcastGameInfo();
        l.Peers.Step(10);
        Assert.Equal(1, l.RefusalsContaining("the arena is the host's to choose"));
        Assert.Equal(bobHeard, l.Bob.Probe.Count<GameInfoUpdateEvent>());
        // The host's probe must not hear the event either: it is dropped before it reaches the
        // listeners, not just left unrelayed.
        Assert.Equal(0, l.Host.Probe.Of<GameInfoUpdateEvent>().Count(e => e.ArenaIndex == 3));
    }

    [Fact]
    public void Tokenless_peers_keep_temporary_names_and_no_more_join_than_the_room_has_seats()
    {
        using var peers = new SessionPeers(network: true);
        var host = peers.Host;
        using (host.World.MakeCurrent())
        {
            host.Net.StartMultiPlayer();
            host.Net.StartServer();
        }
        peers.Step(2);
        // six at once into a room of four, whose host plays: three seats
        var comers = Enumerable.Range(0, 6).Select(_ => peers.AddClient()).ToList();
        foreach (var c in comers)
        {
            using (c.World.MakeCurrent()) Assert.True(c.Kit.StartClient(0));
            // Starting and connecting through Kit bypasses the Net calls that Join uses, so these
            // clients arrive without a name and the host has to make one up.
            c.Kit.Connect(peers.HostEndPoint);
        }
        peers.Until(() => comers.Count(c => c.Kit.IsConnected) == 3 && host.Setup.GetCompInfoList().Count == 4, 300, "three join");
        // The wait above ends as soon as three are in. These steps give the other three clients
        // time to slip in, after which the count must still be three.
        peers.Step(60);

        Assert.Equal(3, comers.Count(c => c.Kit.IsConnected));
        Assert.Equal(3, host.Kit.Settings.MaxConnections);
        var records = host.Setup.GetCompInfoList();
        Assert.Equal(4, records.Count);
        // A made-up name is one of tempNames followed by one to three digits. The host's own
        // record is left out by its control type.
        Assert.All(records.Where(r => r.controlType == ControlType.ClientUser),
            r => Assert.Matches("^(" + string.Join("|", host.Net.tempNames) + ")[0-9]{1,3}$", r.name));
        // One entry for the host and one for each accepted client, each with a single competitor;
        // the refused clients leave nothing behind.
        Assert.Equal(4, host.Net.netNodeDataDict.Count);
        Assert.All(host.Net.netNodeDataDict.Values, d => Assert.Single(d.compInfoList));
    }
}
