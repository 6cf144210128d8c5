using RingCircuit.Platform.Matchmaking;
using RingCircuit.Services.Rooms;

namespace RingCircuit.Services.Gateway;

/// <summary>How rooms and the lobby reach a gateway's players.</summary>
public interface IGatewayObserver : IGrainObserver
{
    /// <summary>Tells these sessions of the gateway what happened in their room.</summary>
    [OneWay]
    Task RoomEvent(long[] sessions, MatchmakingEvent what, RoomView room);

    [OneWay]
    Task LobbyChanged(LobbyView lobby);
}
