using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>A platform user: id and display name.</summary>
public class SocialUser
{
    public string userID = "";
    public string userAlias = "";

    public SocialUser() { }

    public SocialUser(string id, string alias)
    {
        userID = id;
        userAlias = alias;
    }
}

public enum SocialPlayType { DontKnow = 0, WaitingOnCallback = 1, NormalPlay = 2, PartyPlay = 3 }

public enum PartyPlayRole { DontKnow = 0, Host = 1, Client = 2, Observer = 3 }

/// <summary>
/// The scene-persistent keeper of the local user, the play type and the dedicated-host flags. The
/// network session asks it for the names it publishes; without one in the world the defaults hold.
/// </summary>
public partial class SocialMgr : Component
{
    public const string GameTitle = "Ring Circuit";

    public bool pureHostMode;
    public bool makeHostPlayer = true;
    public SocialPlayType playType = SocialPlayType.NormalPlay;
    public PartyPlayRole partyRole = PartyPlayRole.DontKnow;
    /// <summary>The party host's alias; the published host name in party play.</summary>
    public string partyHostName = "";
    public SocialUser localUser = new("local", "Player");
    public List<SocialUser> userList = new();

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
