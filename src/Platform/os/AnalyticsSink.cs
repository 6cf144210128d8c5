using System.Globalization;
using System.Text.Json;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Os;

/// <summary>
/// Keeps the game's analytics events on this machine: one JSON object per line, appended to a
/// file, <c>{"event":"GameOver","utc":"...","values":{"PlayerWon":true,...}}</c>. Recording an
/// event never throws into the game: a file that cannot be written is logged once and the
/// events are dropped (each later event tries again).
/// </summary>
public sealed class AnalyticsSink : IFrameService
{
    // sinks of several peers in one process may share a file; appends must not interleave
    private static readonly object fileLock = new();
    private bool failureReported;

    public AnalyticsSink(string? filePath = null) => FilePath = string.IsNullOrWhiteSpace(filePath) ? DefaultPath : filePath;

    /// <summary>analytics.jsonl in the game's folder of the user's local application data.</summary>
    public static string DefaultPath
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.GetTempPath(); // no home folder (a bare service account)
            return Path.Combine(root, "RingCircuit", "analytics.jsonl");
        }
    }

    /// <summary>The file the events go to; a setting (tests point it at a temporary file).</summary>
    public string FilePath { get; set; }

    public bool Enabled { get; set; } = true;

    public int EventsWritten { get; private set; }

    /// <summary>Appends one event; false when it was not written (disabled, no name, or the file failed).</summary>
    public bool CustomEvent(string eventName, IReadOnlyDictionary<string, object>? values = null)
    {
        if (!Enabled || string.IsNullOrEmpty(eventName)) return false;
        byte[] line;
        try { line = Encode(eventName, values, DateTime.UtcNow); }
        catch (Exception e)
        {
            // only a value's ToString can throw here
            Log.Warning($"Analytics: event \"{eventName}\" could not be encoded: {e.Message}");
            return false;
        }
        try
        {
            lock (fileLock)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                f.Write(line);
            }
            EventsWritten++;
            return true;
        }
        catch (Exception e)
        {
            if (!failureReported)
            {
                failureReported = true;
                Log.Warning($"Analytics: cannot write '{FilePath}' ({e.Message}); events are dropped");
            }
            return false;
        }
    }

    internal static byte[] Encode(string eventName, IReadOnlyDictionary<string, object>? values, DateTime utc)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteString("utc", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteStartObject("values");
            if (values != null)
                foreach (var (key, value) in values)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            // JSON has no NaN or infinity: those go as text
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f: w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case DateTime t: w.WriteStringValue(t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)); break;
            case IFormattable fm: w.WriteStringValue(fm.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(v.ToString() ?? ""); break;
        }
    }
}
