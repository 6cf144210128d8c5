using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>Conditions of a loopback network. Times in seconds, loss as a chance in [0, 1).</summary>
public sealed class LoopbackSettings
{
    /// <summary>One-way delay of every datagram.</summary>
    public float Latency { get; set; }
    /// <summary>Extra one-way delay drawn evenly from [0, Jitter] per datagram; reorders unreliable traffic.</summary>
    public float Jitter { get; set; }
    /// <summary>Chance that one try of a datagram is lost. Unreliable datagrams are then gone; reliable ones are tried again.</summary>
    public float Loss { get; set; }
    /// <summary>Wait before a lost reliable try is repeated, on top of one round trip.</summary>
    public float ResendDelay { get; set; } = 0.05f;
    public int Seed { get; set; } = 1;
}

/// <summary>
/// An in-process network joining several <see cref="LoopbackTransport"/> peers. It has its own
/// clock, moved by <see cref="Advance"/>; a datagram is handed over at the first poll of its
/// receiver once the clock has reached its arrival time, so a run is the same every time for the
/// same seed and the same order of calls.
/// </summary>
public sealed class LoopbackNetwork
{
    // after this many lost tries in a row a reliable datagram is given up (only near 100 % loss)
    private const int MaxTries = 64;
    private const int FirstEphemeralPort = 49152;

    private readonly Dictionary<int, LoopbackTransport> bound = new();
    private readonly Dictionary<int, PriorityQueue<LoopbackPacket, (double, long)>> queues = new();
    private readonly List<LoopbackTransport> peers = new();
    private readonly GameRandom random;
    private long sendOrder;
    private int nextEphemeral = FirstEphemeralPort;
    private int nextSession = 1;

    public LoopbackNetwork(LoopbackSettings? settings = null)
    {
        Settings = settings ?? new LoopbackSettings();
        random = new GameRandom(Settings.Seed);
    }

    public LoopbackSettings Settings { get; }

    /// <summary>The network's clock in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Every peer created on this network, in creation order.</summary>
    public IReadOnlyList<LoopbackTransport> Peers => peers;

    /// <summary>Datagrams (or tries of reliable ones) lost so far.</summary>
    public long Lost { get; private set; }

    /// <summary>Datagrams handed to a receiver so far.</summary>
    public long Delivered { get; private set; }

    public LoopbackTransport CreatePeer(TransportSettings? settings = null)
    {
        var t = new LoopbackTransport(this, settings);
        peers.Add(t);
        return t;
    }

    public void Advance(double seconds)
    {
        if (seconds > 0) Time += seconds;
    }

    /// <summary>Polls every peer once, in creation order.</summary>
    public void PollAll()
    {
        foreach (var p in peers) p.Poll();
    }

    /// <summary>Advances the clock and polls every peer: one network frame.</summary>
    public void Step(double seconds)
    {
        Advance(seconds);
        PollAll();
    }

    /// <summary>The seconds a round trip takes on average, as the peers report it.</summary>
    internal float NominalRoundTrip => 2f * Settings.Latency + Settings.Jitter;

    internal int NewSession() => nextSession++;

    internal int Bind(LoopbackTransport t, int port)
    {
        if (port == 0)
        {
            while (bound.ContainsKey(nextEphemeral)) nextEphemeral++;
            port = nextEphemeral++;
        }
        else if (port < 0 || port > 65535 || bound.ContainsKey(port)) return 0;
        bound[port] = t;
        queues[port] = new PriorityQueue<LoopbackPacket, (double, long)>();
        return port;
    }

    internal void Unbind(int port)
    {
        bound.Remove(port);
        queues.Remove(port); // stale datagrams must not reach a later peer on the same port
    }

    internal bool Listens(int port) => queues.ContainsKey(port);

    internal void Post(LoopbackPacket p, bool reliable)
    {
        if (!queues.TryGetValue(p.ToPort, out var queue)) return; // nobody listens there
        var s = Settings;
        double delay = 0;
        if (reliable)
        {
            int tries = 0;
            while (s.Loss > 0 && random.Value < s.Loss)
            {
                Lost++;
                delay += 2.0 * s.Latency + s.ResendDelay;
                if (++tries >= MaxTries) return;
            }
        }
        else if (s.Loss > 0 && random.Value < s.Loss)
        {
            Lost++;
            return;
        }
        delay += s.Latency;
        if (s.Jitter > 0) delay += s.Jitter * random.Value;
        p.DeliverAt = Time + delay;
        p.Order = sendOrder++;
        queue.Enqueue(p, (p.DeliverAt, p.Order));
    }

    /// <summary>Takes the datagrams for the port that have arrived by now, in arrival order.</summary>
    internal void TakeArrived(int port, List<LoopbackPacket> into)
    {
        if (!queues.TryGetValue(port, out var queue)) return;
        while (queue.TryPeek(out var p, out _) && p.DeliverAt <= Time)
        {
            queue.Dequeue();
            into.Add(p);
            Delivered++;
        }
    }
}

internal enum LoopbackKind : byte { ConnectRequest, Accept, Refuse, Data, Disconnect, Unconnected }

internal sealed class LoopbackPacket
{
    public LoopbackKind Kind;
    public int FromPort;
    public int ToPort;
    public int Session;
    /// <summary>Place in the sender's ordered stream on this link, or -1 outside it.</summary>
    public long Seq = -1;
    public Channel Channel;
    public byte[] Data = Array.Empty<byte>();
    public double DeliverAt;
    public long Order;
}
