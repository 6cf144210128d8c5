/*
 * Measures how a host's frames and log hold up while a second thread sends it junk. Run calls
 * Flood once for each kind of log writer. Flood swaps in its own log output, starts a host,
 * connects a bare transport to it, takes idle frame times as a baseline, then starts the sending
 * thread and keeps stepping the host until that thread sets done. The two threads share sent and
 * done through volatile access. The figures are differences between counters read before and
 * after, and the saved log output is put back even when a step throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolt;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Bench;

/// <summary>
/// A host on 127.0.0.1 under 1,000,000 junk datagrams, half of them raw at its port and half from a
/// forged client on an open connection (bytes that are not the kit's, or the kit's header with
/// garbage after it), while the host runs its frames at 60 a second. Twice: with the log written to
/// a writer that keeps up, and to one that never returns (a pipe nobody reads).
/// </summary>
internal static class FloodBench
{
    /// <summary>
    /// Sent in each of the two floods, so a whole run sends twice this number.
    /// </summary>
    private const int Datagrams = 1_000_000;

    /// <summary>Counts the lines; a stalled one blocks on its first line until the run is over.</summary>
    private sealed class CountingWriter : TextWriter
    {
        /// <summary>
        /// Starts set for a writer that keeps up and unset for a stalled one, whose WriteLine then
        /// waits until Release.
        /// </summary>
        private readonly ManualResetEventSlim open;
        public long Lines;

        public CountingWriter(bool stalled) => open = new ManualResetEventSlim(!stalled);
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public void Release() => open.Set();

        public override void WriteLine(string? value)
        {
            // Waits before counting, so a line stuck here is not in Lines until Release lets it
            // through.
            open.Wait();
            Interlocked.Increment(ref Lines);
        }

        public override void Write(char value) { }
    }

    public static void Run()
    {
        Console.WriteLine($"flood: {Datagrams:N0} junk datagrams at a host on 127.0.0.1 (half raw, half on an open connection), host at 60 frames a second");
        Flood("log writer keeps up", stalled: false);
        Flood("log writer never returns", stalled: true);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe closes on return so that the
    /// host can bind the number; nothing reserves it in between, and Flood throws if StartServer
    /// then fails.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static void Flood(string what, bool stalled)
    {
        var writer = new CountingWriter(stalled);
        var output = new LogOutput(writer);
        var saved = Log.Output;
        // Replaced before the host is created, so that what it logs from its start goes to this
        // run's writer.
        Log.Output = output;
        try
        {
            var run = new HeadlessRunner(seed: 1, frameDelta: 1f / 60f);
            var kit = NetRuntime.Attach(run.World, new NetRuntimeSettings
            {
                EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup,
                Transport = new TransportSettings { BindAddress = IPAddress.Loopback },
            });
            int port = FreePort();
            if (!kit.StartServer(port)) throw new InvalidOperationException($"the host cannot start on {port}");
            run.Step();
            var host = (LiteNetTransport)kit.Transport!;

            // A transport with no kit above it, so the bytes handed to Send need not form a kit
            // message.
            var rogue = new LiteNetTransport(new TransportSettings { BindAddress = IPAddress.Loopback });
            rogue.StartClient();
            var link = rogue.Connect(new IPEndPoint(IPAddress.Loopback, port), ReadOnlySpan<byte>.Empty)!;
            // Both ends live on this thread here, so each round must poll the client and step the
            // host for the handshake to advance. It gives up after 500 rounds, at least 2.5
            // seconds of sleep.
            for (int i = 0; i < 500 && !link.IsConnected; i++)
            {
                rogue.Poll();
                run.Step();
                Thread.Sleep(5);
            }
            if (!link.IsConnected) throw new InvalidOperationException("the forged client did not connect");

            // Two seconds of frames at 60 a second, taken with the client connected but silent, to
            // compare with the flood.
            var idle = Frames(run, 120, () => false);
            // These counters keep running from the start, so the values before the flood are
            // subtracted later.
            long receivedBefore = host.DatagramsReceived;
            long linesBefore = output.LinesWritten, heldBefore = output.LinesHeldBack, droppedBefore = output.LinesDropped;

            int sent = 0;
            bool done = false;
            // From here until done is set, this thread alone uses rogue, while the calling thread
            // steps the host.
            var flood = new Thread(() =>
            {
                using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                var target = new IPEndPoint(IPAddress.Loopback, port);
                var random = new Random(7);
                var d = new byte[600];
                for (int i = 0; i < Datagrams; i++)
                {
                    int n = random.Next(1, 300);
                    random.NextBytes(d.AsSpan(0, n));
                    // Of each four datagrams, 0 and 2 go raw, 1 goes over the connection with the
                    // magic byte and 3 goes over it with a zero first byte.
                    if ((i & 1) == 0)
                    {
                        // A refused send is ignored and still counts in sent, so sent is the
                        // number of attempts.
                        try { raw.Send(d, n, target); } catch (SocketException) { }
                    }
                    else
                    {
                        // one in four carries the kit's magic byte, so it is read further before it is refused
                        d[0] = (i & 3) == 1 ? NetRuntime.Magic : (byte)0;
                        // At least 6 bytes go out: with n = 2, bytes 2 to 5 are what earlier
                        // datagrams left in the buffer.
                        rogue.Send(link, d.AsSpan(0, Math.Max(n, 6)), Channel.Unreliable);
                    }
                    // The client's own transport gets a turn once in 1024 datagrams, starting with
                    // the first.
                    if ((i & 1023) == 0) rogue.Poll();
                    Volatile.Write(ref sent, i + 1);
                }
                Volatile.Write(ref done, true);
            }) { IsBackground = true, Name = "flood" };

            var clock = Stopwatch.StartNew();
            flood.Start();
            // The count is out of reach in practice, so the done flag ends this loop.
            var busy = Frames(run, int.MaxValue, () => Volatile.Read(ref done));
            // Read before the 30 closing frames, so their half second is not in the flood's
            // duration, though the datagrams they take in are counted.
            double seconds = clock.Elapsed.TotalSeconds;
            // what was still on its way
            Frames(run, 30, () => false);
            long handled = host.DatagramsReceived - receivedBefore;
            long lines = output.LinesWritten - linesBefore, held = output.LinesHeldBack - heldBefore, dropped = output.LinesDropped - droppedBefore;

            Console.WriteLine($"  {what}:");
            Console.WriteLine($"    sent {sent:N0} in {seconds:F2} s; the host's socket took {handled:N0} ({handled / seconds:N0} datagrams/s), the kit got {kit.BytesReceived:N0} bytes on the connection");
            Console.WriteLine($"    log lines: {lines:N0} written, {held:N0} held back by the rate limit, {dropped:N0} dropped at the full queue");
            Console.WriteLine($"    host frame time: idle {Describe(idle)}; during the flood ({busy.Count} frames) {Describe(busy)}");
            Console.WriteLine($"    the forged client {(link.IsConnected ? "is still connected" : "was dropped")}");

            // Comes after the line about link.IsConnected, which has to show the state the flood
            // left.
            rogue.Dispose();
            kit.Shutdown();
        }
        finally
        {
            Log.Output = saved;
            // Must come before Dispose, so that a write blocked in the stalled writer can finish.
            writer.Release();
            output.Dispose();
        }
    }

    /// <summary>Steps frames at 60 a second until the count or the condition; answers each frame's time in milliseconds.</summary>
    private static List<double> Frames(HeadlessRunner run, int count, Func<bool> stop)
    {
        var times = new List<double>();
        var pace = Stopwatch.StartNew();
        for (int f = 0; f < count && !stop(); f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            run.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Due times count from the start of the loop, not from the last frame, so after a late
            // frame the next waits are shorter or skipped until the pace is regained. The sleep is
            // not part of the recorded times.
            double next = (f + 1) / 60.0;
            double wait = next - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return times;
    }

    private static string Describe(List<double> ms)
    {
        // An empty list has no average or last element, so it is answered here.
        if (ms.Count == 0) return "no frames";
        var sorted = ms.Order().ToArray();
        // For the 120 idle frames the index is 118, the second slowest.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return $"mean {ms.Average():F3} ms, 99th percentile {p99:F3} ms, worst {sorted[^1]:F3} ms";
    }
}
