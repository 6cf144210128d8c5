/*
 * Runs two game clients against one service process and follows a public room from its creation to
 * the moment both players are in its lobby. Alice makes the room, Bob finds it in the panel's list
 * and presses its button, and the test compares the room name on both sides. Each step waits
 * through GamePlayer.Until with both players passed in, because the next step relies on the state
 * the last one reached.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Services.Tests;

/// <summary>The multiplayer panel's list shows the service's rooms; a room's button joins it and ends on its dedicated host.</summary>
public sealed class RoomBrowserTests
{
    /// <summary>
    /// Applies to each wait on its own, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>
    /// The room is read inside the player's In because PhotonLBClient is reached through static
    /// members; the result is null until a room is ready.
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
        string room = RoomOf(alice)!;

        bob.Send("ShowMultiplayer");
        var rooms = bob.World.FindFirst<ka.GameRoomMgr>()!;
        // Bob's list fills some time after the panel opens, so the button is fetched only once the
        // room is found by name.
        GamePlayer.Until(() => rooms.FindSessionByName(room) != null, "bob's list shows alice's room", Patience, alice, bob);
        var button = rooms.FindSessionByName(room)!;
        Assert.Equal(room, button.uiText!.Text);
        Assert.Equal("1 of 4 players", button.detailText!.Text);
        Assert.True(button.Object.ActiveInHierarchy);
        Assert.Equal("Multiplayer", bob.MenuState);

        // Invokes the button's own click handler, so the join takes the path a player's click
        // takes; the 0 only gives In a value to return.
        bob.In(() => { button.GetComponent<UiButton>()!.onClick.Invoke(); return 0; });
        GamePlayer.Until(() => bob.MenuState == "Lobby", "bob joins the room and connects to its host", Patience, alice, bob);
        Assert.Equal(room, RoomOf(bob));
        GamePlayer.Until(() => alice.Net!.playerNames.Contains("bob") && bob.Net!.playerNames.Contains("alice"),
            "each sees the other in the lobby's player list", Patience, alice, bob);
        // the list went with the panel
        Assert.Empty(rooms.netSessionList);
    }
}
