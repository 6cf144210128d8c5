using System.Globalization;
using LiteNetLib;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>
/// LiteNetLib's own lines, through the platform log: prefixed "LiteNetLib: ", their kind the
/// library's format (so a flood of "[NM] DataReceived: bad!" is one kind and rate-limited), on
/// whatever thread the library logs from. The library's logger is one for the process; this route
/// holds no state of its own.
/// </summary>
internal sealed class LiteNetLogRoute : INetLogger
{
    public const string Prefix = "LiteNetLib: ";

    private static readonly LiteNetLogRoute Instance = new();

    private LiteNetLogRoute() { }

    public static void Install()
    {
        if (NetDebug.Logger is not LiteNetLogRoute) NetDebug.Logger = Instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text = str;
        if (args is { Length: > 0 })
        {
            try { text = string.Format(CultureInfo.InvariantCulture, str, args); }
            catch (FormatException) { /* the format as it is */ }
        }
        // the library's errors are about what arrived or about the socket; the peer goes on after each
        var ours = level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Debug;
        Log.Write(ours, Prefix + text, kind: Prefix + str);
    }
}
