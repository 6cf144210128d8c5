/*
 * Boots the whole game through FrontEndFixture, with or without command line arguments, and checks
 * what each start leads to. The player's path runs from the intro to the menu, into a skirmish and
 * back again. The dedicated host's path either reaches the Hosting state or quits with an exit
 * code and one error line. Several tests reload scenes to show that the setup object is carried
 * over while the match objects are made anew. Waiting is done by stepping frames up to a limit, so
 * a state that is not reached fails the test instead of hanging it.
 */
using System.Globalization;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Tests.Game.Session;

using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Frontend;

public class BootFlowTests
{
    [Fact]
    public void Boot_reaches_the_menu_with_the_setup_an_arena_and_the_network_reports_wired()
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);

        var gsiObj = f.World.Find("GameSetupInfo");
        Assert.NotNull(gsiObj);
        // The setup has to outlive scene loads, because the menu fills it in and the arena scene
        // reads it.
        Assert.True(gsiObj!.KeptAcrossLoads);
        var gsi = gsiObj.GetComponent<GameSetupInfo>()!;
        Assert.NotNull(gsi.arenaInfo);
        Assert.Equal(0, gsi.arenaIndex);
        Assert.True(gsi.arenaInstance!.ActiveSelf);
        // As a child of the kept object, the arena instance hangs under the setup and not loose in
        // the menu scene.
        Assert.Same(gsiObj.Transform, gsi.arenaInstance.Transform.Parent);

        var social = f.World.FindFirst<ka.SocialMgr>()!;
        Assert.False(social.pureHostMode);
        Assert.True(social.makeHostPlayer);
        Assert.False(string.IsNullOrEmpty(social.localUser.userAlias));
        Assert.Equal(social.localUser.userAlias, gsi.playerInfo.name);

        var net = f.World.FindFirst<NetControl>()!;
        Assert.NotNull(net.notifySuccess);
        Assert.Same(f.World.FindFirst<MainMenu>(), net.mainMenu);
        // The sequence is compared, so the order of the scenes matters as well as their names.
        Assert.Equal(new[] { "intro", "mainmenu", "main", "testarena" }, f.World.Scenes.Names);
    }

    [Fact]
    public void A_second_visit_of_the_menu_keeps_the_one_setup_and_its_children()
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        var gsi = f.World.FindFirst<GameSetupInfo>()!;
        // The instance is removed and a frame run before the children are counted. The count is
        // therefore the base without an arena, and the second visit must add exactly one.
        gsi.DestroyArenaInstance();
        f.Runner.Step();
        int children = gsi.Object.Transform.Children.Count;

        f.World.Scenes.Load(GameContent.MainMenu);
        f.Runner.Step(3);

        // Loading the menu again must not leave second copies of the objects that stay across
        // loads.
        Assert.Single(f.World.FindAll<GameSetupInfo>());
        Assert.Single(f.World.FindAll<NetControl>());
        Assert.Single(f.World.FindAll<ka.SocialMgr>());
        Assert.Same(gsi, f.World.FindFirst<GameSetupInfo>());
        // the arena instance came back; nothing else was added
        Assert.Equal(children + 1, gsi.Object.Transform.Children.Count);
        Assert.NotNull(gsi.arenaInfo);
    }

    [Fact]
    public void A_dedicated_host_without_its_supervisors_pipe_logs_and_quits()
    {
        using var f = new FrontEndFixture("-batchmode");
        f.Until(() => f.World.QuitRequested, 60, "the pure host did not quit");
        // a missing pipe is a bad argument
        Assert.Equal(2, f.World.ExitCode);
        Assert.True(f.Log.Contains("\"-pipe\""));
        Assert.True(f.World.FindFirst<ka.SocialMgr>()!.pureHostMode);
        // The host gives up before it leaves the intro, so no menu is loaded.
        Assert.Equal(GameContent.Intro, f.World.Scenes.CurrentName);
    }

    /// <summary>
    /// Each row is a command line, its exit code and part of the error text. TAKEN, FREE and PIPE
    /// are filled in when the test runs, as the ports are not known earlier. Code 1 goes with a
    /// port that cannot be opened and code 2 with unusable arguments. The rows with "-batchmode"
    /// after "-pipe" or "-port" show that a following option is not taken as the value.
    /// </summary>
    public static TheoryData<string, int, string> UnstartableHosts => new()
    {
        { "-purehost -port TAKEN -pipe PIPE", 1, "could not listen on UDP port TAKEN" },
        { "-purehost -port FREE -pipe ring/host", 2, "\"-pipe\" name \"ring/host\" is unusable" },
        { "-purehost -port FREE -pipe -batchmode", 2, "\"-pipe\" needs a value" },
        { "-batchmode -port 0 -pipe PIPE", 2, "\"-port\" 0 is no port a dedicated host can be found at" },
        { "-port -batchmode -pipe PIPE", 2, "\"-port\" needs a value" },
        { "-purehost -port 25x -pipe PIPE", 2, "\"25x\" is not a port" },
    };

    [Theory]
    [MemberData(nameof(UnstartableHosts))]
    public void A_dedicated_host_that_cannot_start_says_why_in_one_line_and_exits_with_its_code(string commandLine, int exitCode, string why)
    {
        // a port another socket holds, a free one and a pipe nobody serves
        // the system picks the held port, so no other test is handed it meanwhile
        using var holder = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        // The socket was bound to port 0, so the number the system chose has to be read back. The
        // holder stays open until the test ends, which keeps the port occupied.
        string taken = ((System.Net.IPEndPoint)holder.Client.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
        string free = FreeUdpPort.Next().ToString(CultureInfo.InvariantCulture);
        string pipe = "ring-host-" + Guid.NewGuid().ToString("N");
        // Serves the command line and the expected text alike, so both name the same port. The
        // inserted values are digits and lower-case text and cannot contain another placeholder.
        // The result is split at spaces, so no value may contain one.
        string Fill(string text) => text.Replace("TAKEN", taken).Replace("FREE", free).Replace("PIPE", pipe);
        using var f = new FrontEndFixture(Fill(commandLine).Split(' '));
        f.Until(() => f.World.QuitRequested, 300, "the dedicated host did not quit: " + string.Join(" / ", f.Log.Texts.TakeLast(5)));

        Assert.Equal(exitCode, f.World.ExitCode);
        // Exactly one error line is allowed, apart from those that begin with "The network kit".
        var line = Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.StartsWith("The network kit", StringComparison.Ordinal));
        Assert.Contains(Fill(why), line.Text);
        Assert.EndsWith($"quitting with exit code {exitCode}", line.Text);
        // A host that fails must not have left a supervisor client behind.
        Assert.Null(f.World.FindFirst<PhotonFlockSupervisorClient>());
    }

    [Fact]
    public void A_dedicated_host_with_a_pipe_goes_to_the_menu_and_hosts_without_a_player()
    {
        // The port is free and nobody serves the pipe, yet the host is expected to go on to
        // hosting.
        int port = FreeUdpPort.Next();
        using var f = new FrontEndFixture("-purehost", "-port", port.ToString(CultureInfo.InvariantCulture), "-pipe", "ring-host-" + Guid.NewGuid().ToString("N"));
        f.UntilScene(GameContent.MainMenu);
        var menuFsm = f.World.FindFirst<MainMenu>()!.stateMachine!;
        // StepUntil reports failure as false, which lets the assertion add the state reached and
        // the last log lines.
        bool hosting = f.Runner.StepUntil(() => menuFsm.IsInState("Hosting"), 60);
        Assert.True(hosting, $"the host is in {menuFsm.ActiveStateName}: " + string.Join(" / ", f.Log.Texts.TakeLast(8)));
        Assert.False(f.World.FindFirst<ka.SocialMgr>()!.makeHostPlayer);
        Assert.Equal(port, f.Settings.serverPort);
        Assert.False(f.World.QuitRequested);
    }

    [Fact]
    public void The_menu_lines_follow_keys_and_the_option_labels_follow_their_state()
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        Assert.Equal("Play Singles", MenuProbe.SelectedLabel(f.World));
        // Up from the first line wraps round to the last.
        f.Tap(Key.Up);
        Assert.Equal("Quit", MenuProbe.SelectedLabel(f.World));
        // S moves down just as the arrow does: from "Quit" it wraps to "Play Singles", and the
        // next tap reaches "Play Doubles".
        f.Tap(Key.S);
        f.Tap(Key.Down);
        Assert.Equal("Play Doubles", MenuProbe.SelectedLabel(f.World));
        // the volumes are on the options panel
        for (int i = 0; i < 10 && MenuProbe.SelectedLabel(f.World) != "Options"; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal("Music On", MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.E);
        Assert.Equal("Music Half", MenuProbe.SelectedLabel(f.World));
        // The label and the stored state must move together: "Music Half" belongs to state 2.
        Assert.Equal(2, f.World.FindFirst<GameSetupInfo>()!.musicVolumeState);
        Assert.Equal(RingCircuit.Platform.Ui.UiLookState.Highlighted, MenuProbe.Selected(f.World)!.lookState);
    }

    /// <summary>
    /// The number of taps picks the menu line. Singles means one user and one computer player;
    /// doubles means one user and three computer players.
    /// </summary>
    [Theory]
    [InlineData(0, GameSetupInfo.GameType.SkirmishSingles, 2)]
    [InlineData(1, GameSetupInfo.GameType.SkirmishDoubles, 4)]
    public void A_skirmish_chosen_in_the_menu_spawns_its_competitors_and_reaches_the_first_round(int downs, GameSetupInfo.GameType type, int count)
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        for (int i = 0; i < downs; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        f.Runner.Step(2);

        var gsi = f.World.FindFirst<GameSetupInfo>()!;
        Assert.Equal(type, gsi.gameType);
        Assert.True(gsi.IsSkirmish());
        Assert.False(f.World.FindFirst<NetControl>()!.isMultiplayer);
        var main = f.World.FindFirst<Main>()!;
        // The very object filled in by the menu must be the one the arena uses, not an equal copy.
        Assert.Same(gsi, main.gameSetupInfo);
        Assert.Same(gsi.arenaInfo, main.arenaInfo);
        Assert.NotNull(main.matchMgr);
        Assert.Same(main, f.World.FindFirst<NetControl>()!.main);

        // the player and computer competitors, on two teams of equal size, and the first round is on
        f.Until(() => main.mainFSM!.ActiveStateName == "GameOn", 900, "the first round did not start: " + main.mainFSM!.ActiveStateName);
        var competitors = main.competitorMgr!.GetCompetitorList();
        Assert.Equal(count, competitors.Count);
        Assert.Single(competitors, c => c.compInfo!.controlType == ControlType.HostUser);
        Assert.Equal(count - 1, competitors.Count(c => c.compInfo!.controlType == ControlType.HostAI));
        // Groups of count / 2 also fix the number of teams: 4 competitors in groups of 2 can only
        // be two teams.
        Assert.All(competitors.GroupBy(c => c.team), t => Assert.Equal(count / 2, t.Count()));
        Assert.NotNull(main.playerCompetitor);
        Assert.True(main.youOutUIAllowed);
        Assert.Equal(GameContent.Main, f.World.Scenes.CurrentName);
    }

    [Fact]
    public void You_are_out_shows_when_the_player_is_out_and_never_in_the_spectator_view()
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        f.Tap(Key.Down); // doubles: the player's teammate keeps the round going once the player is out
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        var main = f.World.FindFirst<Main>()!;
        f.Until(() => main.mainFSM!.ActiveStateName == "GameOn" && main.youOutUIAllowed, 900, "the first round did not start");
        var player = main.playerCompetitor!;
        var camera = main.cameraMgr!;
        Assert.NotEqual(CameraView.Spectator, camera.cameraView);
        f.Runner.Step();
        Assert.False(main.youAreOutUI!.ActiveSelf);

        // These calls come from the test and not from a stepped frame, so the world is made
        // current around them.
        using (f.World.MakeCurrent())
        {
            foreach (var c in main.competitorMgr!.GetCompetitorList())
                if (c != player) c.hitPoints = 1000f; // the others stay up: the round goes on
            // Takes exactly the points the player has left, which puts the player out.
            player.TakeHit(player.hitPoints);
        }
        f.Runner.Step();
        Assert.True(main.youOutUIAllowed);
        Assert.NotEqual(CameraView.Spectator, camera.cameraView);
        Assert.True(main.youAreOutUI.ActiveSelf);
        using (f.World.MakeCurrent()) camera.SetView(CameraView.Spectator, false);
        f.Runner.Step(2);
        Assert.Equal(CameraView.Spectator, camera.cameraView);
        // The permission is still on, so it is the spectator view alone that hides the notice.
        Assert.True(main.youOutUIAllowed);
        Assert.False(main.youAreOutUI.ActiveSelf);
    }

    [Fact]
    public void Back_to_the_menu_after_a_skirmish_and_a_second_skirmish_starts_afresh()
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        f.Until(() => f.World.FindFirst<Main>()!.mainFSM!.ActiveStateName == "GameOn", 900, "the first match did not start");

        using (f.World.MakeCurrent())
        {
            var main = f.World.FindFirst<Main>()!;
            // The match is shut down before the menu is asked for, all while the world is current.
            main.ShutdownAndNotify();
            main.GoToMainMenu();
        }
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        var gsi = f.World.FindFirst<GameSetupInfo>()!;
        Assert.Single(f.World.FindAll<GameSetupInfo>());
        Assert.NotNull(gsi.arenaInfo);
        Assert.Equal("Ring", gsi.lastArenaLoaded);
        // The arena of the finished match must be gone, leaving only the one made for the menu.
        Assert.Single(f.World.FindAll<ArenaInfo>());

        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        // Looked up again, because the first match's Main belonged to a scene that has been left.
        var second = f.World.FindFirst<Main>()!;
        f.Until(() => second.mainFSM!.ActiveStateName == "GameOn", 900, "the second match did not start: " + second.mainFSM!.ActiveStateName);
        Assert.Equal(2, second.competitorMgr!.GetCompetitorList().Count);
        // Counts in the whole world and not only in the new manager's list, so a competitor left
        // over from the first match would be noticed.
        Assert.Equal(2, f.World.FindAll<Competitor>().Count);
    }
}
