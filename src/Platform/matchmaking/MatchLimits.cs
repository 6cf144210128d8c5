namespace RingCircuit.Platform.Matchmaking;

/// <summary>
/// The bounds both ends of the matchmaking protocol hold to: the client refuses to send past them
/// and the service refuses what arrives past them.
/// </summary>
public static class MatchLimits
{
    /// <summary>The service's UDP port unless told otherwise.</summary>
    public const int DefaultPort = 5055;

    /// <summary>Bumped whenever a message changes shape; a client of another version is refused at connect.</summary>
    public const byte ProtocolVersion = 1;

    public const int MaxRoomNameLength = 64;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxProperties = 16;
    public const int MaxPropertyKeyLength = 32;
    public const int MaxPropertyTextLength = 256;

    /// <summary>The lobby list carries at most this many rooms; the listed-room count is the full one.</summary>
    public const int MaxRoomsPerList = 100;

    public const int MaxConnectEntries = 8;
    public const int MaxConnectKeyLength = 32;
    public const int MaxConnectValueLength = 256;

    /// <summary>No message of ours is larger; one that is, is refused unread.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Keys with this prefix belong to the service; a client may not set them.</summary>
    public const string ReservedKeyPrefix = "_";

    /// <summary>The room property in which the service names the room's game host, "address:port".</summary>
    public const string ServerProperty = "_server";
}
