/*
 * Stands in for both the network clock and the frame service with plain settable values, so time
 * and frame numbers move only when a test assigns them.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>A network clock set by hand.</summary>
internal sealed class FakeNetworkClock : INetworkClock, IFrameService
{
    public bool IsServer { get; set; }
    public bool IsClient { get; set; } = true;
    public float ServerTime { get; set; }
    public int ServerFrame { get; set; }
    public float LocalTime { get; set; }
    public int LocalFrame { get; set; }
    /// <summary>
    /// Matches the 50 frames a second below; neither follows the other when changed.
    /// </summary>
    public float FrameDeltaTime { get; set; } = 0.02f;
    public float ServerRoundTripTime { get; set; }
    public float ServerRawRoundTripTime { get; set; }
    public int FramesPerSecond { get; set; } = 50;
    public int SendInterval { get; set; } = 3;
}
