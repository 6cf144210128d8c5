using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Vr;

/// <summary>One user of a launch: the platform's id and display name.</summary>
public sealed record VrUser(ulong Id, string Name);

/// <summary>
/// The desktop stand-in of what the VR platform tells a launched application: how it was
/// launched, the room of a coordinated launch with its users (the first one hosts), and the
/// logged-in user. A world has its own (several players run in one process in tests); the
/// launcher fills it from the command line. A world without a logged-in user answers the user
/// query with an error, so the game falls back to a name of its own.
/// </summary>
public sealed class VrLaunchDetails : IFrameService
{
    public VrLaunchType LaunchType { get; set; } = VrLaunchType.Normal;
    public ulong RoomId { get; set; }
    public List<VrUser> Users { get; } = new();
    public VrUser? LoggedInUser { get; set; }

    public static VrLaunchDetails Of(GameWorld world)
    {
        var d = world.GetService<VrLaunchDetails>();
        if (d == null)
        {
            d = new VrLaunchDetails();
            world.AddService(d);
        }
        return d;
    }

    /// <summary>Stable ids for made-up users: the same name gets the same id on every machine of a party.</summary>
    public static ulong IdOf(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h == 0 ? 1 : h;
    }

    /// <summary>A coordinated launch of these users, the first the host; this process is <paramref name="self"/>.</summary>
    public void SetParty(IReadOnlyList<string> names, string self)
    {
        LaunchType = VrLaunchType.Coordinated;
        Users.Clear();
        foreach (var n in names) Users.Add(new VrUser(IdOf(n), n));
        RoomId = IdOf(string.Join(",", names));
        LoggedInUser = new VrUser(IdOf(self), self);
    }
}
