/*
 * Checks the static face of PhotonLBClient: how it parses a host address, replaces its instance,
 * keeps worlds apart and passes on diagnostics. The static members answer for the world that is
 * current on the thread, so the tests that use an instance enter a world with MakeCurrent first.
 * Log output is captured silently and searched for the expected messages.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Tests.Game.Session;

/// <summary>The game's wrapper of the matchmaking client: one per world, its diagnostics, the game host's address.</summary>
public class MatchmakingWrapperTests
{
    /// <summary>
    /// Accepted are four decimal parts from 0 to 255 and a port from 1 to 65535, with no leading
    /// zeros, signs, spaces, host names or IPv6. The rows sit on the edges: port 65535 passes while
    /// 0 and 65536 fail, and 255 passes as a part while 256 fails.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:25001", true)]
    [InlineData("10.0.0.255:1", true)]
    [InlineData("255.255.255.255:65535", true)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:65536", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:", false)]
    [InlineData(":25001", false)]
    [InlineData("localhost:25001", false)]
    [InlineData("127.0.1:25001", false)]
    [InlineData("127.0.0.1.1:25001", false)]
    [InlineData("127.0.0.256:25001", false)]
    [InlineData("127.0.0.01:25001", false)]
    [InlineData("127.0.0.1:025001", false)]
    [InlineData(" 127.0.0.1:25001", false)]
    [InlineData("127.0.0.1:25001 ", false)]
    [InlineData("127.0.0.1:+25", false)]
    [InlineData("[::1]:25001", false)]
    [InlineData("::1:25001", false)]
    [InlineData("", false)]
    public void The_game_host_address_is_taken_only_as_IPv4_and_port(string text, bool ok)
    {
        Assert.Equal(ok, PhotonLBClient.TryParseServerAddress(text, out var ep));
        if (ok) Assert.Equal(text, ep!.ToString());
        else Assert.Null(ep);
    }

    [Fact]
    public void Init_replaces_the_wrapper_and_its_client_and_disconnects_the_old_one()
    {
        var runner = new HeadlessRunner(seed: 1);
        using var log = Log.Capture(silent: true);
        using var _ = runner.World.MakeCurrent();
        Assert.False(PhotonLBClient.IsInitialized());
        Assert.True(PhotonLBClient.Init(null));
        // Both references are kept because the second Init replaces what the static members
        // return.
        var first = PhotonLBClient.instance!;
        var firstClient = first.client!;
        // connecting to a port nobody serves leaves it connecting, which Init must end
        firstClient.MasterServerAddress = "127.0.0.1:9";
        Assert.True(firstClient.Connect());
        Assert.Equal(ClientState.Connecting, firstClient.State);

        Assert.True(PhotonLBClient.Init(null));
        Assert.True(log.Contains("[PhotonLBClient] Found 1 existing PhotonLBClient(s)"));
        Assert.Equal(ClientState.Disconnected, firstClient.State);
        Assert.NotSame(first, PhotonLBClient.instance);
        Assert.True(PhotonLBClient.IsInitialized());
        // The count is taken after a frame, by which time the replaced wrapper's object has left
        // the world.
        runner.Step();
        Assert.Single(runner.World.FindAll<PhotonLBClient>());

        runner.World.Destroy(PhotonLBClient.instance!.Object);
        runner.Step();
        Assert.False(PhotonLBClient.IsInitialized());
        Assert.False(PhotonLBClient.IsRoomReady());
        PhotonLBClient.SetRoomVisibility(false); // outside a room: nothing
    }

    [Fact]
    public void Worlds_in_one_process_have_wrappers_of_their_own()
    {
        var a = new HeadlessRunner(seed: 1);
        var b = new HeadlessRunner(seed: 2);
        using var log = Log.Capture(silent: true);
        using (a.World.MakeCurrent()) PhotonLBClient.Init(null);
        // World b sees no wrapper although a's exists in the same process, and going back to a
        // finds it again, so the state belongs to the world and not to the process.
        using (b.World.MakeCurrent()) Assert.False(PhotonLBClient.IsInitialized());
        using (a.World.MakeCurrent()) Assert.True(PhotonLBClient.IsInitialized());
    }

    [Fact]
    public void Errors_reach_the_failure_callback_and_warnings_only_the_log()
    {
        var runner = new HeadlessRunner(seed: 1);
        using var log = Log.Capture(silent: true);
        using var _ = runner.World.MakeCurrent();
        PhotonLBClient.Init(null);
        var failures = new List<string>();
        // The callback collects messages in a list, so the test can tell a diagnostic that was
        // only logged from one that was also reported.
        PhotonLBClient.instance!.boltFailFunc = failures.Add;

        Assert.False(PhotonLBClient.Client.OpLeaveRoom()); // a warning: not in a room
        Assert.Empty(failures);
        Assert.True(log.Contains("[PhotonLBClient] LeaveRoom while Disconnected, not sent"));

        Assert.False(PhotonLBClient.Client.Connect("no port here")); // an error
        // Two diagnostics were raised by now, but only the error was added.
        Assert.Single(failures);
        Assert.True(log.Contains("[PhotonLBClient] the master server address"));
    }
}
