using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace RingCircuit.Services;

/// <summary>
/// One line an entry: the time, the level and the text. Our own lines carry their prefix in the
/// text; the libraries' lines get their category in front.
/// </summary>
public sealed class ServiceLogFormatter : ConsoleFormatter
{
    public const string FormatterName = "ringcircuit";

    public static readonly string[] OurCategories = { "Gateway", "Room", "Lobby", "HostAgent", "Directory" };

    public ServiceLogFormatter() : base(FormatterName) { }

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter writer)
    {
        string text = entry.Formatter(entry.State, entry.Exception);
        if (string.IsNullOrEmpty(text) && entry.Exception == null) return;
        writer.Write(DateTime.Now.ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture));
        writer.Write(entry.LogLevel switch
        {
            LogLevel.Warning => "[Warning] ",
            LogLevel.Error => "[Error] ",
            LogLevel.Critical => "[Critical] ",
            _ => "",
        });
        if (Array.IndexOf(OurCategories, entry.Category) < 0) writer.Write(entry.Category + ": ");
        writer.Write(text.ReplaceLineEndings(" "));
        if (entry.Exception != null) writer.Write(" (" + entry.Exception.GetType().Name + ": " + entry.Exception.Message.ReplaceLineEndings(" ") + ")");
        writer.WriteLine();
    }
}
