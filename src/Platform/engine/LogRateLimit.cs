using System.Globalization;

namespace RingCircuit.Platform.Engine;

/// <summary>
/// The per-kind limit on what a log output writes. In each window (a second) of a kind the first
/// <see cref="Burst"/> lines pass; the rest are held back and counted, and when the window ends one
/// summary line tells how many. A kind that had lines held back stays held in its next window, so a
/// steady flood gives one summary a second and nothing else; a window with nothing held back makes
/// the kind quiet again. Not thread-safe: its output serialises the calls.
/// </summary>
public sealed class LogRateLimit
{
    /// <summary>The kind every line shares once <see cref="MaxKinds"/> kinds are tracked at once.</summary>
    public const string OtherKinds = "(other kinds)";

    private sealed class KindState
    {
        public double WindowStart;
        public int Passed;
        public long Held;
        public LogLevel HeldLevel;
        public bool Holding;
    }

    private readonly Dictionary<string, KindState> kinds = new(StringComparer.Ordinal);
    private readonly List<string> idle = new();

    public LogRateLimit(int burst = 5, double windowSeconds = 1.0, int maxKinds = 1024)
    {
        Burst = Math.Max(1, burst);
        WindowSeconds = windowSeconds > 0 ? windowSeconds : 1.0;
        MaxKinds = Math.Max(1, maxKinds);
    }

    public int Burst { get; }
    public double WindowSeconds { get; }
    public int MaxKinds { get; }

    /// <summary>Kinds with a window open.</summary>
    public int TrackedKinds => kinds.Count;

    /// <summary>
    /// Whether the line is written. Summaries of windows that ended by <paramref name="now"/> are
    /// added to <paramref name="summaries"/> first (they go out before the line).
    /// </summary>
    public bool Admit(in LogLine line, double now, List<LogLine> summaries)
    {
        string kind = line.Kind;
        if (!kinds.TryGetValue(kind, out var s))
        {
            if (kinds.Count >= MaxKinds)
            {
                kind = OtherKinds;
                kinds.TryGetValue(kind, out s);
            }
            if (s == null)
            {
                s = new KindState { WindowStart = now };
                kinds[kind] = s;
            }
        }
        if (now - s.WindowStart >= WindowSeconds) Close(kind, s, now, summaries);
        if (!s.Holding && s.Passed < Burst)
        {
            s.Passed++;
            return true;
        }
        s.Held++;
        if (line.Level > s.HeldLevel) s.HeldLevel = line.Level;
        return false;
    }

    /// <summary>Ends every window that is over by now, adding its summary; forgets kinds that were idle a whole window.</summary>
    public void Roll(double now, List<LogLine> summaries)
    {
        foreach (var (kind, s) in kinds)
        {
            if (now - s.WindowStart < WindowSeconds) continue;
            if (s.Passed == 0 && s.Held == 0 && !s.Holding) idle.Add(kind);
            else Close(kind, s, now, summaries);
        }
        foreach (var kind in idle) kinds.Remove(kind);
        idle.Clear();
    }

    private void Close(string kind, KindState s, double now, List<LogLine> summaries)
    {
        if (s.Held > 0)
        {
            string text = string.Format(CultureInfo.InvariantCulture,
                "Log: {0} more lines like \"{1}\" held back in the last second", s.Held, kind);
            summaries.Add(new LogLine(s.HeldLevel, text) { Kind = SummaryKind });
            s.Holding = true;
        }
        else s.Holding = false;
        s.Held = 0;
        s.HeldLevel = LogLevel.Debug;
        s.Passed = 0;
        s.WindowStart = now;
    }

    /// <summary>The kind of the summary lines (they are never held back themselves).</summary>
    public const string SummaryKind = "Log: {} more lines like \"{}\" held back in the last second";
}
