using RingCircuit.Platform.Net;

namespace RingCircuit.Services.Directory;

/// <summary>
/// The one session directory: the game servers that list themselves for the internet session list.
/// An entry belongs to the address it was first registered from; only that address refreshes or
/// removes it. Entries live in the grain's memory: a directory brought back on another silo is
/// filled again by the hosts' next heartbeats.
/// </summary>
public interface ISessionDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>Lists the session or refreshes its entry.</summary>
    Task<DirectoryStatus> Register(ListedSession session);

    /// <summary>Removes the session when the address holds it.</summary>
    Task Unregister(Guid id, string from);

    /// <summary>The live entries, oldest first, at most as many as one answer carries.</summary>
    Task<ListedSession[]> List();
}

/// <summary>A directory entry: what the host registered, and the address it registered from ("IPv4:port").</summary>
[GenerateSerializer, Immutable]
public sealed record ListedSession(
    [property: Id(0)] Guid Id,
    [property: Id(1)] string HostName,
    [property: Id(2)] int MaxConnections,
    [property: Id(3)] int ConnectionCount,
    [property: Id(4)] string Lan,
    [property: Id(5)] string Wan);
