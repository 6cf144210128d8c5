using System.Globalization;

namespace RingCircuit.Platform.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The platform log. Lines go to the console sink (unless silenced) and to any capture open on
/// the current logical call flow, so parallel tests each see only their own lines.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> capture = new();
    private static readonly object consoleLock = new();

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Extra sinks (the dedicated host's file log, say); called on the logging thread.</summary>
    public static event Action<LogLine>? Written;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Format(LogLevel level, string format, params object?[] args) =>
        Write(level, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        var cap = capture.Value;
        if (cap != null)
        {
            cap.Add(line);
            if (cap.Silent) { Written?.Invoke(line); return; }
        }
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            lock (consoleLock)
            {
                var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
                w.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
            }
        }
        Written?.Invoke(line);
    }

    /// <summary>Collects the lines written on this call flow until disposed.</summary>
    public static LogCapture Capture(bool silent = true)
    {
        var c = new LogCapture(capture.Value, silent);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c) capture.Value = c.Outer;
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> lines = new();

    internal LogCapture(LogCapture? outer, bool silent)
    {
        Outer = outer;
        Silent = silent;
    }

    internal LogCapture? Outer { get; }
    internal bool Silent { get; }

    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public bool Contains(string fragment) => Texts.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogLine l)
    {
        lock (lines) lines.Add(l);
        Outer?.Add(l);
    }

    public void Dispose() => Log.EndCapture(this);
}
