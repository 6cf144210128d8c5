namespace RingCircuit.Platform.Matchmaking;

/// <summary>Where the client stands with the service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and not in a room: the lobby's room list arrives.</summary>
    InLobby,
    /// <summary>A create or join is on its way.</summary>
    Joining,
    /// <summary>In a room: <see cref="MatchmakingClient.CurrentRoom"/> is set.</summary>
    Joined,
    Leaving,
}

/// <summary>Levels of what the client reports about itself, most severe first.</summary>
public enum DiagnosticLevel
{
    Off = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    /// <summary>Also every message sent and received.</summary>
    All = 5,
}

/// <summary>The operations a client asks of the service; a response names the one it answers.</summary>
public enum MatchOperation : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandomRoom = 3,
    LeaveRoom = 4,
    SetRoomFlags = 5,
}

/// <summary>What the service tells a client unasked.</summary>
public enum MatchmakingEvent : byte
{
    /// <summary>The lobby's list of listed rooms changed.</summary>
    RoomList = 1,
    PlayerJoined = 2,
    PlayerLeft = 3,
    /// <summary>The room's flags or properties changed (its game host's address among them).</summary>
    RoomChanged = 4,
    /// <summary>The room's game host went away; the room is closed and unlisted.</summary>
    HostLost = 5,
}

/// <summary>The texts of the service's refusals, carried as a response's error.</summary>
public static class MatchErrors
{
    public const string TooManyRooms = "TooManyRooms";
    public const string RoomExists = "RoomExists";
    public const string NoSuchRoom = "NoSuchRoom";
    public const string RoomFull = "RoomFull";
    public const string RoomClosed = "RoomClosed";
    public const string NoRoomFound = "NoRoomFound";
    public const string NotInRoom = "NotInRoom";
    public const string AlreadyInRoom = "AlreadyInRoom";
    public const string BadRequest = "BadRequest";
    public const string ReservedProperty = "ReservedProperty";
    public const string RateLimited = "RateLimited";
    public const string NoHostAvailable = "NoHostAvailable";
    public const string ServiceError = "ServiceError";
}
