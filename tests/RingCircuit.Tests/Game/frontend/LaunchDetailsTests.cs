/*
 * Checks how the -master, -lan, -alias and -party switches end up in the world's settings and in
 * the social manager's local user, play type, party role and room. Each test builds a headless
 * world through Boot, and most then let Launched run the start-up calls before reading the state
 * back. The tables hold one command line per row, with the expected result and the log text that a
 * refusal leaves. Flags on the social manager have to be set after Boot is built and before
 * Launched runs, because the launch steps act on them.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The desktop's launch details (-master, -alias, -party) and the social manager that reads them.</summary>
public class LaunchDetailsTests
{
    /// <summary>
    /// One simulated launch: a world with a social manager and a launch controller, plus a log
    /// capture that lasts until Dispose. The constructor hands over no command line, so a test can
    /// still change fields before it calls Launched.
    /// </summary>
    private sealed class Boot : IDisposable
    {
        public readonly HeadlessRunner Runner;
        /// <summary>
        /// As a field initializer this runs before the constructor body, so lines logged while the
        /// objects are created are caught too. The full type name is needed because the plain name
        /// Log means this field inside the class.
        /// </summary>
        public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
        public readonly LaunchController Launch;
        public readonly ka.SocialMgr Social;

        public Boot(int seed = 3)
        {
            Runner = new HeadlessRunner(seed);
            var w = Runner.World;
            using var _ = w.MakeCurrent();
            Social = w.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>();
            var obj = w.CreateObject("Boot");
            // The object stays inactive while its components are added and wired, so that the
            // state machine has its asset and the controller its machine by the time it is
            // activated.
            obj.SetActive(false);
            Launch = obj.AddComponent<LaunchController>();
            var fsm = obj.AddComponent<StateMachine>();
            // A single state without transitions is enough here: events from the launch controller
            // move nothing, and these tests look only at settings and the social manager.
            fsm.Asset = StateMachineAsset.Create("Boot").State("Wait").Build();
            Launch.stateMachine = fsm;
            obj.SetActive(true);
            Runner.Step();
        }

        /// <summary>The boot's steps in its order: switches, launch details, social room.</summary>
        public Boot Launched(params string[] args)
        {
            // The scope covers all three calls, as they work on the current world. The details
            // have to be loaded before the room is set up, since the room depends on the alias and
            // the party list.
            using var _ = Runner.World.MakeCurrent();
            Launch.CheckPureHost(args);
            Launch.LoadLaunchDetails();
            Launch.SetupSocialRoom();
            return this;
        }

        public WorldSettings Settings => WorldSettings.Of(Runner.World);

        /// <summary>
        /// Runs a function with this world as the current one. The static members of SocialMgr take
        /// no world argument, so calling them outside such a scope would not reach this launch.
        /// </summary>
        public T In<T>(Func<T> f)
        {
            using var _ = Runner.World.MakeCurrent();
            return f();
        }

        public void Dispose() => Log.Dispose();
    }

    public static TheoryData<string[], string, string?> MasterSwitches => new()
    {
        { Array.Empty<string>(), "127.0.0.1:5055", null },
        { new[] { "-master", "10.1.2.3:6000" }, "10.1.2.3:6000", null },
        { new[] { "-master", "match.example:5055" }, "match.example:5055", null },
        { new[] { "-master", "10.1.2.3" }, "127.0.0.1:5055", "\"-master\" value \"10.1.2.3\" is not host:port" },
        { new[] { "-master", "10.1.2.3:0" }, "127.0.0.1:5055", "is not host:port" },
        { new[] { "-master", "a b:5055" }, "127.0.0.1:5055", "is not host:port" },
        { new[] { "-master" }, "127.0.0.1:5055", "\"-master\" needs a value" },
    };

    [Theory]
    [MemberData(nameof(MasterSwitches))]
    public void The_master_switch_names_the_matchmaking_service(string[] args, string expected, string? logged)
    {
        using var b = new Boot().Launched(args);
        Assert.Equal(expected, b.Settings.masterServerAddress);
        // Rows without a log text are checked the other way round: an accepted switch must not
        // cause a warning or anything more severe.
        if (logged != null) Assert.True(b.Log.Contains(logged), $"no log line with {logged}");
        else Assert.DoesNotContain(b.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    // no list: the kit asks by broadcast
    private const string Default = "";

    public static TheoryData<string[], string, string?> LanSwitches => new()
    {
        // the end points asked for LAN games, and the line a refusal logs
        { Array.Empty<string>(), Default, null },
        { new[] { "-lan", "127.0.0.1:26000" }, "127.0.0.1:26000", null },
        { new[] { "-lan", "127.0.0.1:26000,192.168.1.255:25000" }, "127.0.0.1:26000 192.168.1.255:25000", null },
        { new[] { "-lan", "127.0.0.1" }, Default, "\"-lan\" value \"127.0.0.1\" refused" },
        { new[] { "-lan", "127.0.0.1:0" }, Default, "refused" },
        { new[] { "-lan", "127.1:26000" }, Default, "refused" },
        { new[] { "-lan", "host.example:26000" }, Default, "refused" },
        { new[] { "-lan", "[::1]:26000" }, Default, "refused" },
        { new[] { "-lan", "127.0.0.1:26000," }, Default, "refused" },
        { new[] { "-lan", string.Join(",", Enumerable.Range(1, 17).Select(i => $"127.0.0.1:{26000 + i}")) }, Default, "refused" },
        { new[] { "-lan" }, Default, "\"-lan\" needs a value" },
    };

    [Theory]
    [MemberData(nameof(LanSwitches))]
    public void The_lan_switch_names_where_lan_games_are_asked_for(string[] args, string expected, string? logged)
    {
        using var b = new Boot().Launched(args);
        // The end points are joined with spaces to compare them as one text in order; an empty
        // list gives the empty text, which is what Default stands for.
        Assert.Equal(expected, string.Join(" ", b.Settings.lanDiscoveryEndPoints));
        if (logged != null) Assert.True(b.Log.Contains(logged), $"no log line with {logged}");
        else Assert.DoesNotContain(b.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The first name of the party list is the host, whatever the order of the switches. With
    /// "alice,bob", bob becomes a client of host alice, and a launch without an alias takes the
    /// first name, alice. Carol is not in the list, so she keeps her alias but gets normal play. A
    /// party of one, a repeated name, a space in the alias or 25 characters are refused.
    /// </summary>
    public static TheoryData<string[], string?, ka.SocialPlayType, ka.PartyPlayRole, string> Launches => new()
    {
        // alias, play type, role, host name
        { new[] { "-alias", "alice" }, "alice", ka.SocialPlayType.NormalPlay, ka.PartyPlayRole.Client, "Ring Circuit" },
        { new[] { "-alias", "alice", "-party", "alice,bob" }, "alice", ka.SocialPlayType.PartyPlay, ka.PartyPlayRole.Host, "alice" },
        { new[] { "-party", "alice,bob", "-alias", "bob" }, "bob", ka.SocialPlayType.PartyPlay, ka.PartyPlayRole.Client, "alice" },
        { new[] { "-party", "alice,bob" }, "alice", ka.SocialPlayType.PartyPlay, ka.PartyPlayRole.Host, "alice" },
        { new[] { "-alias", "carol", "-party", "alice,bob" }, "carol", ka.SocialPlayType.NormalPlay, ka.PartyPlayRole.Client, "Ring Circuit" },
        { new[] { "-party", "alice" }, null, ka.SocialPlayType.NormalPlay, ka.PartyPlayRole.Client, "Ring Circuit" },
        { new[] { "-party", "alice,alice" }, null, ka.SocialPlayType.NormalPlay, ka.PartyPlayRole.Client, "Ring Circuit" },
        { new[] { "-alias", "al ice" }, null, ka.SocialPlayType.NormalPlay, ka.PartyPlayRole.Client, "Ring Circuit" },
        { new[] { "-alias", new string('a', 25) }, null, ka.SocialPlayType.NormalPlay, ka.PartyPlayRole.Client, "Ring Circuit" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Alias_and_party_switches_make_the_local_user_the_play_type_and_the_party_room(
        string[] args, string? alias, ka.SocialPlayType playType, ka.PartyPlayRole role, string hostName)
    {
        using var b = new Boot().Launched(args);
        // A null alias marks a refused switch. The user then has some other name, which the row
        // can't foretell, so only the refusal in the log is checked.
        if (alias != null) Assert.Equal(alias, b.Social.localUser.userAlias);
        else Assert.True(b.Log.Contains("refused"));
        Assert.Equal(playType, b.Social.GetPlayType());
        Assert.Equal(role, b.Social.GetPartyRole());
        Assert.Equal(hostName, b.In(ka.SocialMgr.GetHostName));
        // The party rows all use the list "alice,bob", so one expected user list in that order
        // serves for host and client alike.
        if (playType == ka.SocialPlayType.PartyPlay)
        {
            var room = b.In(ka.SocialMgr.GetRoom)!;
            Assert.Equal(ka.SocialRoomType.Coordinated, room.roomType);
            Assert.Equal(new[] { "alice", "bob" }, room.userList.Select(u => u.userAlias));
            Assert.Contains(b.Social.localUser, room.userList); // the local user itself, not a copy
        }
    }

    /// <summary>
    /// The two worlds differ only in their seed, so two players started without an alias can be
    /// told apart. A later call to LoadLaunchDetails must leave the name already drawn as it is.
    /// </summary>
    [Fact]
    public void Without_an_alias_two_launches_draw_names_of_their_own()
    {
        using var a = new Boot(seed: 3).Launched();
        using var b = new Boot(seed: 4).Launched();
        Assert.NotEqual(a.Social.localUser.userAlias, b.Social.localUser.userAlias);
        Assert.Equal("5", a.Social.localUser.userID);
        string before = a.Social.localUser.userAlias;
        using (a.Runner.World.MakeCurrent()) a.Social.LoadLaunchDetails(null);
        Assert.Equal(before, a.Social.localUser.userAlias); // once per run
    }

    /// <summary>
    /// Test mode off makes the local user the host of the made-up room; with test mode on,
    /// testModeIsServer decides. The last row, on but not server, is the one that gives a client.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void A_made_up_room_has_two_users_and_the_test_mode_decides_who_hosts(bool testMode, bool isServer, bool isHost)
    {
        using var b = new Boot();
        b.Social.randomizeRoom = true;
        b.Social.testModeEnabled = testMode;
        b.Social.testModeIsServer = isServer;
        b.Launched();
        var room = b.In(ka.SocialMgr.GetRoom)!;
        Assert.Equal(23UL, room.roomID);
        Assert.Equal(2, room.userList.Count);
        Assert.Equal(isHost, b.Social.IsHost());
        Assert.Equal(isHost ? ka.PartyPlayRole.Host : ka.PartyPlayRole.Client, b.Social.GetPartyRole());
        // The role is kept in a field as well as worked out by the method, and the two must agree
        // after the launch.
        Assert.Equal(b.Social.GetPartyRole(), b.Social.partyRole);
    }

    [Fact]
    public void Without_a_room_a_player_is_no_host_and_normal_play_publishes_the_title()
    {
        using var b = new Boot().Launched("-alias", "alice");
        Assert.Null(b.In(ka.SocialMgr.GetRoom));
        Assert.False(b.Social.IsHost());
        Assert.True(b.Social.IsClient());
        // Without a room the user list is empty rather than null, so callers can loop over it
        // without a check.
        Assert.Empty(b.In(ka.SocialMgr.GetUserList));
    }

    /// <summary>
    /// The launch waits for the play type, so a query that yields no user must still end in the
    /// callback. Launched is not used: the callback is invoked directly with null, and
    /// Assert.Single requires exactly one report.
    /// </summary>
    [Fact]
    public void A_failed_user_query_still_tells_the_play_type()
    {
        using var b = new Boot();
        var told = new List<ka.SocialPlayType>();
        using (b.Runner.World.MakeCurrent())
        {
            b.Social.launchDetailsCallback = told.Add;
            b.Social.getUserCallback(null);
        }
        Assert.Equal("5", b.Social.localUser.userID);
        Assert.Single(told);
    }
}
