/*
 * Checks the lobby's player list in a headless world, built with the same menu functions the game
 * uses. Lobby makes a canvas, a panel and the list on it, and the tests feed UpdatePlayerNames
 * with seat names and inspect the resulting entries. One test follows names, places and identity
 * of the entries when a player leaves, the other the ready mark and team colour taken from the
 * competition set-up.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>
/// The lobby's player list as the menu builds it: an entry per connected name, in order, never
/// "Not Connected", made from its template on the lobby panel's canvas.
/// </summary>
public class LobbyListTests
{
    /// <summary>
    /// Builds the list on a panel of its own and steps once before handing it over. With withSetup
    /// a competition set-up is created first, so the list can find competitors by name; otherwise
    /// setup is null and the list has names only.
    /// </summary>
    private static (UIPlayerList List, UiRect Panel) Lobby(HeadlessRunner runner, bool withSetup, out CompetitionSetup? setup)
    {
        setup = withSetup ? GameSetupContent.Build(runner.World).compSetup : null;
        var canvas = MenuKit.ScreenCanvas(runner.World, "Menu Canvas");
        var panel = MenuKit.Panel(runner.World, canvas.Transform, "Lobby Panel", r => r.At(0, 0, 640, 360)).GetComponent<UiRect>()!;
        var list = MainMenuScene.BuildLobbyList(runner.World, panel.Transform);
        runner.Step();
        return (list, panel);
    }

    /// <summary>
    /// The vertical place of an entry, taken from its lower offset. Differences between two of
    /// these are compared with the list's spacing.
    /// </summary>
    private static float Top(UIPlayerName e) => e.GetComponent<UiRect>()!.offsetMin.Y;

    [Fact]
    public void The_list_shows_the_names_without_empty_seats_and_closes_the_gaps_of_those_who_left()
    {
        using var log = Log.Capture(silent: true);
        var runner = new HeadlessRunner(seed: 1);
        using var scope = runner.World.MakeCurrent();
        var (list, panel) = Lobby(runner, withSetup: false, out _);

        list.UpdatePlayerNames(new List<string> { "alice", "bob", "carol", NetControl.NotConnected });
        Assert.Equal(new[] { "alice", "bob", "carol" }, list.playerNameList.Select(e => e.uiText!.text));
        // entries of the panel's canvas, drawn by the UI, a spacing apart from the first place down
        Assert.All(list.playerNameList, e => Assert.Same(panel.Transform, e.Transform.Parent));
        Assert.Equal(list.firstGamePos!.offsetMin.Y, Top(list.playerNameList[0]));
        Assert.Equal(list.spacing, Top(list.playerNameList[1]) - Top(list.playerNameList[0]));
        var carol = list.playerNameList[2];
        // Bob's place is noted before the update, because his entry is gone afterwards and carol
        // is expected exactly there.
        float bobTop = Top(list.playerNameList[1]);

        list.UpdatePlayerNames(new List<string> { "alice", "carol", NetControl.NotConnected, NetControl.NotConnected });
        runner.Step();
        Assert.Equal(new[] { "alice", "carol" }, list.playerNameList.Select(e => e.playerName));
        // The entry is the same object as before, so the list matches entries by name and moves
        // them rather than building new ones.
        Assert.Same(carol, list.playerNameList[1]);
        Assert.Equal(bobTop, Top(carol)); // moved up into the seat that was freed
        // The whole world is searched, not just the list, so an entry dropped from the list but
        // left on the canvas would be noticed. The step above gives removals a frame to take
        // effect.
        Assert.Single(runner.World.FindAll<UIPlayerName>(), e => e.playerName == "carol");
        Assert.DoesNotContain(runner.World.FindAll<UIPlayerName>(), e => e.playerName == "bob");
    }

    [Fact]
    public void Each_entry_carries_its_ready_mark_white_on_black_or_black_on_grey_and_its_team_colour()
    {
        using var log = Log.Capture(silent: true);
        var runner = new HeadlessRunner(seed: 1);
        using var scope = runner.World.MakeCurrent();
        var (list, _) = Lobby(runner, withSetup: true, out var setup);
        var alice = setup!.MakeAndAddNewCompetitor(ControlType.ClientUser, "alice");
        setup.MakeAndAddNewCompetitor(ControlType.ClientUser, "bob");
        // Set before the update, since the marks are read right after it with no step in between.
        // Bob is left as created and so shows the other case.
        alice.readyToStart = true;

        list.UpdatePlayerNames(new List<string> { "alice", "bob", NetControl.NotConnected, NetControl.NotConnected });
        // Text and both colours are gathered into one tuple per entry, so each comparison below
        // covers the whole mark at once.
        var marks = list.playerNameList.Select(e => (e.playerName, e.readyText!.text, e.readyText.color, e.readyBgImage!.color)).ToList();
        Assert.Equal(("alice", "Ready", UIPlayerList.ReadyColor, UIPlayerList.ReadyBgColor), marks[0]);
        Assert.Equal(("bob", "Not Ready", UIPlayerList.NotReadyColor, UIPlayerList.NotReadyBgColor), marks[1]);
        Assert.Equal(alice.teamColorDef!.UISelected, list.playerNameList[0].bgImage!.color);
    }
}
