/*
 * Drives the multiplayer panel of booted games against a real service process and follows a listed
 * entry from its appearance to the connection its button makes. One case lists a matchmaking room,
 * whose dedicated host the service starts. The other lists a skirmish game run as a separate
 * process and found through the session directory. The players live in this process and move only
 * while GamePlayer.Until steps them, so every player who must stay connected is passed to each
 * wait.
 */
using System.Globalization;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Services.Tests;

/// <summary>
/// The multiplayer panel's list through the service: its rooms, whose buttons join them and end on
/// their dedicated hosts, and the session directory's games, joined at the address it lists.
/// </summary>
public sealed class GameListServiceTests
{
    /// <summary>
    /// Bounds each wait on its own, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>
    /// Null until the client is ready in a room. The static client is read with the player's world
    /// current, as several players share this process.
    /// </summary>
    private static string? RoomOf(GamePlayer p) => p.In(() => PhotonLBClient.IsRoomReady() ? PhotonLBClient.Client.CurrentRoom!.Name : null);

    [Fact]
    public void A_public_room_is_listed_on_the_multiplayer_panel_and_its_button_joins_it_and_its_host()
    {
        using var service = new ServiceProcess(hosts: 1);
        using var log = Log.Capture(silent: true);
        using var alice = new GamePlayer("alice", 41, "-alias", "alice", "-master", service.Address);
        using var bob = new GamePlayer("bob", 42, "-alias", "bob", "-master", service.Address);
        GamePlayer.Until(() => alice.MenuState == "Idle" && bob.MenuState == "Idle", "both reach the menu", Patience, alice, bob);
        alice.Send("CreatePublicRoom");
        GamePlayer.Until(() => alice.MenuState == "Lobby", "alice makes her room and connects to its host", Patience, alice, bob);
        // Read only after the lobby is reached, when alice is certain to be in a room.
        string room = RoomOf(alice)!;

        bob.Send("ShowMultiplayer");
        var rooms = bob.World.FindFirst<ka.GameRoomMgr>()!;
        GamePlayer.Until(() => rooms.FindSessionByName(room) != null, "bob's list shows alice's room", Patience, alice, bob);
        var button = rooms.FindSessionByName(room)!;
        Assert.Equal(room, button.uiText!.Text);
        // Only alice is in the room so far: bob looks at the list without having joined.
        Assert.Equal("1 of 4 players", button.detailText!.Text);
        Assert.True(button.Object.ActiveInHierarchy);
        Assert.Equal("Multiplayer", bob.MenuState);

        // The click runs with bob's world current. In needs a function that returns something, so
        // the 0 is only there to satisfy it.
        bob.In(() => { button.GetComponent<UiButton>()!.onClick.Invoke(); return 0; });
        GamePlayer.Until(() => bob.MenuState == "Lobby", "bob joins the room and connects to its host", Patience, alice, bob);
        Assert.Equal(room, RoomOf(bob));
        GamePlayer.Until(() => alice.Net!.playerNames.Contains("bob") && bob.Net!.playerNames.Contains("alice"),
            "each sees the other in the lobby's player list", Patience, alice, bob);
        // the list went with the panel
        Assert.Empty(rooms.netSessionList);
    }

    [Fact]
    public void A_skirmish_host_listed_with_the_session_directory_is_on_the_panels_internet_list_and_its_button_joins_it()
    {
        // No dedicated hosts here, so the only game to join is the skirmish process started below.
        using var service = new ServiceProcess(hosts: 0);
        using var log = Log.Capture(silent: true);
        string port = FreePorts.Udp().ToString(CultureInfo.InvariantCulture);
        using var host = new ChildProcess("skirmish host", BuiltOutput.DotnetHost,
            new[] { BuiltOutput.Game, "-nographics", "-skirmish", "-port", port, "-master", service.Address });
        // bob starts only once the host holds its port, and the line also proves that it took the
        // port it was given.
        host.WaitForLine($"Network kit started as server on port {port}", Patience);
        // bob asks nobody on the LAN: the host can only be found through the directory
        using var bob = new GamePlayer("bob", 43, "-alias", "bob", "-master", service.Address);
        GamePlayer.Until(() => bob.MenuState == "Idle", "bob reaches the menu", Patience, bob);
        bob.Send("ShowMultiplayer");

        var list = bob.World.FindFirst<NetGameMgr>()!;
        // This list is keyed by the game's title, not by a room name, since a skirmish host has no
        // room.
        GamePlayer.Until(() => list.FindSessionByName(ka.SocialMgr.GameTitle) != null, "bob's list shows the host: " + host.Tail(), Patience, bob);
        var button = list.FindSessionByName(ka.SocialMgr.GameTitle)!;
        Assert.True(button.myUdpSession!.HasWan);
        // Only the port is compared: it ties the entry to the process started above.
        Assert.Equal(int.Parse(port, CultureInfo.InvariantCulture), button.myUdpSession.WanEndPoint!.Port);
        Assert.EndsWith("(internet)", button.detailText!.Text);

        bob.In(() => { button.GetComponent<UiButton>()!.onClick.Invoke(); return 0; });
        // The captured log holds what bob's game writes in this process. The host's side of the
        // same connection is read from its own output in the next step.
        GamePlayer.Until(() => log.Contains("[NetControl] Connection Success / isServer: False"), "bob connects to the host: " + host.Tail(), Patience, bob);
        host.WaitForLine("InGame connection", Patience);
    }
}
