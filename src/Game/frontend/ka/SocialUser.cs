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
