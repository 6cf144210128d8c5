using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Services.Rooms;

/// <summary>One player's place in a room: the gateway that holds its connection and its session there.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberRef([property: Id(0)] string Gateway, [property: Id(1)] long Session)
{
    public override string ToString() => $"{Gateway}/{Session}";
}

/// <summary>A room property value: a text, an integer, a flag or a float.</summary>
[GenerateSerializer, Immutable]
public sealed record PropValue([property: Id(0)] byte Kind, [property: Id(1)] string? Text, [property: Id(2)] int Integer, [property: Id(3)] float Float)
{
    private const byte TextKind = 1, IntegerKind = 2, FlagKind = 3, FloatKind = 4;

    public static PropValue From(object value) => value switch
    {
        string s => new PropValue(TextKind, s, 0, 0),
        int i => new PropValue(IntegerKind, null, i, 0),
        bool b => new PropValue(FlagKind, null, b ? 1 : 0, 0),
        float f => new PropValue(FloatKind, null, 0, f),
        _ => throw new ArgumentException($"no room property can be a {value.GetType().Name}", nameof(value)),
    };

    public object ToObject() => Kind switch
    {
        IntegerKind => Integer,
        FlagKind => Integer != 0,
        FloatKind => Float,
        _ => Text ?? "",
    };
}

/// <summary>What a client asked its new room to be.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSpec(
    [property: Id(0)] string Name,
    [property: Id(1)] int MaxPlayers,
    [property: Id(2)] bool IsVisible,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] Dictionary<string, PropValue> Properties);

/// <summary>A room as its members are shown it.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomView(
    [property: Id(0)] string Name,
    [property: Id(1)] int PlayerCount,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] Dictionary<string, PropValue> Properties)
{
    public MatchRoom ToMatchRoom() =>
        new(Name, PlayerCount, MaxPlayers, IsVisible, IsOpen, Properties.ToDictionary(p => p.Key, p => p.Value.ToObject(), StringComparer.Ordinal));
}

/// <summary>The answer of a room to a member's request: an empty error means done.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomReply([property: Id(0)] string Error, [property: Id(1)] RoomView? Room)
{
    public static RoomReply Refused(string error) => new(error, null);
    public bool Ok => Error.Length == 0;
}

/// <summary>A room as the lobby keeps it: listed or not, with what the lobby list shows.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] int PlayerCount,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] bool IsOpen)
{
    public bool Joinable => IsVisible && IsOpen && PlayerCount < MaxPlayers;
}

/// <summary>The listed rooms (capped) and how many are listed in all.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyView([property: Id(0)] long Version, [property: Id(1)] int ListedCount, [property: Id(2)] RoomListing[] Rooms);
