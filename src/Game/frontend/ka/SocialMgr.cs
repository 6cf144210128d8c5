using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Vr;

namespace ka;

public enum SocialPlayType { DontKnow = 0, WaitingOnCallback = 1, NormalPlay = 2, PartyPlay = 3 }

public enum PartyPlayRole { DontKnow = 0, Host = 1, Client = 2, Observer = 3 }

/// <summary>One user of the platform: its id and display alias.</summary>
public sealed class SocialUser
{
    public string userID;
    public string userAlias;

    public SocialUser(string userID, string userAlias)
    {
        this.userID = userID;
        this.userAlias = userAlias;
    }
}

/// <summary>
/// The scene-persistent keeper of the local user, how the game was launched (normal or party play)
/// and the dedicated host's flags. The launch controller drives it at boot.
/// </summary>
public class SocialMgr : Component
{
    public const string DefaultHostName = "Ring Circuit";

    public string[] tempNames =
    {
        "Ace", "Bolt", "Comet", "Dash", "Echo", "Flint", "Glide", "Halo", "Ion", "Jinx", "Kite",
        "Lumen", "Mako", "Nova", "Orbit", "Pike", "Quill", "Rook", "Spin", "Tango", "Vex",
    };
    public bool pureHostMode;
    public bool makeHostPlayer = true;
    [NotCopied] public bool launchInitialized;
    [NotCopied] public SocialPlayType playType = SocialPlayType.DontKnow;
    [NotCopied] public SocialUser? localUser;
    public bool forcePartyPlay;
    public bool randomizeUserName = true;
    [NotCopied] public bool userNameRandomDone;
    [NotCopied] public Action<SocialPlayType>? launchDetailsCallback;

    protected override void OnCreated() => Helpers.EnsureOnlyOneGameObjExists(this);

    /// <summary>Reads how the game was launched and who plays, once per run; the callback gets the play type.</summary>
    public void LoadLaunchDetails(Action<SocialPlayType>? callback)
    {
        if (launchInitialized) return;
        launchDetailsCallback = callback;
        playType = SocialPlayType.NormalPlay;
        localUser ??= new SocialUser("5", GetRandomName());
        if (LaunchController.oculusPlatformEnabled)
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
        if (!randomizeUserName || userNameRandomDone || localUser == null) return;
        localUser.userAlias = GetRandomName();
        userNameRandomDone = true;
    }

    public SocialPlayType GetPlayType() => playType;

    public void DisableSocial() => playType = SocialPlayType.NormalPlay;

    public SocialUser? GetLocalUser() => localUser;

    public string GetUserName() => localUser?.userAlias ?? "";

    public string GetHostName() => DefaultHostName;
}
