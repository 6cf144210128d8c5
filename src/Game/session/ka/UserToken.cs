using RingCircuit.Platform.Net;

namespace ka;

/// <summary>The connect token a client presents: its platform user's id and display name.</summary>
public class UserToken : INetToken
{
    /// <summary>Longest id and alias taken from the wire.</summary>
    public const int MaxLength = 64;

    public string userID = "Uninitialized ID";
    public string userAlias = "Uninitialized Alias";

    public UserToken() { }

    public UserToken(SocialUser socialUser) => SetupToken(this, socialUser);

    public static UserToken SetupToken(UserToken myToken, SocialUser socialUser)
    {
        myToken.userID = socialUser.userID;
        myToken.userAlias = socialUser.userAlias;
        return myToken;
    }

    public void Write(NetWriter packet)
    {
        packet.WriteString(userID, MaxLength, StringEncoding.Utf8);
        packet.WriteString(userAlias, MaxLength, StringEncoding.Utf8);
    }

    /// <summary>The alias is shown to every player, so it comes off the wire capped and without control characters.</summary>
    public void Read(NetReader packet)
    {
        userID = packet.ReadString(MaxLength, StringEncoding.Utf8);
        userAlias = CleanAlias(packet.ReadString(MaxLength, StringEncoding.Utf8));
    }

    public static string CleanAlias(string alias)
    {
        var s = Printable(alias).Trim();
        return s.Length == 0 ? "Player" : s;
    }

    /// <summary>A text from outside without its control characters, capped, as it may be shown or logged.</summary>
    public static string Printable(string text, int maxLength = MaxLength)
    {
        var sb = new System.Text.StringBuilder(System.Math.Min(text.Length, maxLength));
        foreach (char c in text)
        {
            if (sb.Length >= maxLength) break;
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }
}
