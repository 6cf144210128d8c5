using System.Globalization;
using System.Text.RegularExpressions;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Services.Tests;

/// <summary>
/// Two players find each other through the service and play on the dedicated host it starts for
/// their room: the service and the host are real processes, the players booted games here.
/// </summary>
public sealed partial class OnlinePlayTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [GeneratedRegex("room \"(?<room>[^\"]+)\": host started, process (?<pid>\\d+), UDP port (?<port>\\d+)")]
    private static partial Regex HostStarted();

    private static GamePlayer Player(ServiceProcess service, string alias, int seed, params string[] more) =>
        new(alias, seed, new[] { "-alias", alias, "-master", service.Address }.Concat(more).ToArray());

    private static int HostPid(ServiceProcess service, string room)
    {
        var line = service.Process.WaitForLine($"room \"{room}\": host started", Patience);
        var m = HostStarted().Match(line);
        Assert.True(m.Success, line);
        return int.Parse(m.Groups["pid"].Value, CultureInfo.InvariantCulture);
    }

    private static string? RoomOf(GamePlayer p) => p.In(() => PhotonLBClient.IsRoomReady() ? PhotonLBClient.Client.CurrentRoom!.Name : null);

    /// <summary>alice makes a public room, bob joins any room, both reach the lobby on the room's dedicated host.</summary>
    private static (string Room, int HostPid) MeetInALobby(ServiceProcess service, GamePlayer alice, GamePlayer bob)
    {
        GamePlayer.Until(() => alice.MenuState == "Idle" && bob.MenuState == "Idle", "both reach the menu", Patience, alice, bob);
        alice.Send("CreatePublicRoom");
        GamePlayer.Until(() => RoomOf(alice) != null, "alice's room is made", Patience, alice, bob);
        string room = RoomOf(alice)!;
        Assert.Matches("^alice__[0-9]{1,4}$", room);
        int pid = HostPid(service, room);
        GamePlayer.Until(() => alice.MenuState == "Lobby", "alice connects to the room's host", Patience, alice, bob);
        Assert.True(alice.In(() => PhotonLBClient.TryParseServerAddress(PhotonLBClient.BoltServerAddress, out _)));

        bob.Send("JoinAnyRoom");
        GamePlayer.Until(() => bob.MenuState == "Lobby", "bob joins any room and connects to its host", Patience, alice, bob);
        Assert.Equal(room, RoomOf(bob));
        GamePlayer.Until(() => alice.Net!.playerNames.Contains("bob") && bob.Net!.playerNames.Contains("alice"),
            "each sees the other in the lobby's player list", Patience, alice, bob);
        return (room, pid);
    }

    [Fact]
    public void Two_players_play_a_match_to_its_end_on_the_rooms_dedicated_host_which_then_hosts_the_rooms_next_match_and_a_lost_host_sends_its_players_to_the_menu()
    {
        using var service = new ServiceProcess(hosts: 2);
        using var log = Log.Capture(silent: true);
        using var alice = Player(service, "alice", 11);
        using var bob = Player(service, "bob", 12);
        var (room, pid) = MeetInALobby(service, alice, bob);

        // the lobby's list shows both, not ready, until each toggles
        var list = alice.World.FindFirst<UIPlayerList>()!;
        GamePlayer.Until(() => list.playerNameList.Count == 2 && list.playerNameList.All(e => e.readyText?.text == "Not Ready"),
            "alice's lobby lists both players as not ready", Patience, alice, bob);
        alice.Send("ToggleReady");
        bob.Send("ToggleReady");
        GamePlayer.Until(() => alice.Scene == GameContent.Main && bob.Scene == GameContent.Main && !alice.World.Scenes.LoadPending && !bob.World.Scenes.LoadPending,
            "both ready: the host loads the arena on both", Patience, alice, bob);

        GamePlayer.Until(() => Mine(alice) == "alice" && Mine(bob) == "bob", "each controls its own competitor", Patience, alice, bob);

        PlayToTheEnd(alice, bob, log);

        // alice asks for a rematch and bob leaves from the end screen: the host, one player short of a
        // rematch, takes alice back to the room's lobby, where carol joins for the room's next match
        GamePlayer.Until(() => EndButtons(alice).Length == 2 && EndButtons(bob).Length == 2, "the end screens offer their buttons", Patience, alice, bob);
        Tap(alice, Key.Enter, bob);
        GamePlayer.Until(() => alice.In(() => alice.World.FindFirst<GameSetupInfo>()!.compSetup!.GetLocalUserCompInfo()?.readyToStart == true),
            "alice is ready for a rematch", Patience, alice, bob);
        Tap(bob, Key.Down, alice);
        Tap(bob, Key.Enter, alice);
        GamePlayer.Until(() => bob.Scene == GameContent.MainMenu && bob.MenuState == "Idle", "bob is back in the menu", Patience, alice, bob);
        GamePlayer.Until(() => alice.Scene == GameContent.MainMenu && alice.MenuState == "Lobby" && !alice.World.Scenes.LoadPending,
            "the host takes alice back to the room's lobby", Patience, alice, bob);
        Assert.Equal(room, RoomOf(alice));
        using var carol = Player(service, "carol", 13);
        GamePlayer.Until(() => carol.MenuState == "Idle", "carol reaches the menu", Patience, alice, carol);
        carol.Send("JoinAnyRoom");
        GamePlayer.Until(() => carol.MenuState == "Lobby", "carol joins the room and connects to its host", Patience, alice, carol);
        Assert.Equal(room, RoomOf(carol));
        GamePlayer.Until(() => Listed(alice).SetEquals(new[] { "alice", "carol" }) && Listed(carol).SetEquals(new[] { "alice", "carol" }),
            "each lobby lists alice and carol", Patience, alice, carol);
        alice.Send("ToggleReady");
        carol.Send("ToggleReady");
        GamePlayer.Until(() => alice.Scene == GameContent.Main && carol.Scene == GameContent.Main && !alice.World.Scenes.LoadPending && !carol.World.Scenes.LoadPending,
            "both ready: the same host loads the arena for the next match", Patience, alice, carol);
        GamePlayer.Until(() => Mine(alice) == "alice" && Mine(carol) == "carol", "each controls its own competitor", Patience, alice, carol);
        GamePlayer.Until(() => MatchState(alice) == "GameOn" && MatchState(carol) == "GameOn", "the next match's first round is on", Patience, alice, carol);
        Assert.Single(service.Process.Lines, l => l.Contains($"room \"{room}\": host started", StringComparison.Ordinal));

        KillHost(pid);
        GamePlayer.Until(() => alice.Scene == GameContent.MainMenu && carol.Scene == GameContent.MainMenu && alice.MenuState == "Idle" && carol.MenuState == "Idle",
            "the lost host sends both back to the menu", Patience, alice, carol);
        using var watcher = service.Client("watcher").Connected();
        watcher.Until(() => !watcher.RoomList.ContainsKey(room), "the room is gone from the list");
        // one connect per player to the host the room named, however many callbacks came while it was on its way
        Assert.Equal(3, log.Texts.Count(t => t.Contains("[PhotonLBClient] Connecting the game client to", StringComparison.Ordinal)));
        // carol's menu, loaded again as she joined the lobby the host came back to, had its arenas for the host's choice
        Assert.DoesNotContain(log.Texts, t => t.Contains("unknown arena", StringComparison.Ordinal));
    }

    [Fact]
    public void With_ten_rooms_listed_the_menu_makes_no_eleventh_and_says_TooManyRooms()
    {
        using var service = new ServiceProcess(hosts: 0);
        using var log = Log.Capture(silent: true);
        var owners = Enumerable.Range(0, 10).Select(i => service.Client("owner" + i.ToString(CultureInfo.InvariantCulture)).Connected()).ToList();
        try
        {
            foreach (var (o, i) in owners.Select((o, i) => (o, i))) o.CreateRoom("owner" + i.ToString(CultureInfo.InvariantCulture) + "__1");
            using var carol = Player(service, "carol", 31);
            GamePlayer.Until(() => carol.MenuState == "Idle", "carol reaches the menu", Patience, carol);
            carol.Send("CreatePublicRoom");
            GamePlayer.Until(() => carol.Menu!.notice == "TooManyRooms", "carol is told there are too many rooms", Patience, carol);
            GamePlayer.Until(() => carol.MenuState == "Idle", "carol is back in the menu", Patience, carol);
            Assert.Null(RoomOf(carol));
            Assert.False(carol.In(() => carol.Net!.Kit.IsRunning));
        }
        finally
        {
            foreach (var o in owners) { o.Disconnect(); o.Dispose(); }
        }
    }

    /// <summary>The name of the competitor this peer controls as a local user, or null.</summary>
    private static string? Mine(GamePlayer p) => p.In(() =>
        p.World.FindAll<Competitor>().Where(c => c.IsLocalUser).Select(c => c.compInfo?.name).SingleOrDefault());

    private static readonly string[] EndStates = { "EndTheGame", "MatchOver", "ShowEndMatchUI", "HostWaitsForRematch", "ClientWaitsForRematch" };

    private static string? MatchState(GamePlayer p) => p.In(() => p.World.FindFirst<MatchMgr>()?.myFSM?.ActiveStateName);

    /// <summary>The disc hits the peer has credited to the competitor of that name this match.</summary>
    private static int HitsBy(GamePlayer p, string name) => p.In(() =>
    {
        var c = p.World.FindAll<Competitor>().FirstOrDefault(c => c.compInfo?.name == name);
        var stats = p.World.FindFirst<ka.StatMgr>();
        return c?.compInfo == null || stats == null ? -1 : stats.GetHits(c.compInfo.competitorID);
    });

    private static string Hits(GamePlayer p) => p.In(() => string.Join(",", p.World.FindAll<Competitor>().Select(c => $"{c.compInfo?.name}:{c.hitPoints}")));

    /// <summary>
    /// alice lifts her view onto bob with the mouse, as a player puts the crosshair on the opponent,
    /// and throws again and again in real time until the match is over on both; her first hit is
    /// counted once on each peer, not twice and not never.
    /// </summary>
    private static void PlayToTheEnd(GamePlayer alice, GamePlayer bob, LogCapture log)
    {
        var both = new[] { alice, bob };
        foreach (var p in both) p.Devices.MousePosition = p.Devices.ScreenSize / 2;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool firstHitSeen = false;
        long nextPress = alice.Frames, release = -1;
        while (!both.All(p => EndStates.Contains(MatchState(p))) && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            foreach (var p in both) p.Tick();
            long f = alice.Frames;
            bool onBob = AimAt(alice, "bob");
            if (f >= nextPress && onBob) { alice.Devices.Press(MouseButton.Left); release = f + 20; nextPress = f + 60; }
            if (release >= 0 && f >= release) { alice.Devices.Release(MouseButton.Left); release = -1; }
            if (!firstHitSeen && both.Any(p => HitsBy(p, "alice") > 0))
            {
                firstHitSeen = true;
                GamePlayer.Until(() => both.All(p => HitsBy(p, "alice") >= 1), "alice's first hit reaches both peers", Patience, alice, bob);
                foreach (var p in both) Assert.Equal(1, HitsBy(p, "alice"));
            }
            Thread.Sleep(1);
        }
        alice.Devices.Release(MouseButton.Left);
        Assert.True(both.All(p => EndStates.Contains(MatchState(p))),
            $"the match did not end: alice {MatchState(alice)} {Hits(alice)}, bob {MatchState(bob)} {Hits(bob)}; " + string.Join(" | ", log.Texts.TakeLast(60)));
    }

    /// <summary>The names the lobby's list shows.</summary>
    private static HashSet<string> Listed(GamePlayer p) => p.In(() =>
        p.World.FindFirst<UIPlayerList>()?.playerNameList.Select(e => e.playerName).ToHashSet() ?? new HashSet<string>());

    /// <summary>The usable buttons of the end screen, top to bottom.</summary>
    private static string[] EndButtons(GamePlayer p) => p.In(() =>
        p.World.FindFirst<MatchMgr>()?.rematchUI?.GetComponentsInChildren<UiButton>().Where(b => b.IsUsable).Select(b => b.Label).ToArray() ?? Array.Empty<string>());

    /// <summary>A key pressed for a few frames and let go, while the others keep playing.</summary>
    private static void Tap(GamePlayer p, Key key, params GamePlayer[] others)
    {
        var all = others.Prepend(p).ToArray();
        p.Devices.Press(key);
        long at = p.Frames;
        GamePlayer.Until(() => p.Frames >= at + 2, $"{p.Name} holds {key}", Patience, all);
        p.Devices.Release(key);
        at = p.Frames;
        GamePlayer.Until(() => p.Frames >= at + 2, $"{p.Name} lets go of {key}", Patience, all);
    }

    /// <summary>Degrees the view turns for a pixel of mouse motion.</summary>
    private const float DegreesPerPixel = 0.15f;

    /// <summary>
    /// The player lifts or lowers the view with the mouse, a few pixels a frame, until the crosshair
    /// is on the named competitor's middle; true once it is.
    /// </summary>
    private static bool AimAt(GamePlayer p, string name) => p.In(() =>
    {
        var cam = p.World.FindFirst<RingCircuit.Platform.Render.Camera>()?.Transform;
        var target = p.World.FindAll<Competitor>().FirstOrDefault(c => c.compInfo?.name == name)?.CenterOfCompetitor;
        if (cam == null || target == null) return false;
        var to = System.Numerics.Vector3.Normalize(target.Position - cam.Position);
        float off = (MathF.Asin(Math.Clamp(cam.Forward.Y, -1f, 1f)) - MathF.Asin(to.Y)) * 180f / MathF.PI;
        if (MathF.Abs(off) < 0.5f) return true;
        p.Devices.MoveMouse(new System.Numerics.Vector2(0f, Math.Clamp(off / DegreesPerPixel, -10f, 10f)));
        return false;
    });

    private static void KillHost(int pid)
    {
        try { System.Diagnostics.Process.GetProcessById(pid).Kill(); }
        catch (ArgumentException) { }
    }

    [Fact]
    public void In_party_play_the_member_finds_the_room_named_after_the_party_host_and_the_whole_party_connects()
    {
        using var service = new ServiceProcess(hosts: 1);
        using var log = Log.Capture(silent: true);
        using var alice = Player(service, "alice", 21, "-party", "alice,bob");
        using var bob = Player(service, "bob", 22, "-party", "alice,bob");
        GamePlayer.Until(() => alice.MenuState == "Lobby", "the party's host makes its room and connects to its host", Patience, alice, bob);
        Assert.Equal("alice", RoomOf(alice));
        GamePlayer.Until(() => bob.MenuState == "Lobby", "bob finds the room \"alice\" and connects", Patience, alice, bob);
        Assert.Equal("alice", RoomOf(bob));
        GamePlayer.Until(() => alice.In(() => alice.Net!.AllPlayersConnected()) && bob.In(() => bob.Net!.AllPlayersConnected()),
            "every member of the party has a record", Patience, alice, bob);
        HostPid(service, "alice");
    }
}
