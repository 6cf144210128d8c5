/*
 * Plays the other end of the session directory's datagram protocol, so that tests can register
 * sessions, ask for lists and send raw bytes. Incoming datagrams are decoded into a queue, but
 * only while PollEvents runs, which Until does on each turn. Next and List search that queue and
 * remove nothing from it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using RingCircuit.Platform.Net;

namespace RingCircuit.Services.Tests;

/// <summary>
/// A socket of its own on 127.0.0.1 that sends the session directory whatever datagrams a test
/// gives it, outside any connection, as a host, a client or a hostile sender would.
/// </summary>
internal sealed class DirectoryPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly IPEndPoint directory;
    private readonly ConcurrentQueue<DirectoryMessage> received = new();

    public DirectoryPeer(int directoryPort)
    {
        directory = new IPEndPoint(IPAddress.Loopback, directoryPort);
        // Bytes that do not decode are dropped here. The decoding is done inside the handler
        // because AutoRecycle takes the reader back once it returns.
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            if (SessionDirectoryWire.Decode(reader.GetRemainingBytes(), out _) is { } m) received.Enqueue(m);
        };
        manager = new NetManager(listener) { IPv6Enabled = false, UnconnectedMessagesEnabled = true, AutoRecycle = true };
        // Port 0 lets the system pick a free one, which EndPoint then reports.
        Assert.True(manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
    }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, manager.LocalPort);
    public IEnumerable<DirectoryMessage> Received => received;

    public void Send(DirectoryMessage message) => SendBytes(SessionDirectoryWire.Encode(message));

    public void SendBytes(byte[] bytes) => Assert.True(manager.SendUnconnectedMessage(bytes, directory));

    public void Poll() => manager.PollEvents();

    /// <summary>
    /// An earlier message can satisfy the match at once, so the match should be specific, for
    /// instance by id.
    /// </summary>
    public T Next<T>(Func<T, bool> match) where T : DirectoryMessage
    {
        T? found = null;
        Until(() => (found = received.OfType<T>().FirstOrDefault(match)) != null, $"a {typeof(T).Name} comes");
        return found!;
    }

    /// <summary>The whole list the directory answers a new request with.</summary>
    public List<DirectoryEntry> List(int request)
    {
        // Use a new request number for each call: pages kept from an earlier request with the same
        // number would count as this answer.
        Send(new DirectoryListRequest(request));
        List<DirectoryListPage> pages = new();
        Until(() =>
        {
            pages = received.OfType<DirectoryListPage>().Where(p => p.Request == request).ToList();
            // Pages may come late or out of order. With a PageCount of 3 and two distinct pages
            // in, 2 is not 3 and the wait goes on.
            return pages.Count > 0 && pages.Select(p => p.Page).Distinct().Count() == pages[0].PageCount;
        }, $"the directory answers list request {request}");
        return pages.OrderBy(p => p.Page).SelectMany(p => p.Entries).ToList();
    }

    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TestClient.Patience)
        {
            manager.PollEvents();
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail(what + ": not in time");
    }

    public void Dispose() => manager.Stop();
}
