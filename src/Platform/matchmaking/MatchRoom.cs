namespace RingCircuit.Platform.Matchmaking;

/// <summary>
/// A room as the service last described it. Property values are texts, 32-bit integers, flags or
/// finite floats.
/// </summary>
public sealed class MatchRoom
{
    public MatchRoom(string name, int playerCount, int maxPlayers, bool isVisible, bool isOpen, IReadOnlyDictionary<string, object> customProperties)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
        CustomProperties = customProperties;
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }

    /// <summary>Listed in the lobby.</summary>
    public bool IsVisible { get; }

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; }

    public IReadOnlyDictionary<string, object> CustomProperties { get; }

    public bool IsFull => PlayerCount >= MaxPlayers;

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers}{(IsVisible ? "" : ", unlisted")}{(IsOpen ? "" : ", closed")})";
}

/// <summary>One line of the lobby's room list.</summary>
public sealed record ListedRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen);

/// <summary>What a new room is made with.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 4;

    /// <summary>Listed in the lobby; an unlisted room is joined by its name only.</summary>
    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    public Dictionary<string, object> CustomProperties { get; } = new(StringComparer.Ordinal);
}
