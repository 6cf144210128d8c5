using System.Globalization;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The boot scene's steps, called in turn by its state machine: the VR platform's services, the
/// dedicated host's command-line switches, the launch details and the social room, then the objects
/// the later steps need. It keeps the command line, and the port it names, in its world's
/// settings, for the network controller and the dedicated host's supervisor pipe.
/// </summary>
public class LaunchController : Component
{
    /// <summary>The current world's VR platform switch (<see cref="WorldSettings.oculusPlatformEnabled"/>).</summary>
    public static bool oculusPlatformEnabled
    {
        get => WorldSettings.Current.oculusPlatformEnabled;
        set => WorldSettings.Current.oculusPlatformEnabled = value;
    }

    /// <summary>The current world's kept command line (<see cref="WorldSettings.cmdLineArgs"/>); read for the supervisor pipe's "-pipe".</summary>
    public static string[]? cmdLineArgs
    {
        get => WorldSettings.Current.cmdLineArgs;
        set => WorldSettings.Current.cmdLineArgs = value;
    }

    public StateMachine? stateMachine;
    public ka.SocialMgr? socialMgr;
    public bool debugForcePureHostMode;
    public int debugHostPort = 7777;
    public List<SceneObject> stuffToEnable = new();

    /// <summary>Switches that stand alone, and those that take the argument after them.</summary>
    private static readonly string[] Flags = { "-batchmode", "-purehost", "-nographics", "-skirmish" };
    private static readonly string[] WithValue = { "-port", "-pipe", "-mic", "-master", "-alias", "-party", "-lan" };

    protected override void OnCreated()
    {
        stateMachine ??= GetComponent<StateMachine>();
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
    }

    public void InitializeOculusPlatform()
    {
        if (WorldSettings.Of(World).oculusPlatformEnabled && !VrPlatformServices.Initialize())
            Log.Error("VR platform services could not be initialised");
    }

    public void CheckPureHost() => CheckPureHost(CommandLine.Of(World));

    /// <summary>The machine's event for a dedicated host that cannot start with its command line; it exits with code 2.</summary>
    public const string BadArguments = "BadArguments";

    /// <summary>
    /// Reads the dedicated host's switches: "-batchmode" or "-purehost" make a pure host (no host
    /// player), "-port" sets the server port, "-pipe" names the supervisor's pipe. An argument that
    /// begins with '-' is a switch, never the value of the one before it. Arguments the game does not
    /// know are logged and ignored. A missing value or one that is no port is logged; a normal game
    /// then keeps its port, but a dedicated host, which must listen where its supervisor says, cannot
    /// start: it says why in one line and the machine gets "BadArguments". Otherwise the machine gets
    /// "PureHost" or "NormalPlay".
    /// </summary>
    public void CheckPureHost(string[]? args)
    {
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
        var settings = WorldSettings.Of(World);
        if (args == null || args.Length == 0)
        {
            // without arguments nothing is read or forced: the mode and the port stay as they are
            stateMachine?.SendEvent(socialMgr != null && socialMgr.pureHostMode ? "PureHost" : "NormalPlay");
            return;
        }
        bool pureHost = debugForcePureHostMode;
        // what is wrong, and what a normal game does about it
        var problems = new List<(string what, string normalPlay)>();
        int? port = null;
        settings.cmdLineArgs = args;
        bool portSeen = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-batchmode" or "-purehost") { pureHost = true; continue; }
            if (a == "-skirmish") { settings.launchSkirmish = true; continue; }
            if (Array.IndexOf(Flags, a) >= 0) continue;
            if (Array.IndexOf(WithValue, a) < 0)
            {
                Log.Warning($"Command line: unknown argument \"{a}\" ignored");
                continue;
            }
            if (i + 1 >= args.Length || IsSwitch(args[i + 1]))
            {
                problems.Add(($"\"{a}\" needs a value after it", "ignored"));
                continue;
            }
            string value = args[++i];
            if (a is "-master" or "-alias" or "-party" or "-lan") { LaunchSwitch(settings, a, value); continue; }
            if (a != "-port" || portSeen) continue;
            portSeen = true;
            if (TryParsePort(value, out int p)) port = p;
            else problems.Add(($"\"-port\" value \"{value}\" is not a port from 0 to 65535", "keeping port " + settings.serverPort.ToString(CultureInfo.InvariantCulture)));
        }
        // a forced pure host is a developer's, on the debug port whatever the command line says
        bool underSupervisor = pureHost && !debugForcePureHostMode;
        // port 0 listens wherever the system says, where no supervisor and no player can find it
        if (underSupervisor && port == 0) problems.Add(("\"-port\" 0 is no port a dedicated host can be found at: it takes one from 1 to 65535", ""));
        ApplyLaunchDetails();
        if (socialMgr != null)
        {
            socialMgr.pureHostMode = pureHost;
            socialMgr.makeHostPlayer = !pureHost;
        }
        if (underSupervisor && problems.Count > 0)
        {
            Log.Error($"Command line: a dedicated host cannot start: {string.Join("; ", problems.Select(p => p.what))}; quitting with exit code 2");
            stateMachine?.SendEvent(BadArguments);
            return;
        }
        foreach (var (what, normalPlay) in problems) Log.Warning($"Command line: {what}; {normalPlay}");
        if (port is int chosen) settings.serverPort = chosen;
        if (debugForcePureHostMode) settings.serverPort = debugHostPort;
        stateMachine?.SendEvent(pureHost ? "PureHost" : "NormalPlay");
    }

    /// <summary>Longest alias the launch switches take (a room name adds "__" and four digits to it).</summary>
    public const int MaxAliasLength = 24;
    /// <summary>A party is the host and up to three more.</summary>
    public const int MaxPartySize = 4;

    [NotCopied] private string? aliasSwitch;
    [NotCopied] private List<string>? partySwitch;

    /// <summary>
    /// The desktop stand-ins of the platform's launch details: "-master host:port" names the
    /// matchmaking service, "-alias NAME" the logged-in user, "-party A,B,..." a coordinated launch
    /// whose first name hosts. A bad value is logged and ignored.
    /// </summary>
    private void LaunchSwitch(WorldSettings settings, string name, string value)
    {
        switch (name)
        {
            case "-master":
                if (IsMasterAddress(value)) settings.masterServerAddress = value;
                else Log.Warning($"Command line: \"-master\" value \"{Printable(value)}\" is not host:port; keeping {settings.masterServerAddress}");
                break;
            case "-alias":
                if (IsAlias(value)) aliasSwitch = value;
                else Log.Warning($"Command line: \"-alias\" value \"{Printable(value)}\" refused: 1 to {MaxAliasLength} letters, digits, '-', '_' or '.'");
                break;
            case "-lan":
                var endPoints = ParseEndPoints(value);
                if (endPoints != null)
                {
                    settings.lanDiscoveryEndPoints.Clear();
                    settings.lanDiscoveryEndPoints.AddRange(endPoints);
                }
                else Log.Warning($"Command line: \"-lan\" value \"{Printable(value)}\" refused: 1 to {MaxLanEndPoints} IPv4 address:port separated by ','");
                break;
            case "-party":
                var names = value.Split(',');
                if (names.Length is >= 2 and <= MaxPartySize && names.All(IsAlias) && names.Distinct(StringComparer.Ordinal).Count() == names.Length)
                    partySwitch = names.ToList();
                else Log.Warning($"Command line: \"-party\" value \"{Printable(value)}\" refused: 2 to {MaxPartySize} distinct aliases separated by ','");
                break;
        }
    }

    /// <summary>Hands the launch switches to the platform's stand-in; the party's member is the alias, else its host.</summary>
    private void ApplyLaunchDetails()
    {
        var details = VrLaunchDetails.Of(World);
        if (partySwitch != null)
        {
            string self = aliasSwitch ?? partySwitch[0];
            if (!partySwitch.Contains(self, StringComparer.Ordinal))
            {
                Log.Warning($"Command line: \"-alias\" {self} is not in \"-party\"; launching without the party");
                partySwitch = null;
            }
            else details.SetParty(partySwitch, self);
        }
        if (partySwitch == null && aliasSwitch != null) details.LoggedInUser = new VrUser(VrLaunchDetails.IdOf(aliasSwitch), aliasSwitch);
    }

    /// <summary>Most end points "-lan" takes: each is asked at every refresh of the list.</summary>
    public const int MaxLanEndPoints = 16;

    /// <summary>"a.b.c.d:port,..." as end points, or null when any of them is not an IPv4 address and a port of 1 to 65535.</summary>
    public static List<System.Net.IPEndPoint>? ParseEndPoints(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(',');
        if (parts.Length > MaxLanEndPoints) return null;
        var list = new List<System.Net.IPEndPoint>();
        foreach (var part in parts)
        {
            int colon = part.LastIndexOf(':');
            if (colon <= 0 || !TryParsePort(part[(colon + 1)..], out int port) || port == 0) return null;
            string host = part[..colon];
            // four dotted numbers only: the parser would also take shorter forms and names it cannot resolve
            if (host.Split('.').Length != 4 || !System.Net.IPAddress.TryParse(host, out var address)
                || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return null;
            list.Add(new System.Net.IPEndPoint(address, port));
        }
        return list;
    }

    public static bool IsAlias(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= MaxAliasLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>"host:port": a host of letters, digits, '.' and '-', and a port of 1 to 65535.</summary>
    public static bool IsMasterAddress(string? s)
    {
        int colon = s?.LastIndexOf(':') ?? -1;
        if (s == null || colon <= 0 || colon > 253) return false;
        if (!s[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')) return false;
        return TryParsePort(s[(colon + 1)..], out int port) && port > 0;
    }

    private static string Printable(string s) => new(s.Where(c => !char.IsControl(c)).Take(64).ToArray());

    /// <summary>An argument that begins with '-' is a switch; no port and no pipe name does.</summary>
    public static bool IsSwitch(string argument) => argument.StartsWith('-');

    /// <summary>A port is plain decimal digits from 0 to 65535: no sign, no spaces, no other form.</summary>
    public static bool TryParsePort(string? text, out int port)
    {
        port = 0;
        if (string.IsNullOrEmpty(text) || !ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p)) return false;
        port = p;
        return true;
    }

    /// <summary>The argument after the first occurrence of a switch, or null when there is none or it is a switch itself.</summary>
    public static string? GetSwitchValue(string[]? args, string name)
    {
        if (args == null) return null;
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && !IsSwitch(args[i + 1]) ? args[i + 1] : null;
    }

    /// <summary>
    /// A dedicated host lives under its supervisor, whose pipe it is named on the command line:
    /// without a usable "-pipe" name it has no one to answer, so it says why and exits with code 2.
    /// </summary>
    public void CheckSupervisorPipe()
    {
        string? name = GetSwitchValue(WorldSettings.Of(World).cmdLineArgs, "-pipe");
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("A dedicated host needs its supervisor's pipe (\"-pipe\" name); quitting with exit code 2");
            stateMachine?.SendEvent(BadArguments);
            return;
        }
        if (!LocalPipeClient.IsValidName(name))
        {
            Log.Error($"A dedicated host's \"-pipe\" name \"{ka.UserToken.Printable(name)}\" is unusable: letters, digits, '-', '_' and '.' only, at most {LocalPipeClient.MaxNameLength}; quitting with exit code 2");
            stateMachine?.SendEvent(BadArguments);
            return;
        }
        stateMachine?.SendEvent("HasPipe");
    }

    public void LoadLaunchDetails()
    {
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
        if (socialMgr == null) { BroadcastSocialPlayType(ka.SocialPlayType.NormalPlay); return; }
        if (socialMgr.launchInitialized) BroadcastSocialPlayType(socialMgr.GetPlayType());
        else socialMgr.LoadLaunchDetails(BroadcastSocialPlayType);
    }

    /// <summary>Tells the machine the play type the social manager now has (not the callback's argument).</summary>
    public void BroadcastSocialPlayType(ka.SocialPlayType _)
    {
        bool party = socialMgr != null && socialMgr.GetPlayType() == ka.SocialPlayType.PartyPlay;
        stateMachine?.SendEvent(party ? "PartyPlay" : "NormalPlay");
    }

    public void SetupSocialRoom() => socialMgr?.SetupRoom();

    public void EnableAllTheStuff()
    {
        foreach (var o in stuffToEnable) o?.SetActive(true);
    }

    public void ExitApp() => stateMachine?.SendEvent("ExitApp");
}
