using RingCircuit.Services.Gateway;
using RingCircuit.Services.Hosts;

namespace RingCircuit.Services.Rooms;

/// <summary>
/// One matchmaking room, keyed by its name. Members are held by the gateways that renew them;
/// the game host is held by the host agent that supervises it. Both renew leases, so a gateway
/// or agent that dies with its process loses its members or its host after the lease.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Makes the room with its first member; the agent, when given, is to start its game host.</summary>
    Task<RoomReply> Create(MemberRef member, IGatewayObserver gateway, RoomSpec spec, HostClaim? host, int maxListedRooms);

    Task<RoomReply> Join(MemberRef member, IGatewayObserver gateway);

    Task<RoomReply> Leave(MemberRef member);

    Task<RoomReply> SetFlags(MemberRef member, bool? isVisible, bool? isOpen);

    /// <summary>A gateway's lease on its members here; answers those of them that are no members.</summary>
    Task<long[]> RenewMembers(string gateway, IGatewayObserver observer, long[] sessions);

    /// <summary>The agent's lease on the room's host; false when the room no longer wants it.</summary>
    Task<bool> RenewHost(string agent, IHostAgentObserver observer);

    /// <summary>The host answered its supervisor: its address goes into "_server".</summary>
    Task HostReady(string agent, string address);

    /// <summary>The host died or could not start: "_server" goes, the room closes and is unlisted.</summary>
    Task HostLost(string agent, string reason);

    /// <summary>Expires leases; the lobby calls it now and then, which also brings back a room whose silo died.</summary>
    [OneWay]
    Task Check();
}

/// <summary>An agent's claim to start and supervise a new room's host.</summary>
[GenerateSerializer, Immutable]
public sealed record HostClaim([property: Id(0)] string Agent, [property: Id(1)] IHostAgentObserver Observer);
