using System.Diagnostics;
using System.Globalization;
using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The menu a match comes back to, and the lobby of a dedicated host that players join there.</summary>
public class LobbyReturnTests
{
    /// <summary>Steps the two in turn, each after what the other sent has had a moment to arrive.</summary>
    private static void StepBoth(FrontEndFixture a, FrontEndFixture b, Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), what);
            a.Runner.Step();
            Thread.Sleep(4);
            b.Runner.Step();
            Thread.Sleep(4);
        }
    }

    private static FrontEndFixture DedicatedHost(out int port)
    {
        port = FreeUdpPort.Next();
        var host = new FrontEndFixture("-purehost", "-port", port.ToString(CultureInfo.InvariantCulture), "-pipe", "ring-host-" + Guid.NewGuid().ToString("N"));
        host.UntilScene(GameContent.MainMenu);
        var menu = host.World.FindFirst<MainMenu>()!.stateMachine!;
        host.Until(() => menu.IsInState("Hosting"), 60, "the host does not host");
        return host;
    }

    private static FrontEndFixture PlayerInTheMenu()
    {
        var player = new FrontEndFixture();
        player.UntilScene(GameContent.MainMenu);
        player.Runner.Step(2);
        // a port of its own: players of other runs on this machine take theirs
        player.World.FindFirst<NetControl>()!.clientPort = FreeUdpPort.Next();
        return player;
    }

    private static void Join(FrontEndFixture player, int port)
    {
        var net = player.World.FindFirst<NetControl>()!;
        using var _ = player.World.MakeCurrent();
        net.StartClient();
        net.ConnectEndPoint(new IPEndPoint(IPAddress.Loopback, port));
    }

    private static bool InLobby(FrontEndFixture player) =>
        player.World.FindFirst<NetControl>()!.playerNames.Count == 4 && player.World.Scenes.CurrentName == GameContent.MainMenu && !player.World.Scenes.LoadPending;

    [Fact]
    public void A_player_who_joins_a_host_back_in_its_lobby_reloads_the_menu_on_the_hosts_arena_without_a_warning()
    {
        using var host = DedicatedHost(out int port);
        var hostNet = host.World.FindFirst<NetControl>()!;
        using (host.World.MakeCurrent()) hostNet.LoadAndStartLevel(hostNet.levelToLoad);
        host.UntilScene(GameContent.Main);
        host.Runner.Step(10);
        using (host.World.MakeCurrent()) hostNet.ReturnToLobby();
        host.UntilScene(GameContent.MainMenu);
        host.Until(() => host.World.FindFirst<MainMenu>()!.stateMachine!.IsInState("Hosting"), 60, "the host is not hosting again");
        var hostSetup = host.World.FindFirst<GameSetupInfo>()!;
        Assert.NotNull(hostSetup.arenaInfo);

        using var player = PlayerInTheMenu();
        Join(player, port);
        // the host's current scene is the menu: the late joiner loads it again, then takes the host's arena
        StepBoth(host, player, () => InLobby(player), "the player does not reach the host's lobby");
        int settled = 0;
        StepBoth(host, player, () => ++settled > 60, "the lobby does not settle");
        var setup = player.World.FindFirst<GameSetupInfo>()!;
        Assert.DoesNotContain(player.Log.Texts, t => t.Contains("unknown arena", StringComparison.Ordinal));
        Assert.Equal(hostSetup.arenaIndex, setup.arenaIndex);
        Assert.NotNull(setup.arenaInfo);
        Assert.Single(setup.Object.GetComponentsInChildren<ArenaInfo>(true));
    }

    [Fact]
    public void After_back_to_the_menu_from_a_skirmish_the_match_is_over_for_the_network_controller_and_a_lobby_departure_is_no_match_announcement()
    {
        using var player = PlayerInTheMenu();
        player.Tap(RingCircuit.Platform.Input.Key.Enter);
        player.UntilScene(GameContent.Main);
        var main = player.World.FindFirst<Main>()!;
        player.Until(() => main.mainFSM!.ActiveStateName == "GameOn", 900, "the skirmish did not start");
        using (player.World.MakeCurrent())
        {
            main.ShutdownAndNotify();
            main.GoToMainMenu();
        }
        player.UntilScene(GameContent.MainMenu);
        player.Runner.Step(2);
        var net = player.World.FindFirst<NetControl>()!;
        Assert.True(net.main == null);
        Assert.DoesNotContain(player.Log.Texts, t => t.Contains("unknown arena", StringComparison.Ordinal));
        Assert.NotNull(player.World.FindFirst<GameSetupInfo>()!.arenaInfo);

        // online next: someone who was in the same lobby leaves it
        using var host = DedicatedHost(out int port);
        Join(player, port);
        StepBoth(host, player, () => InLobby(player), "the player does not reach the host's lobby");
        using var other = PlayerInTheMenu();
        Join(other, port);
        StepBoth(host, other, () => InLobby(other) && net.playerNames.Count(n => n != NetControl.NotConnected) == 2, "the other player does not join");
        using (other.World.MakeCurrent()) RingCircuit.Platform.Net.NetRuntime.Of(other.World)!.Shutdown();
        StepBoth(host, player, () => net.playerNames.Count(n => n != NetControl.NotConnected) == 1, "the departure does not reach the player");
        Assert.DoesNotContain(player.Log.Texts, t => t.Contains("MAIN: Player disconnected", StringComparison.Ordinal));
    }
}
