namespace RingCircuit.Game.Control;

/// <summary>
/// What the movers ask of the networking kit and its time cache: this peer's role, the server's
/// time and frame as last heard, the local simulation clock, the server connection's round trip,
/// and the configured rates. Each peer (world) has its own.
/// </summary>
public interface INetworkClock
{
    bool IsServer { get; }
    bool IsClient { get; }
    /// <summary>The cached server time, seconds.</summary>
    float ServerTime { get; }
    int ServerFrame { get; }
    /// <summary>This peer's simulation time, seconds.</summary>
    float LocalTime { get; }
    int LocalFrame { get; }
    /// <summary>The kit's simulation step, seconds.</summary>
    float FrameDeltaTime { get; }
    /// <summary>Smoothed round trip of the server connection, seconds; 0 on the server.</summary>
    float ServerRoundTripTime { get; }
    /// <summary>The connection's last raw round trip, seconds.</summary>
    float ServerRawRoundTripTime { get; }
    int FramesPerSecond { get; }
    /// <summary>Simulation frames between two state sends.</summary>
    int SendInterval { get; }
}
