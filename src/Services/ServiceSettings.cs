/*
 * Turns the command line into one settings object that only this class can change. Parse reads the
 * arguments in pairs of name and value and hands each value to a small helper, which either stores
 * it through a callback and returns null or returns the problem's text. The first problem ends the
 * parse, so a caller gets complete settings or none. Options not given keep the property
 * initializers, which must be kept in step with the defaults written in the usage text.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Services;

/// <summary>The service's settings, from its command line.</summary>
public sealed class ServiceSettings
{
    public const string Usage =
        """
        ringcircuit-services [options]
          --port N               UDP port of the players' gateway (default 5055)
          --bind IP              address the gateway listens on (default 127.0.0.1)
          --redis HOST:PORT      join the cluster kept in this Redis, with room state there too
                                 (default: a cluster of this one process, state in memory)
          --cluster NAME         cluster name within Redis (default ringcircuit)
          --silo-port N          TCP port between service processes (default 11111)
          --advertise IP         address the other service processes reach this one at (default 127.0.0.1)
          --host-ports LIST      UDP ports for dedicated hosts: 27000-27031, 4001,4002, or none for no hosts
                                 in this process (with --redis its rooms get hosts from the other
                                 processes' agents) (default 27000-27031)
          --host-address IP      address of this machine's hosts as players reach them (default 127.0.0.1)
          --game PATH            the game (ringcircuit or ringcircuit.dll); default: the build of this checkout
          --max-listed-rooms N   no room is made while this many are listed (default 10)
          --rate N               operations a second one player may ask (default 10; bursts of twice that)
          --max-players N        connections the gateway takes (default 1000)
        """;

    public int Port { get; private set; } = MatchLimits.DefaultPort;
    public IPAddress Bind { get; private set; } = IPAddress.Loopback;
    public string? Redis { get; private set; }
    public string Cluster { get; private set; } = "ringcircuit";
    public int SiloPort { get; private set; } = 11111;
    public IPAddress Advertise { get; private set; } = IPAddress.Loopback;
    /// <summary>
    /// The second argument is a count, so this is 27000 to 27031.
    /// </summary>
    public IReadOnlyList<int> HostPorts { get; private set; } = Enumerable.Range(27000, 32).ToArray();
    public IPAddress HostAddress { get; private set; } = IPAddress.Loopback;
    public string? GamePath { get; private set; }
    public int MaxListedRooms { get; private set; } = 10;
    public int Rate { get; private set; } = 10;
    public int MaxPlayers { get; private set; } = 1000;

    /// <summary>
    /// False only after "--host-ports none": the default has 32 ports, and every other accepted
    /// list has at least one.
    /// </summary>
    public bool HostsEnabled => HostPorts.Count > 0;

    /// <summary>The settings, or null with the problem (or "help").</summary>
    public static ServiceSettings? Parse(IReadOnlyList<string> args, out string? problem)
    {
        var s = new ServiceSettings();
        problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Looked at only where a name is expected: in "--game --help" the second word is taken
            // as the path.
            if (name is "--help" or "-h") { problem = "help"; return null; }
            // Checked before the name is known, so an unknown option in last place is reported as
            // lacking a value.
            if (i + 1 >= args.Count) { problem = $"{name} needs a value"; return null; }
            // Steps over the value, so that the loop's own increment lands on the next name. An
            // option given twice is stored twice, and the last one wins.
            string v = args[++i];
            // Each arm yields null once the value is stored, or the problem. The Redis address is
            // parsed only to check it; the text is stored as typed.
            problem = name switch
            {
                "--port" => PortNumber(v, x => s.Port = x),
                "--bind" => Address(v, x => s.Bind = x),
                "--redis" => MatchmakingClient.ParseAddress(v, out string? bad) == null ? $"--redis {v}: {bad}" : Set(() => s.Redis = v),
                "--cluster" => v.Length is > 0 and <= 64 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? Set(() => s.Cluster = v) : $"--cluster {v}: letters, digits, '-' and '_' only",
                "--silo-port" => PortNumber(v, x => s.SiloPort = x),
                "--advertise" => Address(v, x => s.Advertise = x),
                "--host-ports" => HostPortList(v, s),
                "--host-address" => Address(v, x => s.HostAddress = x),
                "--game" => Set(() => s.GamePath = v),
                "--max-listed-rooms" => Count(v, 0, 100000, x => s.MaxListedRooms = x),
                "--rate" => Count(v, 1, 1000, x => s.Rate = x),
                "--max-players" => Count(v, 1, 100000, x => s.MaxPlayers = x),
                _ => $"unknown option {name}",
            };
            if (problem != null)
            {
                // The helpers don't know which option they serve, so its name and value are put in
                // front here: "--port 0" gives "--port 0: not a number from 1 to 65535". Texts
                // that begin with "--" or "unknown" already name their option and stay as they
                // are.
                if (!problem.StartsWith("--", StringComparison.Ordinal) && !problem.StartsWith("unknown", StringComparison.Ordinal)) problem = $"{name} {v}: {problem}";
                return null;
            }
        }
        return s;
    }

    /// <summary>
    /// Makes an assignment usable as a switch arm: runs it and returns null, meaning no problem.
    /// </summary>
    private static string? Set(Action set)
    {
        set();
        return null;
    }

    private static string? PortNumber(string v, Action<int> set) => Count(v, 1, 65535, set);

    private static string? Count(string v, int min, int max, Action<int> set)
    {
        // NumberStyles.None takes digits only, so "+5", "-5" and " 5" are refused; a number too
        // large for an int fails in TryParse. Both bounds are included.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int x) || x < min || x > max) return $"not a number from {min} to {max}";
        set(x);
        return null;
    }

    private static string? Address(string v, Action<IPAddress> set)
    {
        // Host names are not looked up, and IPv6 addresses are refused even when well formed.
        if (!IPAddress.TryParse(v, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return "not an IPv4 address";
        set(ip);
        return null;
    }

    /// <summary>
    /// Replaces the whole port list, and only after every part has passed.
    /// </summary>
    private static string? HostPortList(string v, ServiceSettings s)
    {
        if (v == "none")
        {
            s.HostPorts = Array.Empty<int>();
            return null;
        }
        var ports = new List<int>();
        foreach (var part in v.Split(','))
        {
            var ends = part.Split('-');
            // An empty part fails to parse, so an empty value or a trailing comma is refused, as
            // is "1-2-3" with its three ends.
            if (ends.Length > 2 || ends.Any(e => !int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535))
                return "not a list of ports and ranges of ports";
            // A single port has one end, which is both first and last: "4001" gives a = b = 4001
            // and a range of one.
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (b < a || b - a > 4096) return $"the range {part} is empty or over 4096 ports";
            ports.AddRange(Enumerable.Range(a, b - a + 1));
        }
        // Overlapping parts such as "4000-4002,4001" give each port once.
        s.HostPorts = ports.Distinct().ToArray();
        return null;
    }
}
