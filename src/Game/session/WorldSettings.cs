using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Session;

/// <summary>
/// What one world (one peer) was launched with and keeps for the whole run, past every scene: the
/// command line the boot kept, the server port, the VR platform switch, the analytics switch, the
/// timers the arena controller ticks and the dedicated host's supervisor client. Several worlds run
/// in one process (peers in a test), so each has its own; the static names of the classes that
/// own these values (<c>NetControl.serverPort</c>, <c>Main.SendAnalytics</c>, ...) read the
/// current world's.
/// </summary>
public sealed class WorldSettings : IFrameService
{
    public const int DefaultServerPort = 25000;

    /// <summary>The command line as the world got it, kept by the boot's pure-host check; null before.</summary>
    public string[]? cmdLineArgs;
    /// <summary>UDP port the server binds; the "-port" switch sets it.</summary>
    public int serverPort = DefaultServerPort;
    /// <summary>The VR platform's services are in use (on the desktop its stand-ins answer).</summary>
    public bool oculusPlatformEnabled = true;
    /// <summary>Analytics events are recorded while set.</summary>
    public bool sendAnalytics = true;
    /// <summary>Timers the arena controller ticks every frame with the frame time, in list order.</summary>
    public readonly List<CurveTimer> globalTimers = new();
    /// <summary>The supervisor client <see cref="PhotonFlockSupervisorClient.Init"/> made last in this world.</summary>
    public PhotonFlockSupervisorClient? supervisorClient;
    /// <summary>The matchmaking service's address, "host:port"; the "-master" switch sets it.</summary>
    public string masterServerAddress = DefaultMasterServerAddress;
    public const string DefaultMasterServerAddress = "127.0.0.1:5055";
    /// <summary>The matchmaking wrapper <see cref="PhotonLBClient.Init"/> made last in this world.</summary>
    public PhotonLBClient? photonLBClient;
    /// <summary>
    /// The hosts a client asks for LAN games, from the "-lan" switch; while it is empty the kit asks
    /// by broadcast on the game's port.
    /// </summary>
    public readonly List<System.Net.IPEndPoint> lanDiscoveryEndPoints = new();
    /// <summary>The "-skirmish" switch: the menu starts a singles game at once, a host for others on the LAN to find.</summary>
    public bool launchSkirmish;
    /// <summary>The menu's pacing of the local player's ready state; it keeps its value across visits of the menu.</summary>
    public float readySendTimer = 1f;

    /// <summary>The world's settings, made with the defaults on first use.</summary>
    public static WorldSettings Of(GameWorld world)
    {
        var s = world.GetService<WorldSettings>();
        if (s == null)
        {
            s = new WorldSettings();
            world.AddService(s);
        }
        return s;
    }

    /// <summary>The current world's settings (the world whose frame runs, or the one made current).</summary>
    public static WorldSettings Current => Of(GameWorld.Current);
}
