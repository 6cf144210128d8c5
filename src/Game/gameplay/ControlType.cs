namespace RingCircuit.Game.Gameplay;

/// <summary>Who drives a competitor; the values travel in tokens and events.</summary>
public enum ControlType
{
    None = 0,
    /// <summary>A player on a client.</summary>
    ClientUser = 1,
    /// <summary>A player on the host.</summary>
    HostUser = 2,
    /// <summary>A computer competitor whose input modules run on the clients.</summary>
    ClientAI = 3,
    /// <summary>A computer competitor run on the host.</summary>
    HostAI = 4,
}
