/*
 * Plays whole games against each other in one process, over real UDP ports of the loopback
 * address, to check what the lobby holds after a match. DedicatedHost and PlayerInTheMenu bring a
 * game to its menu, Join connects a player, and StepAll drives the games in turn until a condition
 * holds. The games run only while they are stepped, so each wait names those that must take part.
 * Calls into a game are made with its world as the current one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The menu a match comes back to, and the arena of a dedicated host's lobby that players come back to or join.</summary>
public class LobbyReturnTests
{
    /// <summary>Steps the games in turn, each after what the others sent has had a moment to arrive.</summary>
    private static void StepAll(Func<bool> until, string what, params FrontEndFixture[] games)
    {
        // The limit is wall-clock time, not frames, because packets pass through real sockets. The
        // condition is tested before each round, so nothing is stepped if it already holds, and a
        // wait over 30 seconds fails with the given text.
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), what);
            foreach (var g in games)
            {
                g.Runner.Step();
                Thread.Sleep(4);
            }
        }
    }

    private static void StepBoth(FrontEndFixture a, FrontEndFixture b, Func<bool> until, string what) => StepAll(until, what, a, b);

    /// <summary>The menu scene as the game builds it, with a second arena after the ring.</summary>
    private static void MenuOfTwoArenas(GameWorld world)
    {
        MainMenuScene.Build(world);
        // The second arena is added after the scene is built, as the menu has to exist before its
        // list can be extended. With the ring at index 0, Cage gets index 1, the number the tests
        // look for.
        var cage = world.CreateTemplate("Arena Cage");
        ArenaContent.Build(world, cage.Transform).arenaName = "Cage";
        world.FindFirst<MainMenu>()!.arenaPrefabs.Add(cage);
    }

    /// <summary>
    /// Starts a dedicated host and returns it once its menu is in the Hosting state, ready for
    /// players. The free port and the pipe name with a new GUID keep parallel runs on one machine
    /// apart.
    /// </summary>
    private static FrontEndFixture DedicatedHost(out int port, bool twoArenas = false)
    {
        port = FreeUdpPort.Next();
        var host = new FrontEndFixture("-purehost", "-port", port.ToString(CultureInfo.InvariantCulture), "-pipe", "ring-host-" + Guid.NewGuid().ToString("N"));
        // The menu scene has to be registered before UntilScene steps the game to it, or the host
        // would load the menu with one arena.
        if (twoArenas) host.World.Scenes.Register(GameContent.MainMenu, MenuOfTwoArenas);
        host.UntilScene(GameContent.MainMenu);
        var menu = host.World.FindFirst<MainMenu>()!.stateMachine!;
        host.Until(() => menu.IsInState("Hosting"), 60, "the host does not host");
        return host;
    }

    private static FrontEndFixture PlayerInTheMenu(bool twoArenas = false)
    {
        var player = new FrontEndFixture();
        if (twoArenas) player.World.Scenes.Register(GameContent.MainMenu, MenuOfTwoArenas);
        player.UntilScene(GameContent.MainMenu);
        player.Runner.Step(2);
        // a port of its own: players of other runs on this machine take theirs
        player.World.FindFirst<NetControl>()!.clientPort = FreeUdpPort.Next();
        return player;
    }

    /// <summary>
    /// Connects a player's game to the host on this machine. The client is started before it is
    /// told where to connect. The method returns at once, so the caller has to step both games
    /// until InLobby holds.
    /// </summary>
    private static void Join(FrontEndFixture player, int port)
    {
        var net = player.World.FindFirst<NetControl>()!;
        using var _ = player.World.MakeCurrent();
        net.StartClient();
        net.ConnectEndPoint(new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>
    /// The name list has four seats once the host has sent it, empty ones included, so the count
    /// says that the list arrived and not that four players are there. A pending scene load means
    /// the menu is about to be replaced, so it doesn't count as arrived.
    /// </summary>
    private static bool InLobby(FrontEndFixture player) =>
        player.World.FindFirst<NetControl>()!.playerNames.Count == 4 && player.World.Scenes.CurrentName == GameContent.MainMenu && !player.World.Scenes.LoadPending;

    private static int ArenaOf(FrontEndFixture f) => f.World.FindFirst<GameSetupInfo>()!.arenaIndex;

    private static void Settle(params FrontEndFixture[] games)
    {
        int frames = 0;
        // The counter goes up each time the condition is tested, before the round: tests 1 to 60
        // fail and the 61st ends the wait, so every game gets 60 steps. This lets late messages
        // arrive before state is compared.
        StepAll(() => ++frames > 60, "", games);
    }

    private static void HostPicks(FrontEndFixture host, string arena)
    {
        using var _ = host.World.MakeCurrent();
        Assert.True(host.World.FindFirst<MainMenu>()!.SelectArenaByName(arena, true));
    }

    [Fact]
    public void Players_back_in_a_dedicated_hosts_lobby_and_one_who_joins_it_there_show_the_hosts_arena_without_a_warning()
    {
        using var host = DedicatedHost(out int port, twoArenas: true);
        HostPicks(host, "Cage");
        using var alice = PlayerInTheMenu(twoArenas: true);
        // Alice starts on the ring, so the index 1 she has after joining can only come from the
        // host's choice of Cage.
        Assert.Equal(0, ArenaOf(alice));
        Join(alice, port);
        StepBoth(host, alice, () => InLobby(alice), "alice does not reach the host's lobby");
        Settle(host, alice);
        Assert.Equal(1, ArenaOf(alice));

        // a match, and the host's way back to the lobby: its menu starts again on an arena of its own
        var hostNet = host.World.FindFirst<NetControl>()!;
        using (host.World.MakeCurrent()) hostNet.LoadAndStartLevel(hostNet.levelToLoad);
        StepBoth(host, alice, () => alice.World.Scenes.CurrentName == GameContent.Main && !alice.World.Scenes.LoadPending, "the host does not load the arena on alice");
        Settle(host, alice);
        using (host.World.MakeCurrent()) hostNet.ReturnToLobby();
        // The host's menu is looked up with null checks because it may be missing while its scene
        // is loaded again. Both sides must be done before the arenas are compared.
        StepBoth(host, alice, () => InLobby(alice) && host.World.FindFirst<MainMenu>()?.stateMachine?.IsInState("Hosting") == true, "the host does not take alice back to the lobby");
        Settle(host, alice);
        // Compared with the host and not with a fixed number, because the host's new menu picks
        // its own arena.
        Assert.Equal(ArenaOf(host), ArenaOf(alice));

        // the host's current scene is the menu now: a late joiner loads it again, then takes the host's arena
        HostPicks(host, "Cage");
        using var bob = PlayerInTheMenu(twoArenas: true);
        Join(bob, port);
        StepAll(() => InLobby(bob), "bob does not reach the host's lobby", host, alice, bob);
        Settle(host, alice, bob);
        // Alice was already in the lobby when the host picked, bob came later; both ways must end
        // with the same arena.
        foreach (var p in new[] { alice, bob })
        {
            var setup = p.World.FindFirst<GameSetupInfo>()!;
            Assert.Equal("Cage", setup.arenaInfo?.arenaName);
            // one instance travels with the set-up: none left over from the menu that went
            Assert.Single(setup.Object.GetComponentsInChildren<ArenaInfo>(true));
        }
        Assert.Equal(1, ArenaOf(host));
        Assert.DoesNotContain(bob.Log.Texts, t => t.Contains("unknown arena", StringComparison.Ordinal));
    }

    /// <summary>
    /// First a local match is played and left through the menu, then the same game goes online. The
    /// network controller outlives the scene change, so a reference to the finished match would
    /// make a departure from the lobby look like one from a match.
    /// </summary>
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
            // The match is shut down before the menu is loaded, both with the player's world as
            // the current one.
            main.ShutdownAndNotify();
            main.GoToMainMenu();
        }
        player.UntilScene(GameContent.MainMenu);
        player.Runner.Step(2);
        var net = player.World.FindFirst<NetControl>()!;
        // The controller must have let go of the match, as the code that announces departures
        // during a match depends on it.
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
        // Ends the other player's networking without a word from the game itself, so the player
        // can learn of it only through the host.
        using (other.World.MakeCurrent()) RingCircuit.Platform.Net.NetRuntime.Of(other.World)!.Shutdown();
        StepBoth(host, player, () => net.playerNames.Count(n => n != NetControl.NotConnected) == 1, "the departure does not reach the player");
        // Checked once the name is gone from the player's list, so the departure has been handled
        // by then and a wrong announcement would already be in the log.
        Assert.DoesNotContain(player.Log.Texts, t => t.Contains("MAIN: Player disconnected", StringComparison.Ordinal));
    }
}
