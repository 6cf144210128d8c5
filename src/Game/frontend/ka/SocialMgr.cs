using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Vr;

namespace ka;

public enum SocialPlayType { DontKnow = 0, WaitingOnCallback = 1, NormalPlay = 2, PartyPlay = 3 }

public enum PartyPlayRole { DontKnow = 0, Host = 1, Client = 2, Observer = 3 }

/// <summary>
/// The scene-persistent keeper of the local user, how the game was launched (normal or party play)
/// and the dedicated host's flags. The launch controller drives it at boot.
/// </summary>
public class SocialMgr : Component
{
    public const string GameTitle = "Ring Circuit";

    public string[] tempNames =
    {
        "Ace", "Bolt", "Comet", "Dash", "Echo", "Flint", "Glide", "Halo", "Ion", "Jinx", "Kite",
        "Lumen", "Mako", "Nova", "Orbit", "Pike", "Quill", "Rook", "Spin", "Tango", "Vex",
    };
    [NotCopied] public bool launchInitialized;
    public bool forcePartyPlay;
    public bool randomizeUserName = true;
    [NotCopied] public bool userNameRandomDone;
    [NotCopied] public Action<SocialPlayType>? launchDetailsCallback;
    public bool pureHostMode;
    public bool makeHostPlayer = true;
    public SocialPlayType playType = SocialPlayType.NormalPlay;
    public PartyPlayRole partyRole = PartyPlayRole.DontKnow;
    public const string PlaceholderUserId = "local";
    public SocialUser localUser = new(PlaceholderUserId, "Player");
    [NotCopied] public List<SocialRoom> rooms = new();
    /// <summary>Shape of the made-up room: this device is its host unless the test mode says it is not.</summary>
    public bool testModeEnabled;
    public bool testModeIsServer = true;
    /// <summary>Without a platform room, make up a room of two users.</summary>
    public bool randomizeRoom;
    /// <summary>The platform's logged-in user, once the user query answered.</summary>
    [NotCopied] public VrUser? localOculusUser;

    /// <summary>The first room's users; set-up code adds to it, which makes a room when there is none.</summary>
    public List<SocialUser> userList
    {
        get
        {
            if (rooms.Count == 0) rooms.Add(new SocialRoom(SocialRoomType.Other, 0, new List<SocialUser>()));
            return rooms[0].userList;
        }
    }

    protected override void OnCreated() => Helpers.EnsureOnlyOneGameObjExists(this);

    /// <summary>Reads how the game was launched and who plays, once per run; the callback gets the play type.</summary>
    public void LoadLaunchDetails(Action<SocialPlayType>? callback)
    {
        if (launchInitialized) return;
        launchDetailsCallback = callback;
        playType = SocialPlayType.NormalPlay;
        // the placeholder is no user yet; one set before the launch (a test's, a tool's) stays
        if (localUser.userID == PlaceholderUserId) localUser = new SocialUser("5", GetRandomName());
        if (WorldSettings.Of(World).oculusPlatformEnabled)
        {
            var details = VrLaunchDetails.Of(World);
            Log.Info("Oculus Launch Type is: " + details.LaunchType);
            if (details.LaunchType == VrLaunchType.Coordinated)
            {
                Log.Info("Starting a COORDINATED APP LAUNCH" + new string('!', 34));
                playType = SocialPlayType.PartyPlay;
            }
            launchInitialized = true;
            // the desktop's platform answers the user query at once
            getUserCallback(details.LoggedInUser);
            return;
        }
        Log.Info("Launching non-Oculus platform game");
        RandomizeNameIfNeeded();
        if (forcePartyPlay) playType = SocialPlayType.PartyPlay;
        launchInitialized = true;
        launchDetailsCallback?.Invoke(playType);
    }

    /// <summary>
    /// The answer of the platform's logged-in-user query: no user is the query's error, which
    /// keeps a random name of this process's own (so two players on one machine never share one).
    /// </summary>
    public void getUserCallback(VrUser? user)
    {
        if (user == null) localUser = new SocialUser("5", GetRandomName());
        else
        {
            localOculusUser = user;
            localUser = new SocialUser(user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), user.Name);
        }
        launchDetailsCallback?.Invoke(playType);
    }

    /// <summary>The party's room: from a coordinated launch, or made up when <see cref="randomizeRoom"/> is set.</summary>
    public void SetupRoom()
    {
        var details = VrLaunchDetails.Of(World);
        if (WorldSettings.Of(World).oculusPlatformEnabled && details.LaunchType == VrLaunchType.Coordinated)
        {
            rooms.Clear();
            var users = new List<SocialUser>();
            foreach (var u in details.Users)
            {
                string id = u.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                users.Add(id == localUser.userID ? localUser : new SocialUser(id, u.Name));
            }
            rooms.Add(new SocialRoom(SocialRoomType.Coordinated, details.RoomId, users));
            D.AssertPrint(rooms.Count > 0, "ROOM WAS NOT CREATED. Did we get exception while making our room from the Oculus Room?");
            D.AssertPrint(users.Count > 0, "NO USERS IN OUR ROOM. Maybe something bad happened while making our users.");
            return;
        }
        if (!randomizeRoom) return;
        rooms.Clear();
        RandomizeNameIfNeeded();
        var other = new SocialUser("7", GetRandomName());
        var list = testModeEnabled && !testModeIsServer ? new List<SocialUser> { other, localUser } : new List<SocialUser> { localUser, other };
        rooms.Add(new SocialRoom(SocialRoomType.Coordinated, 23, list));
    }

    /// <summary>This device's user is the first of the party's room.</summary>
    public bool IsHost() =>
        rooms.Count > 0 && rooms[0].userList.Count > 0 && string.Equals(rooms[0].userList[0].userAlias, localUser.userAlias, StringComparison.Ordinal);

    public bool IsClient() => !IsHost();

    public PartyPlayRole GetPartyRole()
    {
        partyRole = IsHost() ? PartyPlayRole.Host : PartyPlayRole.Client;
        return partyRole;
    }

    public string GetRandomName() => tempNames[World.Random.Range(0, tempNames.Length)] + World.Random.Range(0, 1000);

    public void RandomizeNameIfNeeded()
    {
        if (!randomizeUserName || userNameRandomDone) return;
        localUser.userAlias = GetRandomName();
        userNameRandomDone = true;
    }

    public SocialPlayType GetPlayType() => playType;

    public void DisableSocial() => playType = SocialPlayType.NormalPlay;

    // The network session asks the keeper for the names it publishes; without one in the world the defaults hold.
    private static SocialMgr? Find() => GameWorld.HasCurrent ? GameWorld.Current.FindFirst<SocialMgr>() : null;

    /// <summary>The name sessions are published under: the title, or in party play the party host's alias.</summary>
    public static string GetHostName()
    {
        var s = Find();
        if (s == null || s.playType != SocialPlayType.PartyPlay) return GameTitle;
        // party play without a room (forced, nothing made up) has no host to name: the title stays
        return s.rooms.Count > 0 && s.rooms[0].userList.Count > 0 ? s.rooms[0].userList[0].userAlias : GameTitle;
    }

    /// <summary>The party's room, or null.</summary>
    public static SocialRoom? GetRoom() => Find() is { rooms.Count: > 0 } s ? s.rooms[0] : null;

    public static string GetUserName() => Find()?.localUser.userAlias ?? "Player";

    public static SocialUser GetLocalUser() => Find()?.localUser ?? new SocialUser("local", "Player");

    /// <summary>The party's users; empty without a room.</summary>
    public static List<SocialUser> GetUserList() => GetRoom()?.userList ?? new List<SocialUser>();
}
