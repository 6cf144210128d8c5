using System.Globalization;

namespace RingCircuit.Platform.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// One log line. Its kind is what the rate limit counts by: the call site's template for an
/// interpolated text, the key a caller gives, or else the text itself. Lines are equal by level and
/// text, as a reader sees them.
/// </summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    private readonly string? kind;

    public string Kind { get => kind ?? Text; init => kind = value; }

    public bool Equals(LogLine other) => Level == other.Level && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(Level, Text);
}

/// <summary>
/// The platform log. Every line goes, at once and on the caller's thread, to each capture open on
/// the current logical call flow (so parallel tests each see only their own lines), and then to an
/// output: the capture's own, or the process's <see cref="Output"/> unless a capture silences it.
/// Outputs limit each kind of line and write from a thread of their own, so logging never blocks.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> capture = new();

    static Log()
    {
        // the queue's last lines (a host's reason to quit, say) still go out when the process ends
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Output.Flush(TimeSpan.FromSeconds(2));
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Output.Flush(TimeSpan.FromSeconds(2));
    }

    private static LogOutput output = LogOutput.Console();

    /// <summary>The process's output: standard output and error unless replaced (a host's log file, a benchmark's counter).</summary>
    public static LogOutput Output
    {
        get => Volatile.Read(ref output);
        set => Volatile.Write(ref output, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static LogLevel ConsoleLevel { get => Output.Level; set => Output.Level = value; }
    public static bool ConsoleEnabled { get => Output.Enabled; set => Output.Enabled = value; }

    /// <summary>Extra sinks (the dedicated host's file log, say): each line the process's output (the one set now) writes, on its thread.</summary>
    public static event Action<LogLine>? Written
    {
        add => Output.Written += value;
        remove => Output.Written -= value;
    }

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Debug(ref LogMessage message) => Write(LogLevel.Debug, ref message);
    public static void Info(ref LogMessage message) => Write(LogLevel.Info, ref message);
    public static void Warning(ref LogMessage message) => Write(LogLevel.Warning, ref message);
    public static void Error(ref LogMessage message) => Write(LogLevel.Error, ref message);

    /// <summary>A composite format; its kind is the format.</summary>
    public static void Format(LogLevel level, string format, params object?[] args) =>
        Write(level, string.Format(CultureInfo.InvariantCulture, format, args), kind: format);

    public static void Write(LogLevel level, ref LogMessage message)
    {
        var (text, kind) = message.Take();
        Write(level, text, kind);
    }

    /// <summary>A line whose kind is the key given, or the text itself.</summary>
    public static void Write(LogLevel level, string text, string? kind = null)
    {
        var line = new LogLine(level, text) { Kind = kind ?? text };
        var cap = capture.Value;
        cap?.Add(line);
        (cap != null ? cap.Output : Output)?.Submit(line);
    }

    /// <summary>
    /// Collects the lines written on this call flow until disposed. A silent capture keeps them from
    /// the process's output; given an output, the capture writes them there instead (captures opened
    /// inside it inherit it).
    /// </summary>
    public static LogCapture Capture(bool silent = true, LogOutput? output = null)
    {
        var outer = capture.Value;
        var c = new LogCapture(outer, output ?? outer?.GivenOutput, silent);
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

    internal LogCapture(LogCapture? outer, LogOutput? givenOutput, bool silent)
    {
        Outer = outer;
        GivenOutput = givenOutput;
        Output = givenOutput ?? (silent ? null : Log.Output);
    }

    internal LogCapture? Outer { get; }
    /// <summary>The output given to this capture or to one around it.</summary>
    internal LogOutput? GivenOutput { get; }
    /// <summary>Where this flow's lines are written, or null when nowhere.</summary>
    internal LogOutput? Output { get; }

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
