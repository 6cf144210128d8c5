/*
 * Turns the matchmaking client's callbacks into queues and its operations into calls that return
 * once answered, so a test reads as a row of steps. Each room method notes the number of
 * responses, sends its operation and lets Until service the client until the number grows. An
 * answer may also be a refusal, which the caller learns from LastError afterwards.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Services.Tests;

/// <summary>
/// A matchmaking client as a player's game runs it, serviced by the waits below; it keeps what the
/// service told it.
/// </summary>
internal sealed class TestClient : MatchmakingClient
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public TestClient(string name, string address)
    {
        Name = name;
        MasterServerAddress = address;
        ConnectData["user"] = name;
        DiagnosticLevel = DiagnosticLevel.Info;
        // The parameters are copied, so what a test reads later does not depend on what becomes of
        // the dictionary handed to the callback.
        OnEventAction = (code, p) => Events.Enqueue((code, new Dictionary<string, object?>(p)));
        OnOpResponseAction = (op, p) => Responses.Enqueue((op, new Dictionary<string, object?>(p)));
        OnErrorAction = e => Errors.Enqueue(e);
    }

    public string Name { get; }
    public ConcurrentQueue<(MatchmakingEvent Code, Dictionary<string, object?> Parameters)> Events { get; } = new();
    public ConcurrentQueue<(MatchOperation Op, Dictionary<string, object?> Parameters)> Responses { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();
    public ConcurrentQueue<string> Diagnostics { get; } = new();

    /// <summary>
    /// Kept for the failure message of Until, which quotes the last four of each client.
    /// </summary>
    protected override void OnDiagnostic(DiagnosticLevel level, string message) => Diagnostics.Enqueue($"{level}: {message}");

    public override string ToString() => $"{Name} ({State}, room {CurrentRoom?.ToString() ?? "none"})";

    /// <summary>Services every client until the condition holds; fails the test when it does not in time.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? patience, params TestClient[] clients)
    {
        // All the clients passed are serviced in every round before the condition is tested,
        // because what one waits for may hang on another's traffic. A null patience means the
        // default of 20 s.
        var clock = Stopwatch.StartNew();
        var limit = patience ?? Patience;
        while (clock.Elapsed < limit)
        {
            foreach (var c in clients) c.Service();
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail($"{what}: not within {limit.TotalSeconds:0} s; " + string.Join("; ", clients.Select(c => $"{c} said {string.Join(" | ", c.Diagnostics.TakeLast(4))}")));
    }

    public void Until(Func<bool> condition, string what, TimeSpan? patience = null) => Until(condition, what, patience, this);

    /// <summary>
    /// Returns the client itself, so it can be made and connected in one expression.
    /// </summary>
    public TestClient Connected()
    {
        Assert.True(Connect(), $"{Name} could not start connecting");
        Until(() => State == ClientState.InLobby, $"{Name} connects");
        return this;
    }

    public void CreateRoom(string name, bool visible = true, int maxPlayers = 4)
    {
        var options = new RoomOptions { MaxPlayers = maxPlayers, IsVisible = visible };
        options.CustomProperties["map"] = "Level1";
        options.CustomProperties["level"] = 10;
        // Counted before the send, so an answer that comes at once still raises the number. Any
        // response ends the wait, whatever its operation, so only one operation may be outstanding
        // at a time.
        int before = Responses.Count;
        Assert.True(OpCreateRoom(name, options), $"{Name} could not send the create of {name}");
        Until(() => Responses.Count > before, $"{Name} gets an answer to creating {name}");
    }

    public void JoinRoom(string name)
    {
        int before = Responses.Count;
        Assert.True(OpJoinRoom(name), $"{Name} could not send the join of {name}");
        Until(() => Responses.Count > before, $"{Name} gets an answer to joining {name}");
    }

    public void JoinRandomRoom()
    {
        int before = Responses.Count;
        Assert.True(OpJoinRandomRoom(), $"{Name} could not send a join of any room");
        Until(() => Responses.Count > before, $"{Name} gets an answer to joining any room");
    }

    public void LeaveRoom()
    {
        // Leaving waits for its answer like the other operations, so the next step does not start
        // with a response still due.
        int before = Responses.Count;
        Assert.True(OpLeaveRoom(), $"{Name} could not send a leave");
        Until(() => Responses.Count > before, $"{Name} gets an answer to leaving");
    }

    /// <summary>The error of the last response, or null when it succeeded.</summary>
    public string? LastError => Responses.LastOrDefault().Parameters?.GetValueOrDefault(Keys.Error) as string;

    /// <summary>
    /// Null outside a room, and also when the room lacks the property or holds something other than
    /// a string there.
    /// </summary>
    public string? Server => CurrentRoom?.CustomProperties.GetValueOrDefault(MatchLimits.ServerProperty) as string;
}
