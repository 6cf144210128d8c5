using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The lobby's player list: a line per connected name, in order, never "Not Connected".</summary>
public class LobbyListTests
{
    [Fact]
    public void The_list_shows_the_names_without_empty_seats_and_closes_the_gaps_of_those_who_left()
    {
        var runner = new HeadlessRunner(seed: 1);
        using var log = Log.Capture(silent: true);
        using var _ = runner.World.MakeCurrent();
        var list = runner.World.CreateObject("Lobby").AddComponent<UIPlayerList>();
        runner.Step();

        list.UpdatePlayerNames(new List<string> { "alice", "bob", "carol", NetControl.NotConnected });
        Assert.Equal(new[] { "alice", "bob", "carol" }, list.playerNameList.Select(e => e.uiText!.Text));
        var carol = list.playerNameList[2];
        var bobPos = list.playerNameList[1].uiText!.Position;

        list.UpdatePlayerNames(new List<string> { "alice", "carol", NetControl.NotConnected, NetControl.NotConnected });
        runner.Step();
        Assert.Equal(new[] { "alice", "carol" }, list.playerNameList.Select(e => e.playerName));
        Assert.Same(carol, list.playerNameList[1]);
        Assert.Equal(bobPos, carol.uiText!.Position); // moved up into the seat that was freed
        Assert.Single(runner.World.FindAll<UIPlayerName>(), e => e.playerName == "carol");
        Assert.DoesNotContain(runner.World.FindAll<UIPlayerName>(), e => e.playerName == "bob");
    }
}

public class LobbyReadyMarkTests
{
    [Fact]
    public void Each_line_carries_its_ready_mark_white_on_black_or_on_grey()
    {
        var runner = new HeadlessRunner(seed: 1);
        using var log = Log.Capture(silent: true);
        using var _ = runner.World.MakeCurrent();
        var gsi = RingCircuit.Game.Content.GameSetupContent.Build(runner.World);
        var alice = gsi.compSetup!.MakeAndAddNewCompetitor(ControlType.ClientUser, "alice");
        gsi.compSetup.MakeAndAddNewCompetitor(ControlType.ClientUser, "bob");
        alice.readyToStart = true;
        var list = runner.World.CreateObject("Lobby").AddComponent<UIPlayerList>();
        runner.Step();

        list.UpdatePlayerNames(new List<string> { "alice", "bob", NetControl.NotConnected, NetControl.NotConnected });
        var marks = list.playerNameList.Select(e => (e.playerName, e.readyText!.Text, e.readyBgColor)).ToList();
        Assert.Equal(("alice", "Ready", UIPlayerList.ReadyBgColor), marks[0]);
        Assert.Equal(("bob", "Not Ready", UIPlayerList.NotReadyBgColor), marks[1]);
        Assert.Equal(UIPlayerList.ReadyColor, list.playerNameList[0].readyText!.Color);
    }
}
