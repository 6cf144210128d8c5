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
    private static readonly string[] Flags = { "-batchmode", "-purehost", "-nographics" };
    private static readonly string[] WithValue = { "-port", "-pipe", "-master", "-alias", "-party" };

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

    /// <summary>
    /// Reads the dedicated host's switches: "-batchmode" or "-purehost" make a pure host (no host
    /// player), "-port" sets the server port. A value that is no port, and arguments the game does
    /// not know, are logged and ignored; the machine always gets "PureHost" or "NormalPlay".
    /// </summary>
    public void CheckPureHost(string[]? args)
    {
        socialMgr ??= World.FindFirst<ka.SocialMgr>();
        var settings = WorldSettings.Of(World);
        bool pureHost = debugForcePureHostMode;
        if (args != null && args.Length > 0)
        {
            settings.cmdLineArgs = args;
            bool portSeen = false;
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (a is "-batchmode" or "-purehost") { pureHost = true; continue; }
                if (Array.IndexOf(Flags, a) >= 0) continue;
                if (Array.IndexOf(WithValue, a) < 0)
                {
                    Log.Warning($"Command line: unknown argument \"{a}\" ignored");
                    continue;
                }
                if (i + 1 >= args.Length)
                {
                    Log.Warning($"Command line: \"{a}\" needs a value after it; ignored");
                    continue;
                }
                string value = args[++i];
                if (a is "-master" or "-alias" or "-party") { LaunchSwitch(settings, a, value); continue; }
                if (a != "-port" || portSeen) continue;
                portSeen = true;
                if (TryParsePort(value, out int port)) settings.serverPort = port;
                else Log.Warning($"Command line: \"-port\" value \"{value}\" is not a port from 0 to 65535; keeping port {settings.serverPort}");
            }
        }
        ApplyLaunchDetails(settings);
        if (socialMgr != null)
        {
            socialMgr.pureHostMode = pureHost;
            socialMgr.makeHostPlayer = !pureHost;
        }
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
            case "-party":
                var names = value.Split(',');
                if (names.Length is >= 2 and <= MaxPartySize && names.All(IsAlias) && names.Distinct(StringComparer.Ordinal).Count() == names.Length)
                    partySwitch = names.ToList();
                else Log.Warning($"Command line: \"-party\" value \"{Printable(value)}\" refused: 2 to {MaxPartySize} distinct aliases separated by ','");
                break;
        }
    }

    /// <summary>Hands the launch switches to the platform's stand-in; the party's member is the alias, else its host.</summary>
    private void ApplyLaunchDetails(WorldSettings settings)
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

    /// <summary>A port is plain decimal digits from 0 to 65535: no sign, no spaces, no other form.</summary>
    public static bool TryParsePort(string? text, out int port)
    {
        port = 0;
        if (string.IsNullOrEmpty(text) || !ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p)) return false;
        port = p;
        return true;
    }

    /// <summary>The argument after the first occurrence of a switch, or null.</summary>
    public static string? GetSwitchValue(string[]? args, string name)
    {
        if (args == null) return null;
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A dedicated host lives under its supervisor, whose pipe it is named on the command line:
    /// without "-pipe" it has no one to answer, so it logs why and quits.
    /// </summary>
    public void CheckSupervisorPipe()
    {
        if (string.IsNullOrWhiteSpace(GetSwitchValue(WorldSettings.Of(World).cmdLineArgs, "-pipe")))
        {
            Log.Error("A dedicated host needs its supervisor's pipe (\"-pipe\" name); quitting");
            stateMachine?.SendEvent("ExitApp");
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
