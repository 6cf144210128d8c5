using System.Globalization;
using System.Text.RegularExpressions;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;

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
    public void Two_players_meet_in_a_room_get_ready_and_play_on_its_dedicated_host_and_a_lost_host_sends_both_back_to_the_menu()
    {
        using var service = new ServiceProcess(hosts: 2);
        using var log = Log.Capture(silent: true);
        using var alice = Player(service, "alice", 11);
        using var bob = Player(service, "bob", 12);
        var (room, pid) = MeetInALobby(service, alice, bob);

        // the lobby's list shows both, not ready, until each toggles
        var list = alice.World.FindFirst<UIPlayerList>()!;
        GamePlayer.Until(() => list.playerNameList.Count == 2 && list.playerNameList.All(e => e.readyText?.Text == "Not Ready"),
            "alice's lobby lists both players as not ready", Patience, alice, bob);
        alice.Send("ToggleReady");
        bob.Send("ToggleReady");
        GamePlayer.Until(() => alice.Scene == GameContent.Main && bob.Scene == GameContent.Main && !alice.World.Scenes.LoadPending && !bob.World.Scenes.LoadPending,
            "both ready: the host loads the arena on both", Patience, alice, bob);

        GamePlayer.Until(() => Mine(alice) == "alice" && Mine(bob) == "bob", "each controls its own competitor", Patience, alice, bob);

        KillHost(pid);
        GamePlayer.Until(() => alice.Scene == GameContent.MainMenu && bob.Scene == GameContent.MainMenu && alice.MenuState == "Idle" && bob.MenuState == "Idle",
            "the lost host sends both back to the menu", Patience, alice, bob);
        using var watcher = service.Client("watcher").Connected();
        watcher.Until(() => !watcher.RoomList.ContainsKey(room), "the room is gone from the list");
        // one connect per player to the host the room named, however many callbacks came while it was on its way
        Assert.Equal(2, log.Texts.Count(t => t.Contains("[PhotonLBClient] Connecting the game client to", StringComparison.Ordinal)));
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
