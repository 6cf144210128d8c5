using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>Conditions a <see cref="UdpRelay"/> puts on each direction. Times in seconds, loss in [0, 1].</summary>
public sealed class UdpRelaySettings
{
    public float Latency { get; set; }
    public float Jitter { get; set; }
    public float Loss { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Most clients the relay keeps an upstream socket for.</summary>
    public int MaxClients { get; set; } = 16;
}

/// <summary>
/// A lossy, delaying UDP relay on the loopback address for tests of the UDP transport (whose
/// library has no loss or latency simulation in its release build). Clients send to
/// <see cref="EndPoint"/>; each client gets its own upstream socket towards the target, so the
/// target sees one distinct peer per client. Runs on one background thread until disposed.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly struct Scheduled(Socket via, EndPoint to, byte[] data)
    {
        public readonly Socket Via = via;
        public readonly EndPoint To = to;
        public readonly byte[] Data = data;
    }

    private readonly Socket front;
    private readonly IPEndPoint target;
    private readonly UdpRelaySettings settings;
    private readonly GameRandom random;
    private readonly Dictionary<EndPoint, Socket> upstreamByClient = new();
    private readonly Dictionary<Socket, EndPoint> clientByUpstream = new();
    private readonly PriorityQueue<Scheduled, (long, long)> queue = new();
    private readonly Thread thread;
    private readonly byte[] buffer = new byte[65536];
    private volatile bool stopping;
    private long order;
    private long forwarded, lost;

    /// <param name="port">Port on 127.0.0.1 the clients send to (0 picks a free one).</param>
    /// <param name="target">The server behind the relay.</param>
    public UdpRelay(int port, IPEndPoint target, UdpRelaySettings? settings = null)
    {
        this.target = target;
        this.settings = settings ?? new UdpRelaySettings();
        random = new GameRandom(this.settings.Seed);
        front = NewSocket(port);
        EndPoint = (IPEndPoint)front.LocalEndPoint!;
        thread = new Thread(Run) { IsBackground = true, Name = "udp relay " + EndPoint.Port };
        thread.Start();
    }

    public IPEndPoint EndPoint { get; }

    public long Forwarded => Interlocked.Read(ref forwarded);
    public long Lost => Interlocked.Read(ref lost);

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(2));
        front.Dispose();
        foreach (var s in clientByUpstream.Keys) s.Dispose();
    }

    private static Socket NewSocket(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Windows: an ICMP port-unreachable must not make later receives on this socket fail (SIO_UDP_CONNRESET off)
        if (OperatingSystem.IsWindows()) s.IOControl(-1744830452, new byte[4], null);
        s.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }

    private void Run()
    {
        var ready = new List<Socket>();
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stopping)
            {
                ready.Clear();
                ready.Add(front);
                ready.AddRange(clientByUpstream.Keys);
                try { Socket.Select(ready, null, null, 1000); }
                catch (SocketException) { }
                foreach (var s in ready) Drain(s, clock.ElapsedTicks);
                SendDue(clock.ElapsedTicks);
            }
        }
        catch (ObjectDisposedException) { } // disposed while a late loop was still running

    }

    private void Drain(Socket s, long now)
    {
        while (!stopping)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                if (s.Available == 0) return;
                n = s.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) { return; } // a closed port answered; nothing to relay
            var data = buffer.AsSpan(0, n).ToArray();
            if (s == front)
            {
                var up = Upstream(from);
                if (up != null) Schedule(up, target, data, now);
            }
            else if (clientByUpstream.TryGetValue(s, out var client))
                Schedule(front, client, data, now);
        }
    }

    private Socket? Upstream(EndPoint client)
    {
        if (upstreamByClient.TryGetValue(client, out var up)) return up;
        if (upstreamByClient.Count >= settings.MaxClients) return null;
        up = NewSocket(0);
        upstreamByClient[client] = up;
        clientByUpstream[up] = client;
        return up;
    }

    private void Schedule(Socket via, EndPoint to, byte[] data, long now)
    {
        if (settings.Loss > 0 && random.Value < settings.Loss)
        {
            Interlocked.Increment(ref lost);
            return;
        }
        double delay = settings.Latency + settings.Jitter * random.Value;
        long due = now + (long)(delay * Stopwatch.Frequency);
        queue.Enqueue(new Scheduled(via, to, data), (due, order++));
    }

    private void SendDue(long now)
    {
        while (queue.TryPeek(out var item, out var key) && key.Item1 <= now)
        {
            queue.Dequeue();
            try
            {
                item.Via.SendTo(item.Data, item.To);
                Interlocked.Increment(ref forwarded);
            }
            catch (SocketException) { } // the receiver is gone: same as a loss
        }
    }
}
