using System.Diagnostics;
using System.Globalization;

namespace RingCircuit.Platform.Engine;

/// <summary>
/// Where log lines are written: a pair of text writers (warnings and errors to the second). A line
/// handed to <see cref="Submit"/> passes the per-kind <see cref="LogRateLimit"/> and joins a bounded
/// queue that a thread of its own writes out, so a slow or stalled writer (a pipe nobody reads)
/// never holds up the caller: when the queue is full the line is dropped and counted, and the count
/// goes out in a later line. Thread-safe.
/// </summary>
public sealed class LogOutput : IDisposable
{
    public const int DefaultQueueCapacity = 2048;

    // how often the writer wakes to close the windows of kinds that went quiet
    private const int TickMilliseconds = 250;

    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly LogRateLimit limit;
    private readonly Func<double> clock;
    private readonly object gate = new();
    private readonly Queue<LogLine> queue = new();
    private readonly List<LogLine> summaries = new();
    private Thread? writer;
    private bool stopping;
    private long droppedUnreported;
    private long enqueuedSeq;
    private long writtenSeq;
    private long linesWritten;
    private long linesHeldBack;
    private long linesDropped;

    /// <param name="clock">Seconds on a steady clock; the rate limit's windows follow it (a test may drive it).</param>
    public LogOutput(TextWriter output, TextWriter? errors = null, LogRateLimit? limit = null,
        int queueCapacity = DefaultQueueCapacity, Func<double>? clock = null)
    {
        this.output = output;
        this.errors = errors ?? output;
        this.limit = limit ?? new LogRateLimit();
        QueueCapacity = Math.Max(1, queueCapacity);
        if (clock == null)
        {
            long start = Stopwatch.GetTimestamp();
            clock = () => Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        this.clock = clock;
    }

    /// <summary>The process's standard output and error.</summary>
    public static LogOutput Console() => new(System.Console.Out, System.Console.Error);

    public int QueueCapacity { get; }
    /// <summary>Lines below this level are not written (nor counted).</summary>
    public LogLevel Level { get; set; } = LogLevel.Info;
    public bool Enabled { get; set; } = true;

    /// <summary>Lines that reached the writers, summaries and drop reports included.</summary>
    public long LinesWritten => Interlocked.Read(ref linesWritten);
    /// <summary>Lines the rate limit held back (each counted in a summary).</summary>
    public long LinesHeldBack => Interlocked.Read(ref linesHeldBack);
    /// <summary>Lines lost because the queue was full or the writer failed.</summary>
    public long LinesDropped => Interlocked.Read(ref linesDropped);

    /// <summary>Each line as it is written, on the output's own thread.</summary>
    public event Action<LogLine>? Written;

    /// <summary>Queues the line if its kind is not over its limit; never waits for the writers.</summary>
    public void Submit(in LogLine line)
    {
        if (!Enabled || line.Level < Level) return;
        lock (gate)
        {
            if (stopping)
            {
                Interlocked.Increment(ref linesDropped);
                return;
            }
            summaries.Clear();
            bool pass = limit.Admit(line, clock(), summaries);
            foreach (var s in summaries) Enqueue(s);
            if (pass) Enqueue(line);
            else linesHeldBack++;
            if (queue.Count > 0 || droppedUnreported > 0) Wake();
        }
    }

    /// <summary>
    /// Closes the rate limit's finished windows and waits until everything queued so far is written,
    /// at most the timeout. False when the writers did not finish in time.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var clockStarted = Stopwatch.StartNew();
        lock (gate)
        {
            RollLocked();
            if (droppedUnreported > 0) EnqueueDropReport();
            long target = enqueuedSeq;
            if (writtenSeq >= target) return true;
            Wake();
            while (writtenSeq < target)
            {
                var left = timeout - clockStarted.Elapsed;
                if (left <= TimeSpan.Zero || writer == null) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (at most two seconds) and stops the writer thread.</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(2));
        Thread? t;
        lock (gate)
        {
            stopping = true;
            t = writer;
            Monitor.PulseAll(gate);
        }
        t?.Join(TimeSpan.FromSeconds(2));
    }

    private void Enqueue(LogLine line)
    {
        if (queue.Count >= QueueCapacity)
        {
            droppedUnreported++;
            Interlocked.Increment(ref linesDropped);
            return;
        }
        queue.Enqueue(line);
        enqueuedSeq++;
    }

    private void EnqueueDropReport()
    {
        string text = string.Format(CultureInfo.InvariantCulture, "Log: {0} lines dropped: the output could not keep up", droppedUnreported);
        droppedUnreported = 0;
        // the report goes past the cap: it is one line and it replaces many
        queue.Enqueue(new LogLine(LogLevel.Warning, text) { Kind = DropReportKind });
        enqueuedSeq++;
    }

    public const string DropReportKind = "Log: {} lines dropped: the output could not keep up";

    private void RollLocked()
    {
        summaries.Clear();
        limit.Roll(clock(), summaries);
        foreach (var s in summaries) Enqueue(s);
    }

    private void Wake()
    {
        if (writer == null)
        {
            writer = new Thread(Run) { IsBackground = true, Name = "Log output" };
            writer.Start();
        }
        Monitor.PulseAll(gate);
    }

    private void Run()
    {
        var batch = new List<LogLine>();
        while (true)
        {
            long taken;
            lock (gate)
            {
                while (queue.Count == 0 && droppedUnreported == 0 && !stopping)
                {
                    if (Monitor.Wait(gate, TickMilliseconds)) continue;
                    RollLocked();
                }
                RollLocked();
                if (droppedUnreported > 0) EnqueueDropReport();
                if (queue.Count == 0 && stopping) return;
                batch.AddRange(queue);
                queue.Clear();
                taken = enqueuedSeq;
            }
            foreach (var line in batch) WriteOut(line);
            try
            {
                output.Flush();
                if (!ReferenceEquals(errors, output)) errors.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { /* the lines are counted as written */ }
            batch.Clear();
            lock (gate)
            {
                writtenSeq = taken;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void WriteOut(LogLine line)
    {
        try
        {
            var w = line.Level >= LogLevel.Warning ? errors : output;
            w.WriteLine(line.Level == LogLevel.Info ? line.Text : $"[{line.Level}] {line.Text}");
            Interlocked.Increment(ref linesWritten);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Interlocked.Increment(ref linesDropped);
            return;
        }
        try { Written?.Invoke(line); }
        catch (Exception) { /* a sink's fault is not the log's; it must not end the writer */ }
    }
}
