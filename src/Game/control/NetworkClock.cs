using System.Runtime.CompilerServices;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Control;

/// <summary>Finds a peer's network clock: a clock service of its world, else its networking kit.</summary>
public static class NetworkClock
{
    private static readonly ConditionalWeakTable<NetRuntime, KitClock> clocks = new();

    public static INetworkClock? Of(GameWorld world)
    {
        if (world.GetService<INetworkClock>() is { } c) return c;
        var kit = NetRuntime.Of(world);
        return kit == null ? null : clocks.GetValue(kit, static k => new KitClock(k));
    }

    /// <summary>The kit's own clocks, read live: each peer's, so peers in one process never share them.</summary>
    private sealed class KitClock : INetworkClock
    {
        private readonly NetRuntime kit;

        public KitClock(NetRuntime kit) => this.kit = kit;

        public bool IsServer => kit.IsRunning && kit.IsServer;
        public bool IsClient => kit.IsClient && kit.IsConnected;
        public float ServerTime => kit.ServerTime;
        public int ServerFrame => kit.ServerFrame;
        public float LocalTime => kit.LocalTime;
        public int LocalFrame => kit.Frame;
        public float FrameDeltaTime => kit.FrameDeltaTime;
        public float ServerRoundTripTime => kit.Server?.RoundTripTime ?? 0f;
        public float ServerRawRoundTripTime => kit.Server?.RawRoundTripTime ?? 0f;
        public int FramesPerSecond => kit.FramesPerSecond;
        public int SendInterval => kit.Settings.SendInterval;
    }
}
