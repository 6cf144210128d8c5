/*
 * Exercises MatchmakingClient without a matchmaking service: address parsing, operations called
 * while disconnected, refused connects, an attempt that gets no answer, and diagnostic filtering.
 * The nested Client records diagnostics, errors and state changes in lists, which the tests then
 * compare. The client makes progress only when Service is called, so the test that waits for a
 * timeout has to keep calling it.
 */
using System.Net;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Matchmaking;

public class MatchmakingClientTests
{
    private sealed class Client : MatchmakingClient
    {
        public readonly List<(DiagnosticLevel Level, string Text)> Said = new();
        public readonly List<string> Errors = new();
        public readonly List<ClientState> States = new();

        public Client()
        {
            // Hooked up in the constructor, before a test can call anything, so the lists hold the
            // full sequence from the first change on.
            OnErrorAction = Errors.Add;
            OnStateChangeAction = States.Add;
        }

        protected override void OnDiagnostic(DiagnosticLevel level, string message) => Said.Add((level, message));
    }

    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1:5055")]
    [InlineData("localhost:5055", "127.0.0.1:5055")]
    [InlineData("10.1.2.3:1", "10.1.2.3:1")]
    [InlineData("127.0.0.1", null)]
    [InlineData(":5055", null)]
    [InlineData("127.0.0.1:", null)]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("127.0.0.1:65536", null)]
    [InlineData("127.0.0.1:+80", null)]
    [InlineData("[::1]:5055", null)]
    public void Master_server_addresses(string text, string? endPoint)
    {
        var parsed = MatchmakingClient.ParseAddress(text, out string? problem);
        Assert.Equal(endPoint, parsed?.ToString());
        // The endpoint and the problem are exclusive: a parsed address leaves the problem null,
        // and a refused one must set it.
        Assert.Equal(endPoint == null, problem != null);
    }

    [Fact]
    public void Operations_outside_a_connection_are_not_sent_and_change_nothing()
    {
        using var c = new Client();
        Assert.False(c.OpCreateRoom("room", new RoomOptions()));
        Assert.False(c.OpJoinRoom("room"));
        Assert.False(c.OpJoinRandomRoom());
        Assert.False(c.OpLeaveRoom());
        Assert.False(c.OpSetRoomFlags(false, null));
        c.Service();
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.False(c.InRoom);
        Assert.Null(c.CurrentRoom);
        Assert.Empty(c.States);
        // One warning for each of the five refused operations; Service on a disconnected client
        // adds none.
        Assert.Equal(5, c.Said.Count(s => s.Level == DiagnosticLevel.Warning));
    }

    [Fact]
    public void A_bad_address_or_connect_data_is_not_connected_to()
    {
        using var c = new Client { MasterServerAddress = "nowhere" };
        Assert.False(c.Connect());
        c.MasterServerAddress = "127.0.0.1:5055";
        c.ConnectData["a key"] = "x";
        Assert.False(c.Connect());
        Assert.Equal(ClientState.Disconnected, c.State);
        // One error per refused Connect: first for the address, then, with the address mended, for
        // the key "a key", which contains a space.
        Assert.Equal(2, c.Said.Count(s => s.Level == DiagnosticLevel.Error));
    }

    [Fact]
    public void A_service_that_does_not_answer_ends_the_attempt_with_an_error()
    {
        using var c = new Client();
        Assert.True(c.Connect(new IPEndPoint(IPAddress.Loopback, FreeUdpPort.Next()).ToString()));
        Assert.Equal(ClientState.Connecting, c.State);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 20 seconds only keep a broken client from hanging the run; the loop normally ends
        // when the client gives up by itself.
        while (c.State != ClientState.Disconnected && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            c.Service();
            Thread.Sleep(10);
        }
        Assert.Equal(new[] { ClientState.Connecting, ClientState.Disconnected }, c.States);
        Assert.Single(c.Errors);
        Assert.Contains("cannot reach the matchmaking service", c.Errors[0]);
    }

    [Fact]
    public void Diagnostics_above_the_chosen_level_are_not_reported()
    {
        using var c = new Client { DiagnosticLevel = DiagnosticLevel.Error };
        Assert.False(c.OpJoinRandomRoom());
        // A refused operation is reported as a warning, which the Error level filters out. With
        // Off, even the error from the failed Connect below stays silent.
        Assert.Empty(c.Said);
        c.DiagnosticLevel = DiagnosticLevel.Off;
        c.MasterServerAddress = "bad";
        Assert.False(c.Connect());
        Assert.Empty(c.Said);
    }
}
