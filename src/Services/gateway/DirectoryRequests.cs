using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using RingCircuit.Platform.Net;
using RingCircuit.Services.Directory;

namespace RingCircuit.Services.Gateway;

/// <summary>
/// The session directory's datagrams on the gateway's UDP port, outside any connection: hosts'
/// registrations, heartbeats and removals, and clients' list requests. Each source address has a
/// rate of its own, for what it sends and for the answers it gets; what is malformed or over the
/// rate is refused with a line in the log now and then. An entry is tied to the address its datagrams come from, which is also the internet end
/// point the list gives clients. Datagrams arrive on the socket thread; the answers are sent there too.
/// </summary>
public sealed class DirectoryRequests
{
    /// <summary>Datagrams a second one IP address may send (bursts of twice that): a few hosts and players behind one router.</summary>
    public const int RatePerSecond = 20;
    /// <summary>Source addresses followed at once; beyond it new ones are refused until idle ones are forgotten.</summary>
    public const int MaxSources = 10000;
    private const long ForgetAfterMs = 30_000;
    private const long RefusalLogMs = 5_000;

    private sealed class Source
    {
        public readonly RateLimiter Limiter = new(RatePerSecond);
        /// <summary>Lines about this address's malformed datagrams: a few a second, the rest counted.</summary>
        public readonly RateLimiter Lines = new(LinesPerSecond);
        /// <summary>Answer datagrams to this address: a small request must not make the gateway send a flood to whoever its source names.</summary>
        public readonly RateLimiter Answers = new(AnswersPerSecond);
        public long LastUse, LastRateLog, LastAnswerLog;
        public int Refused, Unanswered;
    }

    private const int LinesPerSecond = 5;
    private const int AnswersPerSecond = 2 * RatePerSecond;

    private readonly IGrainFactory grains;
    private readonly ILogger log;
    private readonly Action wake;
    private readonly Dictionary<IPAddress, Source> sources = new();
    private readonly ConcurrentQueue<(IPEndPoint To, byte[] Data)> outbox = new();
    private long lastPrune = Environment.TickCount64, lastCrowdLog;

    public DirectoryRequests(IGrainFactory grains, ILogger log, Action wake)
    {
        this.grains = grains;
        this.log = log;
        this.wake = wake;
    }

    private ISessionDirectoryGrain Directory => grains.GetGrain<ISessionDirectoryGrain>(0);

    /// <summary>A datagram from outside any connection (socket thread).</summary>
    public void Receive(IPEndPoint from, byte[] data)
    {
        long now = Environment.TickCount64;
        if (from.AddressFamily != AddressFamily.InterNetwork) return;
        var source = SourceOf(from.Address, now);
        if (source == null) return;
        source.LastUse = now;
        if (!source.Limiter.Take())
        {
            source.Refused++;
            if (now - source.LastRateLog < RefusalLogMs) return;
            source.LastRateLog = now;
            log.LogWarning("[Gateway] {From}: refused directory datagrams over {Rate} a second ({Count} refused from this address so far)", from, RatePerSecond, source.Refused);
            return;
        }
        var message = SessionDirectoryWire.Decode(data, out string? problem);
        switch (message)
        {
            case null:
                Refuse(source, from, $"a directory datagram of {data.Length} bytes: {problem}");
                return;
            case DirectoryRegister m:
                _ = Register(from, m);
                return;
            case DirectoryUnregister m:
                _ = Unregister(from, m);
                return;
            case DirectoryListRequest m:
                _ = List(from, m);
                return;
            default:
                Refuse(source, from, $"a {message.GetType().Name}, which only the directory sends");
                return;
        }
    }

    /// <summary>Sends the answers the grain calls left (socket thread).</summary>
    public void Flush(NetManager manager)
    {
        long now = Environment.TickCount64;
        while (outbox.TryDequeue(out var o))
        {
            if (sources.TryGetValue(o.To.Address, out var source) && !source.Answers.Take())
            {
                source.Unanswered++;
                if (now - source.LastAnswerLog >= RefusalLogMs)
                {
                    source.LastAnswerLog = now;
                    log.LogWarning("[Gateway] {To}: directory answers over {Rate} a second dropped ({Count} so far)", o.To, AnswersPerSecond, source.Unanswered);
                }
                continue;
            }
            try { manager.SendUnconnectedMessage(o.Data, o.To); }
            catch (SocketException e) { log.LogWarning("[Gateway] a directory answer to {To} failed: {Message}", o.To, e.Message); }
        }
        if (now - lastPrune < ForgetAfterMs) return;
        lastPrune = now;
        foreach (var (ip, s) in sources.ToArray())
            if (now - s.LastUse > ForgetAfterMs) sources.Remove(ip);
    }

    private Source? SourceOf(IPAddress ip, long now)
    {
        if (sources.TryGetValue(ip, out var s)) return s;
        if (sources.Count >= MaxSources)
        {
            if (now - lastCrowdLog > RefusalLogMs)
            {
                lastCrowdLog = now;
                log.LogWarning("[Gateway] refused directory datagrams from new addresses: {Count} addresses are being followed", sources.Count);
            }
            return null;
        }
        return sources[ip] = new Source { LastUse = now };
    }

    private void Refuse(Source source, IPEndPoint from, string what)
    {
        source.Refused++;
        if (!source.Lines.Take()) return;
        log.LogWarning("[Gateway] {From}: refused {What} ({Count} refused from this address so far)", from, what, source.Refused);
    }

    private async Task Register(IPEndPoint from, DirectoryRegister m)
    {
        try
        {
            var status = await Directory.Register(new ListedSession(m.Id, m.HostName, m.MaxConnections, m.ConnectionCount, m.LanEndPoint.ToString(), from.ToString()));
            Send(from, SessionDirectoryWire.Encode(new DirectoryRegistered(m.Id, status, from)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("[Gateway] {From}: a session registration failed in the service: {Type}: {Message}", from, e.GetType().Name, e.Message);
        }
    }

    private async Task Unregister(IPEndPoint from, DirectoryUnregister m)
    {
        try { await Directory.Unregister(m.Id, from.ToString()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("[Gateway] {From}: a session removal failed in the service: {Type}: {Message}", from, e.GetType().Name, e.Message);
        }
    }

    private async Task List(IPEndPoint from, DirectoryListRequest m)
    {
        try
        {
            var listed = await Directory.List();
            var entries = listed.Select(s => new DirectoryEntry(s.Id, s.HostName, s.MaxConnections, s.ConnectionCount, IPEndPoint.Parse(s.Lan), IPEndPoint.Parse(s.Wan))).ToArray();
            foreach (var page in SessionDirectoryWire.EncodeList(m.Request, entries)) Send(from, page);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("[Gateway] {From}: a session list request failed in the service: {Type}: {Message}", from, e.GetType().Name, e.Message);
        }
    }

    private void Send(IPEndPoint to, byte[] data)
    {
        outbox.Enqueue((to, data));
        wake();
    }
}
