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
    private static readonly string[] WithValue = { "-port", "-pipe" };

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
        // without arguments nothing is read or forced: the mode and the port stay as they are
        bool pureHost = socialMgr != null && socialMgr.pureHostMode;
        if (args != null && args.Length > 0)
        {
            settings.cmdLineArgs = args;
            pureHost = debugForcePureHostMode;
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
                if (a != "-port" || portSeen) continue;
                portSeen = true;
                if (TryParsePort(value, out int port)) settings.serverPort = port;
                else Log.Warning($"Command line: \"-port\" value \"{value}\" is not a port from 0 to 65535; keeping port {settings.serverPort}");
            }
            if (socialMgr != null)
            {
                socialMgr.pureHostMode = pureHost;
                socialMgr.makeHostPlayer = !pureHost;
            }
            if (debugForcePureHostMode) settings.serverPort = debugHostPort;
        }
        stateMachine?.SendEvent(pureHost ? "PureHost" : "NormalPlay");
    }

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
