using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Vr;

/// <summary>How the application was launched by the VR platform.</summary>
public enum VrLaunchType { Normal = 0, Invite = 1, Coordinated = 2 }

/// <summary>
/// The VR platform's services: initialisation, launch details and the logged-in user. The desktop
/// has no platform behind it, so these stand-ins answer a normal launch by the machine's user.
/// </summary>
public static class VrPlatformServices
{
    public static bool IsInitialized { get; private set; }

    /// <summary>Initialises the services; on the desktop this always succeeds.</summary>
    public static bool Initialize()
    {
        if (!IsInitialized) Log.Info("VR platform: desktop stand-in initialised");
        IsInitialized = true;
        return true;
    }

    public static VrLaunchType GetLaunchType() => VrLaunchType.Normal;

    /// <summary>The logged-in user's alias: the machine's user name, or "Player" when it has none.</summary>
    public static string GetLoggedInUserName()
    {
        string name;
        try { name = Environment.UserName; }
        catch (PlatformNotSupportedException) { name = ""; }
        return string.IsNullOrWhiteSpace(name) ? "Player" : name.Trim();
    }
}
