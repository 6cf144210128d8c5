using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net;

/// <summary>The kit's log: lines go to the platform log unchanged and to any kit capture open on this call flow.</summary>
public static class NetLog
{
    private static readonly AsyncLocal<NetLogCapture?> capture = new();

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Debug(ref LogMessage message) => Write(LogLevel.Debug, ref message);
    public static void Info(ref LogMessage message) => Write(LogLevel.Info, ref message);
    public static void Warning(ref LogMessage message) => Write(LogLevel.Warning, ref message);
    public static void Error(ref LogMessage message) => Write(LogLevel.Error, ref message);

    public static void Write(LogLevel level, ref LogMessage message)
    {
        var (text, kind) = message.Take();
        Write(level, text, kind);
    }

    /// <summary>A line whose kind (for the log's rate limit) is the key given, or the text itself.</summary>
    public static void Write(LogLevel level, string text, string? kind = null)
    {
        capture.Value?.Add(new LogLine(level, text) { Kind = kind ?? text });
        Log.Write(level, text, kind);
    }

    /// <summary>Collects the kit's lines on this call flow until disposed (nested captures all see them).</summary>
    public static NetLogCapture Capture(bool silent = true)
    {
        var c = new NetLogCapture(capture.Value, silent ? Log.Capture(silent: true) : null);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(NetLogCapture c)
    {
        if (capture.Value == c) capture.Value = c.Outer;
    }
}

public sealed class NetLogCapture : IDisposable
{
    private readonly List<LogLine> lines = new();

    private readonly LogCapture? engineCapture;

    internal NetLogCapture(NetLogCapture? outer, LogCapture? engineCapture)
    {
        Outer = outer;
        this.engineCapture = engineCapture;
    }

    internal NetLogCapture? Outer { get; }
    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    internal void Add(LogLine l)
    {
        lock (lines) lines.Add(l);
        Outer?.Add(l);
    }

    public void Dispose()
    {
        NetLog.EndCapture(this);
        engineCapture?.Dispose();
    }
}
