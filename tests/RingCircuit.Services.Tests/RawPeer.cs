/*
 * Talks to the service over LiteNetLib on loopback, with messages encoded by MatchWire or with raw
 * bytes that need not decode at all. Network events are handled only inside Until, which polls the
 * manager, so the received queue and the disconnect reason change only while a wait is running.
 * The constructor and Next wait through it, and a test that sends directly must call one of the
 * waits to see an answer.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Services.Tests;

/// <summary>
/// A bare connection to the gateway that sends whatever bytes a test gives it, as a faulty or
/// hostile client would.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly NetPeer peer;
    private readonly ConcurrentQueue<MatchMessage> received = new();

    public RawPeer(int port, byte[]? connectData = null)
    {
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Bytes that do not decode are dropped here, so they never reach Received or Next.
            if (MatchWire.Decode(reader.GetRemainingBytes(), out _) is { } m) received.Enqueue(m);
        };
        listener.PeerDisconnectedEvent += (_, info) => DisconnectReason = info.Reason;
        manager = new NetManager(listener) { IPv6Enabled = false, AutoRecycle = true };
        Assert.True(manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), connectData ?? MatchWire.EncodeConnectData(new Dictionary<string, string>()))!;
        Assert.NotNull(peer);
        // A refusal also ends this wait, so the constructor can return without a connection and
        // the caller checks Connected.
        Until(() => peer.ConnectionState is ConnectionState.Connected || DisconnectReason != null, "the raw peer's connection is settled");
    }

    public DisconnectReason? DisconnectReason { get; private set; }
    public bool Connected => peer.ConnectionState == ConnectionState.Connected;
    public IEnumerable<MatchMessage> Received => received;

    public void Send(MatchMessage message) => SendBytes(MatchWire.Encode(message));

    public void SendBytes(byte[] bytes) => peer.Send(bytes, DeliveryMethod.ReliableOrdered);

    /// <summary>The first message received that matches, waited for.</summary>
    public MatchMessage Next(Func<MatchMessage, bool> match)
    {
        // The search starts at the oldest message and removes none, so a second call with the same
        // match returns the same message.
        MatchMessage? found = null;
        Until(() => (found = received.FirstOrDefault(match)) != null, "the raw peer receives the message");
        return found!;
    }

    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TestClient.Patience)
        {
            // Events are delivered before the condition is tested, so it sees what has just
            // arrived.
            manager.PollEvents();
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail(what + ": not in time");
    }

    public void Dispose() => manager.Stop(sendDisconnectMessages: true);
}
