// The rules of the matches played with this set-up.
public partial class GameSetupInfo
{
    public MatchInfo? matchInfo;
}
