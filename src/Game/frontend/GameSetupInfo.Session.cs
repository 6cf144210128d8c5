// The game type and the computer competitors' kind, which the network session reads when it fills a single-player game.
public partial class GameSetupInfo
{
    public enum GameType { Unknown = 0, SkirmishSingles = 1, SkirmishDoubles = 2, Campaign = 3 }

    public GameType gameType = GameType.Unknown;
    public int aiType;

    public void SetGameType(GameType type) => gameType = type;

    public bool IsSkirmish() => gameType is GameType.SkirmishSingles or GameType.SkirmishDoubles;
}
