using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Ui;
using RingCircuit.Tests.Game.Session;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>A skirmish hosted by the built game in a process of its own, found on the LAN by this game's menu and joined from it.</summary>
public sealed class LanGameProcessTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Real frames on the fixed step, with the wall clock between them for the other process's datagrams.</summary>
    private static void RunUntil(FrontEndFixture f, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < Patience)
        {
            f.Runner.Step();
            Thread.Sleep(2);
        }
        Assert.True(condition(), what);
    }

    /// <summary>Points the mouse at the middle of the button as the screen shows it and clicks.</summary>
    internal static void Click(FrontEndFixture f, UiSelectable button)
    {
        var canvas = button.Object.GetComponentInParent<UiCanvas>()!;
        var screen = f.Devices.ScreenSize;
        var box = button.GetComponent<UiRect>()!.BoundsIn(canvas.SizeFor(screen));
        f.Devices.MousePosition = (box.Min + box.Size / 2) * canvas.ScaleFor(screen);
        f.Runner.Step(3);
        f.Devices.Press(MouseButton.Left);
        f.Runner.Step(3);
        f.Devices.Release(MouseButton.Left);
        f.Runner.Step(3);
    }

    /// <summary>This game, booted with its command line, on the multiplayer panel.</summary>
    private static FrontEndFixture OnMultiplayerPanel(params string[] args)
    {
        var f = new FrontEndFixture(args);
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        for (int i = 0; i < 12 && MenuProbe.SelectedLabel(f.World) != MainMenuScene.Multiplayer; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal("Multiplayer", f.World.FindFirst<MainMenu>()!.stateMachine!.ActiveStateName);
        return f;
    }

    private static UINetSessionButton ListedHost(FrontEndFixture f, GameProcess host)
    {
        var list = f.World.FindFirst<NetGameMgr>()!;
        RunUntil(f, () => list.FindSessionByName(ka.SocialMgr.GameTitle) != null, "the host's session was not listed: " + host.Last);
        return list.FindSessionByName(ka.SocialMgr.GameTitle)!;
    }

    [Fact]
    public void A_skirmish_host_is_listed_on_the_multiplayer_panel_and_a_click_on_its_button_joins_it()
    {
        int port = FreeUdpPort.Next();
        string at = port.ToString(CultureInfo.InvariantCulture);
        using var host = new GameProcess(SupervisorHostTests.FindBuiltGame(), "-nographics", "-skirmish", "-port", at);
        host.WaitFor($"Network kit started as server on port {at}");

        using var f = OnMultiplayerPanel("-lan", "127.0.0.1:" + at);
        var button = ListedHost(f, host);
        Assert.Equal(port, button.myUdpSession!.LanEndPoint!.Port);
        Assert.Contains($"127.0.0.1:{at}", button.detailText!.Text);
        Assert.True(button.Object.ActiveInHierarchy);
        // one game fits the panel: no scroll bar beside it
        f.Runner.Step();
        Assert.False(UiScrollArea.Around(button.Object)!.track!.Object.ActiveInHierarchy);
        // the button's label and its line fit, and no text of the panel is drawn over another
        MenuScreenTests.AssertReadable(f.World.Find("Menu Canvas")!.GetComponent<UiCanvas>()!, f.Devices.ScreenSize, "Multiplayer with a game");

        Click(f, button.GetComponent<UiButton>()!);
        RunUntil(f, () => f.Log.Contains("[NetControl] Connection Success / isServer: False"), "the client did not connect: " + host.Last);
        // the host is in its match: it takes the connection and lets it go again
        host.WaitFor("InGame connection");
        Assert.Same(button.myUdpSession, f.World.FindFirst<NetGameMgr>()!.attemptedUdpSession);
    }

    [Fact]
    public void A_dedicated_host_joined_from_the_list_keeps_the_player_in_its_lobby_when_no_matchmaking_service_answers()
    {
        using var sv = new TestSupervisor(Patience);
        string at = FreeUdpPort.Next().ToString(CultureInfo.InvariantCulture);
        using var host = new GameProcess(SupervisorHostTests.FindBuiltGame(), "-purehost", "-port", at, "-pipe", sv.Name);
        sv.WaitForGame();
        string nobody = FreeUdpPort.Next().ToString(CultureInfo.InvariantCulture);

        using var f = OnMultiplayerPanel("-lan", "127.0.0.1:" + at, "-master", "127.0.0.1:" + nobody);
        Click(f, ListedHost(f, host).GetComponent<UiButton>()!);
        var fsm = f.World.FindFirst<MainMenu>()!.stateMachine!;
        RunUntil(f, () => fsm.ActiveStateName == "Lobby", "the player did not reach the lobby: " + fsm.ActiveStateName);
        host.WaitFor("PreGame connection");
        RunUntil(f, () => f.Log.Contains("cannot reach the matchmaking service"), "the service's absence was not noticed");
        f.Runner.Step(30);
        Assert.Equal("Lobby", fsm.ActiveStateName);
        Assert.Single(RingCircuit.Platform.Net.NetRuntime.Of(f.World)!.Connections);
    }
}
