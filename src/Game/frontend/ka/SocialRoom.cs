namespace ka;

public enum SocialRoomType { Coordinated = 0, Other = 1 }

/// <summary>The party's room from the platform: its users in the platform's order, the first the party's host.</summary>
public class SocialRoom
{
    public SocialRoomType roomType;
    public ulong roomID;
    public List<SocialUser> userList = new();

    public SocialRoom() { }

    public SocialRoom(SocialRoomType type, ulong id, List<SocialUser> users)
    {
        roomType = type;
        roomID = id;
        userList = users;
    }
}
