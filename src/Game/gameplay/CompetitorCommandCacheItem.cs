namespace RingCircuit.Game.Gameplay;

/// <summary>One reusable competitor command of the ring: made once, reset before every use.</summary>
public class CompetitorCommandCacheItem
{
    public ICompetitorCommandInput competitorCommandInput;

    private CompetitorCommandCacheItem(ICompetitorCommandInput input) => competitorCommandInput = input;

    public static CompetitorCommandCacheItem Create() => new(CompetitorCommand.Create());

    public CompetitorCommand Command => (CompetitorCommand)competitorCommandInput.Command!;

    /// <summary>Makes the command acceptable to the kit again after it was queued.</summary>
    public void Init() => competitorCommandInput.Command!.ResetForReuse();
}
