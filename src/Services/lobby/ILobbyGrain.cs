using RingCircuit.Services.Gateway;
using RingCircuit.Services.Rooms;

namespace RingCircuit.Services.Lobby;

/// <summary>
/// The one lobby: the directory of every room, listed or not, and the list of listed rooms that it
/// pushes to every subscribed gateway on every change.
/// </summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>Enters a new room, unless it exists or maxListed rooms or more are listed.</summary>
    Task<string> Admit(RoomListing room, int maxListed);

    Task Update(RoomListing room);

    Task Remove(string name);

    /// <summary>A listed room that is open and not full, chosen at random; null when there is none.</summary>
    Task<string?> PickJoinable(string[] except);

    /// <summary>Renews a gateway's subscription; answers the current list.</summary>
    Task<LobbyView> Subscribe(string gateway, IGatewayObserver observer);
}
