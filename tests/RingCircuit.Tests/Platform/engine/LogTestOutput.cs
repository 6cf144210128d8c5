using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Engine;

/// <summary>A clock a test moves by hand.</summary>
internal sealed class ManualClock
{
    private double now;
    public double Now { get => Volatile.Read(ref now); set => Volatile.Write(ref now, value); }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The lines a log output writes; it can be held shut like a pipe nobody reads.</summary>
internal sealed class LineWriter : TextWriter
{
    private readonly List<string> lines = new();
    private readonly ManualResetEventSlim open;

    public LineWriter(bool stalled = false) => open = new ManualResetEventSlim(!stalled);

    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    /// <summary>Lets a stalled writer go on.</summary>
    public void Release() => open.Set();

    public override void WriteLine(string? value)
    {
        open.Wait();
        lock (lines) lines.Add(value ?? "");
    }

    public override void Write(char value) => throw new NotSupportedException("the log writes whole lines");

    protected override void Dispose(bool disposing)
    {
        if (disposing) open.Set();
        base.Dispose(disposing);
    }
}

/// <summary>A log output to a <see cref="LineWriter"/> on a manual clock, and a capture of this call flow that writes there.</summary>
internal sealed class LogTestOutput : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly LineWriter Writer;
    public readonly LogOutput Output;
    public readonly LogCapture Capture;

    public LogTestOutput(LogRateLimit? limit = null, int queueCapacity = LogOutput.DefaultQueueCapacity, bool stalled = false)
    {
        Writer = new LineWriter(stalled);
        Output = new LogOutput(Writer, limit: limit, queueCapacity: queueCapacity, clock: () => Clock.Now);
        Output.Level = LogLevel.Debug;
        Capture = Log.Capture(output: Output);
    }

    /// <summary>Closes the windows that are over and waits (bounded) until the output has written everything.</summary>
    public IReadOnlyList<string> Written()
    {
        Assert.True(Output.Flush(TimeSpan.FromSeconds(10)), "the log output did not finish writing");
        return Writer.Lines;
    }

    public void Dispose()
    {
        Capture.Dispose();
        Writer.Release();
        Output.Dispose();
        Writer.Dispose();
    }
}
