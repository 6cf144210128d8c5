/*
 * Checks how a real service process lists, limits, hides and refuses rooms and how it answers
 * malformed or excessive traffic. The fixture starts one service for the whole class, while xUnit
 * makes a new RoomRulesTests for each test and disposes it afterwards, which disconnects that
 * test's clients. Rooms of an earlier test can still be listed when the next one begins, so tests
 * that count rooms first wait for an empty lobby through Watcher. Each client has its own view of
 * the rooms, so a test waits on the client whose view it is about to check.
 */
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Services.Tests;

/// <summary>One service without dedicated hosts, shared by the room rules below.</summary>
public sealed class RoomService : IDisposable
{
    /// <summary>
    /// With zero hosts the service gets "none" for its host ports and no game to start, so these
    /// tests cover the matchmaking alone.
    /// </summary>
    internal ServiceProcess Service { get; } = new(hosts: 0);

    public void Dispose() => Service.Dispose();
}

/// <summary>The rules of rooms and the lobby, through real clients of a real service process.</summary>
public sealed class RoomRulesTests : IClassFixture<RoomService>, IDisposable
{
    private readonly ServiceProcess service;
    private readonly List<TestClient> clients = new();

    public RoomRulesTests(RoomService fixture) => service = fixture.Service;

    /// <summary>
    /// Every client made here is kept in the list, so Dispose can disconnect it even when the test
    /// fails halfway.
    /// </summary>
    private TestClient Player(string name)
    {
        var c = service.Client(name).Connected();
        clients.Add(c);
        return c;
    }

    /// <summary>A player in the lobby that sees the list empty of every earlier test's rooms.</summary>
    private TestClient Watcher()
    {
        var w = Player("watcher");
        w.Until(() => w.ListedRoomCount == 0, "the lobby is empty of earlier rooms");
        return w;
    }

    public void Dispose()
    {
        foreach (var c in clients)
        {
            c.Disconnect();
            c.Dispose();
        }
    }

    [Fact]
    public void Public_rooms_are_listed_and_none_is_made_while_ten_are_listed()
    {
        var watcher = Watcher();
        var owners = Enumerable.Range(0, 10).Select(i => Player("owner" + i)).ToArray();
        for (int i = 0; i < owners.Length; i++)
        {
            owners[i].CreateRoom($"owner{i}__{100 + i}");
            Assert.True(owners[i].InRoom, $"room {i}: {owners[i].LastError}");
        }
        watcher.Until(() => watcher.ListedRoomCount == 10, "the watcher sees ten listed rooms");
        // The keys are compared as a sequence, so the list must run from owner0__100 to
        // owner9__109 in that order.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"owner{i}__{100 + i}"), watcher.RoomList.Keys);
        Assert.All(watcher.RoomList.Values, r => Assert.Equal((1, 4, true), (r.PlayerCount, r.MaxPlayers, r.IsOpen)));

        var late = Player("late");
        // Ten listed rooms block a hidden room as well as a public one, so both kinds are tried.
        // Each refusal must leave the player in the lobby, which lets the same client try again.
        foreach (bool visible in new[] { true, false })
        {
            late.CreateRoom(visible ? "late__7" : "late", visible);
            Assert.Equal(MatchErrors.TooManyRooms, late.LastError);
            Assert.Equal(ClientState.InLobby, late.State);
            Assert.Contains(MatchErrors.TooManyRooms, late.Errors);
        }

        // The owner is the only member, so leaving empties the room and takes it off the list: ten
        // becomes nine, and one more may be made. The late player waits for nine in its own list
        // too, as the watcher's view says nothing about what another client has received.
        owners[3].LeaveRoom();
        watcher.Until(() => watcher.ListedRoomCount == 9, "the watcher sees the emptied room go");
        late.Until(() => late.ListedRoomCount == 9, "the late player sees nine listed rooms");
        late.CreateRoom("late__7");
        Assert.True(late.InRoom, late.LastError);
        watcher.Until(() => watcher.RoomList.ContainsKey("late__7"), "the watcher sees the new room");
    }

    [Fact]
    public void A_full_room_is_hidden_and_closed_and_shown_and_opened_again_when_one_leaves()
    {
        var watcher = Watcher();
        var alice = Player("alice");
        var bob = Player("bob");
        var carol = Player("carol");
        // With a limit of two, Bob's join alone fills the room.
        alice.CreateRoom("alice__42", maxPlayers: 2);
        watcher.Until(() => watcher.RoomList.ContainsKey("alice__42"), "the room is listed");

        bob.JoinRandomRoom();
        Assert.Equal("alice__42", bob.CurrentRoom?.Name);
        // Bob's own copy of the room already shows it full, hidden and closed when his join
        // completes; Alice's copy changes only when she hears of the join, hence the wait that
        // follows.
        Assert.Equal((2, false, false), (bob.CurrentRoom!.PlayerCount, bob.CurrentRoom.IsVisible, bob.CurrentRoom.IsOpen));
        alice.Until(() => alice.CurrentRoom!.PlayerCount == 2, "alice hears bob join");
        Assert.Contains(alice.Events, e => e.Code == MatchmakingEvent.PlayerJoined);
        Assert.False(alice.CurrentRoom!.IsVisible || alice.CurrentRoom.IsOpen);
        watcher.Until(() => watcher.ListedRoomCount == 0, "the full room leaves the list");

        // The full room still exists but is closed, so the two ways in fail differently: a random
        // join finds no room at all, while a join by name finds it and is told that it is closed.
        carol.JoinRandomRoom();
        Assert.Equal(MatchErrors.NoRoomFound, carol.LastError);
        carol.JoinRoom("alice__42");
        Assert.Equal(MatchErrors.RoomClosed, carol.LastError);

        bob.LeaveRoom();
        Assert.Equal(ClientState.InLobby, bob.State);
        Assert.Null(bob.CurrentRoom);
        alice.Until(() => alice.CurrentRoom!.PlayerCount == 1, "alice hears bob leave");
        // Nobody sets the flags by hand here: the drop from two players to one makes the room
        // visible and open again.
        Assert.True(alice.CurrentRoom!.IsVisible && alice.CurrentRoom.IsOpen);
        watcher.Until(() => watcher.RoomList.ContainsKey("alice__42"), "the room is listed again");

        carol.Until(() => carol.ListedRoomCount == 1, "carol sees the room again");
        carol.JoinRandomRoom();
        Assert.Equal("alice__42", carol.CurrentRoom?.Name);
    }

    [Fact]
    public void A_private_room_is_not_listed_and_is_joined_by_its_name()
    {
        var watcher = Watcher();
        var alice = Player("alice");
        var bob = Player("bob");
        alice.CreateRoom("alice", visible: false);
        Assert.True(alice.InRoom, alice.LastError);
        Assert.False(alice.CurrentRoom!.IsVisible);
        Assert.Equal(new Dictionary<string, object> { ["map"] = "Level1", ["level"] = 10 }, alice.CurrentRoom.CustomProperties);

        // The only room is hidden, so a random join finds nothing even though the room has space;
        // knowing its name is enough to enter.
        bob.JoinRandomRoom();
        Assert.Equal(MatchErrors.NoRoomFound, bob.LastError);
        bob.JoinRoom("alice");
        Assert.True(bob.InRoom, bob.LastError);
        Assert.Equal(2, bob.CurrentRoom!.PlayerCount);
        Assert.Equal(0, watcher.ListedRoomCount);
        Assert.Empty(watcher.RoomList);

        var mallory = Player("mallory");
        // A hidden room still holds its name, so a second room called "alice" is refused even
        // though no list shows the first.
        mallory.CreateRoom("alice", visible: false);
        Assert.Equal(MatchErrors.RoomExists, mallory.LastError);
    }

    [Fact]
    public void A_member_lists_and_unlists_its_room()
    {
        var watcher = Watcher();
        var alice = Player("alice");
        alice.CreateRoom("alice__5");
        watcher.Until(() => watcher.ListedRoomCount == 1, "the room is listed");
        // The first argument sets visibility and the second openness; null leaves that flag alone,
        // which is why the room is still open once it has turned hidden.
        Assert.True(alice.OpSetRoomFlags(false, null));
        alice.Until(() => !alice.CurrentRoom!.IsVisible, "alice's room turns unlisted");
        Assert.True(alice.CurrentRoom!.IsOpen);
        watcher.Until(() => watcher.ListedRoomCount == 0, "the hidden room leaves the list");
        Assert.True(alice.OpSetRoomFlags(true, true));
        watcher.Until(() => watcher.ListedRoomCount == 1, "the room is listed again");
    }

    /// <summary>
    /// The first text of each row also selects the branch of the switch in the test below. A new
    /// row needs a case of its own, or it falls to the default and creates the room named "taken".
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a property of the service's own", MatchErrors.ReservedProperty },
        { "a room that does not exist", MatchErrors.NoSuchRoom },
        { "a room that already exists", MatchErrors.RoomExists },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_the_service_refuses_gets_its_error_and_leaves_the_player_in_the_lobby(string what, string error)
    {
        Watcher();
        var owner = Player("owner");
        // Holds the name "taken" for the last refusal; being hidden, the room does not add to the
        // listed ones.
        owner.CreateRoom("taken", visible: false);
        var p = Player("player");
        switch (what)
        {
            case "a property of the service's own":
                // the client refuses to send it, so the request goes out as another client would write it
                using (var raw = new RawPeer(service.Port))
                {
                    var props = new Dictionary<string, object> { [MatchLimits.ServerProperty] = "10.0.0.1:25000" };
                    raw.Send(new CreateRoomMessage(1, "mine", 4, true, true, props));
                    // The raw peer is sent no other request, so the first response it receives is
                    // the answer to this one.
                    var answer = Assert.IsType<ResponseMessage>(raw.Next(m => m is ResponseMessage));
                    Assert.Equal(error, answer.Error);
                    Assert.Null(answer.Room);
                }
                service.Process.WaitForLine("which only the service writes", TestClient.Patience);
                // The client's own check is tested apart from the service's: it returns false. The
                // player has then received no refusal from the service, so this case returns
                // before the shared checks on its last error.
                Assert.False(p.OpCreateRoom("mine", new RoomOptions { CustomProperties = { [MatchLimits.ServerProperty] = "x" } }));
                return;
            case "a room that does not exist":
                p.JoinRoom("nobody-made-this");
                break;
            default:
                p.CreateRoom("taken");
                break;
        }
        Assert.Equal(error, p.LastError);
        Assert.Equal(ClientState.InLobby, p.State);
        Assert.Equal(1, p.Responses.Last().Parameters[MatchmakingClient.Keys.ReturnCode]);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_log_line_and_the_service_keeps_serving()
    {
        // The connect data is plain HTTP text instead of the protocol's own. The peer's
        // constructor returns once it is turned away, so Connected can be checked at once.
        using (var stranger = new RawPeer(service.Port, "GET / HTTP/1.1"u8.ToArray()))
            Assert.False(stranger.Connected);
        service.Process.WaitForLine("refused: the connect data is not of this protocol", TestClient.Patience);

        using var raw = new RawPeer(service.Port);
        // One byte for the kind, four more and then two of 0xFF make the 7 bytes that the log line
        // names. The same connection carries the flood below, so this refusal must not close it.
        raw.SendBytes(new byte[] { (byte)MatchMessageKind.JoinRoom, 1, 0, 0, 0, 0xFF, 0xFF });
        service.Process.WaitForLine("refused a message of 7 bytes", TestClient.Patience);

        // a flood: the first twenty go through at once, the rest are refused until tokens come back
        for (int i = 0; i < 60; i++) raw.Send(new JoinRoomMessage(100 + i, "nowhere" + i));
        // Refused requests are answered too, so all 60 responses are awaited, and the waiting is
        // also what collects them.
        raw.Until(() => raw.Received.OfType<ResponseMessage>().Count() >= 60, "every request is answered");
        var answers = raw.Received.OfType<ResponseMessage>().ToArray();
        Assert.Contains(answers, r => r.Error == MatchErrors.RateLimited);
        Assert.Contains(answers, r => r.Error == MatchErrors.NoSuchRoom);
        // Sorted, the request numbers must be exactly 100 to 159, so no request goes unanswered
        // and none is answered twice.
        Assert.Equal(Enumerable.Range(100, 60), answers.Select(r => r.Request).Order());
        service.Process.WaitForLine("operations a second", TestClient.Patience);

        // After the bad input a new client must still be able to connect, see the lobby and,
        // below, make a room.
        Watcher();
        // The name has 18 characters, the size the log must show, and is unusual enough that
        // finding it in the output could only mean the name itself was written.
        var later = Player("zebra-private-name");
        later.CreateRoom("later__1");
        Assert.True(later.InRoom, later.LastError);
        // what a player sends at connect shows in the log as its keys and sizes only
        Assert.True(service.Process.Has("connect data: user (18 chars)"), service.Process.Tail());
        Assert.False(service.Process.Has("zebra-private-name"));
    }
}
