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
    /// <summary>The party host's alias; the published host name in party play.</summary>
    public string partyHostName = "";
    public SocialUser localUser = new("local", "Player");
    public List<SocialUser> userList = new();

    protected override void OnCreated() => Helpers.EnsureOnlyOneGameObjExists(this);

    /// <summary>Reads how the game was launched and who plays, once per run; the callback gets the play type.</summary>
    public void LoadLaunchDetails(Action<SocialPlayType>? callback)
    {
        if (launchInitialized) return;
        launchDetailsCallback = callback;
        playType = SocialPlayType.NormalPlay;
        localUser = new SocialUser("5", GetRandomName());
        if (WorldSettings.Of(World).oculusPlatformEnabled)
        {
            var launch = VrPlatformServices.GetLaunchType();
            Log.Info("Oculus Launch Type is: " + launch);
            if (launch == VrLaunchType.Coordinated)
            {
                Log.Info("Starting a COORDINATED APP LAUNCH" + new string('!', 34));
                playType = SocialPlayType.PartyPlay;
            }
            // the desktop's platform answers the user query at once
            localUser = new SocialUser("5", VrPlatformServices.GetLoggedInUserName());
        }
        else
        {
            Log.Info("Launching non-Oculus platform game");
            RandomizeNameIfNeeded();
            if (forcePartyPlay) playType = SocialPlayType.PartyPlay;
        }
        launchInitialized = true;
        launchDetailsCallback?.Invoke(playType);
    }

    /// <summary>The party room of a coordinated launch; the desktop platform never launches one.</summary>
    public void SetupRoom() { }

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
        return s != null && s.playType == SocialPlayType.PartyPlay && s.partyHostName.Length > 0 ? s.partyHostName : GameTitle;
    }

    public static string GetUserName() => Find()?.localUser.userAlias ?? "Player";

    public static SocialUser GetLocalUser() => Find()?.localUser ?? new SocialUser("local", "Player");

    /// <summary>The party's users; empty outside party play.</summary>
    public static List<SocialUser> GetUserList() => Find()?.userList ?? new List<SocialUser>();
}
