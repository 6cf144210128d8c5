using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net;

/// <summary>
/// The part of the kit runtime that sent events reach: it receives a copy made at the call and
/// answers whether the local peer is the server.
/// </summary>
public interface INetEventSender
{
    bool IsServer { get; }
    void SendEvent(NetEvent copy);
}

/// <summary>Finds the local peer's running kit: a scope made with <see cref="Use"/>, or else a
/// service of the current world that implements <see cref="INetEventSender"/>.</summary>
public static class NetKit
{
    [ThreadStatic] private static INetEventSender? scoped;

    public static INetEventSender? Sender =>
        scoped ?? (GameWorld.HasCurrent ? GameWorld.Current.GetService<INetEventSender>() : null);

    public static Scope Use(INetEventSender? sender) => new(sender);

    public readonly struct Scope : IDisposable
    {
        private readonly INetEventSender? previous;

        internal Scope(INetEventSender? sender)
        {
            previous = scoped;
            scoped = sender;
        }

        public void Dispose() => scoped = previous;
    }
}
