using LiteNetLib;

namespace RingCircuit.Services.Gateway;

/// <summary>One player's connection to the gateway. Its requests run one after another, in order.</summary>
public sealed class GatewaySession
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public GatewaySession(long id, NetPeer peer, int rate)
    {
        Id = id;
        Peer = peer;
        Limiter = new RateLimiter(rate);
    }

    public long Id { get; }
    public NetPeer Peer { get; }

    public RateLimiter Limiter { get; }

    /// <summary>The room the player is in or is entering; null while in the lobby.</summary>
    public volatile string? Room;

    public volatile bool Closed;

    /// <summary>When a refusal was last logged, so a flood gives one line now and then.</summary>
    public long LastRateLog, LastBadLog;
    public int RateRefusals;

    public override string ToString() => $"session {Id} ({Peer.Address}:{Peer.Port})";

    /// <summary>Runs the work after every earlier request of this session has finished.</summary>
    public void Enqueue(Func<Task> work)
    {
        lock (gate) tail = tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    public Task Drained
    {
        get { lock (gate) return tail; }
    }
}
