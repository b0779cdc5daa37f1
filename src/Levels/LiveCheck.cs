namespace PantryPile.Levels;

/// <summary>What the search says about a position in play.</summary>
public enum LiveVerdict
{
    /// <summary>Some pick order still wins without boosters.</summary>
    Winnable,

    /// <summary>No pick order wins without a booster.</summary>
    Lost,

    /// <summary>The node budget ran out before the search could decide.</summary>
    Unknown,
}

public readonly record struct LiveResult(LiveVerdict Verdict, long Nodes);

/// <summary>
/// Decides whether a position in play can still be won without boosters, within a node budget small enough
/// to answer while the player looks at the board.
/// </summary>
public static class LiveCheck
{
    /// <summary>
    /// Nodes one check may visit. A node costs well under a microsecond, so a check that gives up has
    /// spent a few tens of milliseconds off the main thread.
    /// </summary>
    public const long DefaultBudget = 100_000;

    public static LiveResult Check(LivePosition position, long nodeBudget = DefaultBudget)
    {
        ArgumentNullException.ThrowIfNull(position);
        if (position.Board.Count == 0)
            return new LiveResult(position.TrayTotal == 0 ? LiveVerdict.Winnable : LiveVerdict.Lost, 0);
        // A tray with no slot left takes no pick, not even one that would make three.
        if (position.TrayTotal >= position.TraySize)
            return new LiveResult(LiveVerdict.Lost, 0);

        var result = Solver.SearchFrom(new LevelData(position.Board), position.Tray, position.TraySize, nodeBudget);
        var verdict = result.Outcome switch
        {
            SolveOutcome.Won => LiveVerdict.Winnable,
            SolveOutcome.Unwinnable => LiveVerdict.Lost,
            _ => LiveVerdict.Unknown,
        };
        return new LiveResult(verdict, result.Nodes);
    }
}
