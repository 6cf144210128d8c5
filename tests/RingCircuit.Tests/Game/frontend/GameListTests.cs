/*
 * Boots the front end to the main menu and checks the multiplayer panel's list of sessions, mostly
 * by handing made-up sessions to NetGameMgr.RefreshSessionList or NetControl.SessionListUpdated
 * instead of finding them over the network. The constructor keeps the list and the rectangle of
 * its first place, from which Row measures where every button stands. The end points are never
 * joined here; they only decide which route a session counts as reachable by. xUnit builds the
 * class anew for each test, so neither buttons nor remembered sessions carry over.
 */
using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The multiplayer panel's list of games as the booted menu sets it up: which sessions it offers, and where.</summary>
public sealed class GameListTests : IDisposable
{
    /// <summary>
    /// Booted without "-lan", so LAN requests go to the fixture's discard port and the buttons come
    /// from what a test supplies.
    /// </summary>
    private readonly FrontEndFixture f = new();
    private readonly NetGameMgr list;
    private readonly UiRect first;

    public GameListTests()
    {
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        list = f.World.FindFirst<NetGameMgr>()!;
        first = f.World.FindFirst<MainMenu>()!.firstGamePos!;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Lan and Wan serve only as "has this route" marks. Wan's address is from a block reserved for
    /// documentation, so it belongs to no real host.
    /// </summary>
    private static readonly IPEndPoint Lan = new(IPAddress.Loopback, 25001);
    private static readonly IPEndPoint Wan = new(IPAddress.Parse("203.0.113.7"), 25002);

    /// <summary>
    /// Each call makes a new id, so two sessions with the same name are still different games to
    /// the list. By default a session has a LAN route only and takes three connections.
    /// </summary>
    private static NetSession Session(string name, bool lan = true, bool wan = false, int max = 3) =>
        new(Guid.NewGuid(), name, max, lan ? Lan : null, wan ? Wan : null);

    /// <summary>
    /// A route counts only when the session has its end point and its switch is on: a WAN-only
    /// session with LAN games off is listed, with internet games off it is not. The names show that
    /// the title is matched in any letter case and anywhere in the text, as in "Party of vodove".
    /// </summary>
    public static TheoryData<string, bool, bool, int, bool, bool, bool> Sessions => new()
    {
        // host name, LAN end point, WAN end point, max connections, LAN games on, internet games on, listed
        { "Ring Circuit", true, false, 3, true, true, true },
        { "ring circuit by the window", true, false, 1, true, true, true },
        { "VoDoVe", true, false, 3, true, true, true },
        { "Party of vodove", false, true, 3, true, true, true },
        { "player1", true, false, 3, true, true, false },       // a party host's alias: its members join through the room
        { "", true, false, 3, true, true, false },
        { "Ring Circuit", true, false, 0, true, true, false },   // takes no one
        { "Ring Circuit", true, false, 3, false, true, false },  // LAN games off, and no internet route
        { "Ring Circuit", false, true, 3, false, true, true },
        { "Ring Circuit", false, true, 3, true, false, false },  // internet games off, and no LAN route
        { "Ring Circuit", false, false, 3, true, true, false },  // no end point at all
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Only_this_games_sessions_that_an_enabled_route_reaches_and_that_take_a_player_are_listed(
        string name, bool lan, bool wan, int max, bool lanGames, bool internetGames, bool listed)
    {
        // The same session object, and so the same id, goes through both refreshes; a new one
        // would not test what the list remembers.
        var s = Session(name, lan, wan, max);
        list.RefreshSessionList(new[] { s }, lanGames, internetGames);
        Assert.Equal(listed, list.FindSessionByName(name) != null);
        // one that is not listed is remembered, and not offered again when the routes change
        Assert.Equal(!listed, list.badSessionGuids.Contains(s.Id));
        // With both routes on, the LAN-only session refused earlier would now be reachable, yet
        // the count must stay 0. A listed one must still have one button, not a second.
        list.RefreshSessionList(new[] { s }, true, true);
        Assert.Equal(listed, list.netSessionList.Count == 1);
    }

    private UiCanvas Canvas => f.World.Find("Menu Canvas")!.GetComponent<UiCanvas>()!;

    /// <summary>
    /// Distance down from the first place, in canvas units. Rows are 82 apart, so the third gives 2
    /// * 82 = 164.
    /// </summary>
    private float Row(UINetSessionButton b) => b.GetComponent<UiRect>()!.offsetMin.Y - first.offsetMin.Y;

    [Fact]
    public void Buttons_stand_82_apart_keep_their_rows_when_one_goes_and_a_new_one_takes_a_free_row()
    {
        var a = Session("Ring Circuit");
        var b = Session("Ring Circuit 2");
        var c = Session("Ring Circuit 3");
        list.RefreshSessionList(new[] { a, b, c }, true, true);
        // Repeating the refresh with the same ids must reuse the buttons. The child count below
        // would show duplicates that the list itself did not hold; it leaves out objects already
        // due for destruction.
        list.RefreshSessionList(new[] { a, b, c }, true, true);
        Assert.Equal(new[] { 0f, 82f, 164f }, list.netSessionList.Select(Row));
        Assert.Equal(3, first.Transform.Parent!.Children.Count(x => x.Object.GetComponent<UINetSessionButton>() != null && !x.Object.IsDestroyPending));
        // under the first place's parent, in the list's own column
        Assert.All(list.netSessionList, x => Assert.Same(first.Transform.Parent, x.Transform.Parent));
        var size = Canvas.SizeFor(f.Devices.ScreenSize);
        // Climbs from the first place to the panel, because ListX is measured from the panel's
        // centre and not from the direct parent.
        var t = first.Transform;
        while (t.Object.Name != "Multiplayer Panel") t = t.Parent!;
        var panel = t.Object.GetComponent<UiRect>()!.BoundsIn(size);
        Assert.Equal(panel.Center.X + SessionListContent.ListX, first.BoundsIn(size).Center.X, 3);
        Assert.All(list.netSessionList, x => Assert.Equal(first.BoundsIn(size).X, x.GetComponent<UiRect>()!.BoundsIn(size).X, 3));

        var buttonA = list.netSessionList[0];
        var buttonC = list.netSessionList[2];
        // Dropping the middle session must neither move the third button up nor replace it, so a
        // player aiming at a button does not find another game under the pointer.
        list.RefreshSessionList(new[] { a, c }, true, true);
        Assert.Equal(new[] { buttonA, buttonC }, list.netSessionList);
        Assert.Equal(new[] { 0f, 164f }, list.netSessionList.Select(Row));

        // a new session's index (2) is the row the third button holds: it takes the free one
        var d = Session("Ring Circuit 4");
        list.RefreshSessionList(new[] { a, c, d }, true, true);
        // List order and row differ from here on: the new button is last in the list but stands in
        // the second row.
        Assert.Equal(new[] { 0f, 164f, 82f }, list.netSessionList.Select(Row));

        // the room browser shares the column and the rows
        var rooms = f.World.FindFirst<ka.GameRoomMgr>()!;
        rooms.RefreshSessionList(new Dictionary<string, ListedRoom> { ["player1__42"] = new("player1__42", 1, 4, true) });
        var room = Assert.Single(rooms.netSessionList);
        // Rows 0, 1 and 2 are held by the three LAN buttons, so the room gets row 3: 3 * 82 = 246.
        Assert.Equal(246f, Row(room));
        Assert.Equal("player1__42", room.uiText!.Text);
        Assert.Same(room, rooms.FindSessionByName("player1__42"));
        Assert.Equal(SessionListContent.JoinLine, list.netSessionList[0].uiText!.Text);
    }

    [Fact]
    public void With_lan_games_off_a_lan_only_button_goes_and_one_that_is_also_on_the_internet_stays()
    {
        var lanOnly = Session("Ring Circuit");
        // This session has both end points, so switching LAN games off still leaves it the
        // internet route.
        var both = Session("Ring Circuit too", wan: true);
        list.RefreshSessionList(new[] { lanOnly, both }, true, true);
        Assert.Equal(2, list.netSessionList.Count);
        list.RefreshSessionList(new[] { lanOnly, both }, false, true);
        Assert.Equal(new[] { both.Id }, list.netSessionList.Select(x => x.myGuid));
        // The survivor keeps the second row although it is now alone in the list.
        Assert.Equal(82f, Row(list.netSessionList[0]));
    }

    [Fact]
    public void An_empty_list_with_internet_games_on_leaves_the_buttons_for_a_while_then_clears_them()
    {
        var net = f.World.FindFirst<NetControl>()!;
        Assert.Same(list, net.netGameMgr);
        // One second of grace: 30 frames after the first empty report must still be inside it, and
        // 30 + 45 = 75 frames must be past it. Changing either step count or the grace means
        // checking both sides again.
        net.emptySessionListGrace = 1f;
        net.QueryLANGames();
        net.SessionListUpdated(new[] { Session("Ring Circuit") });
        Assert.Single(list.netSessionList);
        net.SessionListUpdated(Array.Empty<NetSession>());
        f.Runner.Step(30);
        net.SessionListUpdated(Array.Empty<NetSession>());
        Assert.Single(list.netSessionList);
        // still empty a second later: the host is gone
        f.Runner.Step(45);
        net.SessionListUpdated(Array.Empty<NetSession>());
        Assert.Empty(list.netSessionList);
    }

    [Fact]
    public void The_panel_asks_for_games_while_it_shows_its_buttons_are_reached_with_the_arrows_and_back_stops_it_all()
    {
        var net = f.World.FindFirst<NetControl>()!;
        var fsm = f.World.FindFirst<MainMenu>()!.stateMachine!;
        // At most 12 presses, so a missing menu entry ends in the failed state check below and not
        // in an endless loop.
        for (int i = 0; i < 12 && MenuProbe.SelectedLabel(f.World) != MainMenuScene.Multiplayer; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal("Multiplayer", fsm.ActiveStateName);
        Assert.True(net.Kit is { IsRunning: true, IsClient: true });
        Assert.True(net.QueryingLANGames());
        Assert.True(net.refreshGameRoomsTimer.StillRunning());

        list.RefreshSessionList(new[] { Session("Ring Circuit") }, true, true);
        f.Runner.Step();
        // A game appearing in the list must not take the selection away from the panel's own
        // button; only the arrow moves it there.
        Assert.Equal(MainMenuScene.CreatePublicRoomLine, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Right);
        Assert.Equal(SessionListContent.JoinLine, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Left);
        Assert.Equal(MainMenuScene.CreatePublicRoomLine, MenuProbe.SelectedLabel(f.World));

        f.Tap(Key.Escape);
        // Leaving the panel is given 40 frames before the checks that the kit, the LAN queries,
        // the room timer and the buttons are all gone.
        f.Runner.Step(40);
        Assert.Equal("Idle", fsm.ActiveStateName);
        Assert.False(net.Kit.IsRunning);
        Assert.False(net.QueryingLANGames());
        Assert.False(net.refreshGameRoomsTimer.StillRunning());
        Assert.Empty(list.netSessionList);
    }
}
