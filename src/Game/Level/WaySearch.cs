using PantryPile.Levels;

namespace PantryPile.Game.Level;

/// <summary>Where a way through starts, and the picks that take it there: board indices of that step's position.</summary>
public sealed record WayAnswer(int Step, int[] Order, long Nodes);

/// <summary>
/// Finds the last position of an attempt that could still be won, and a winning line from it. The steps are
/// asked newest first, each with a small node budget, so that the line starts as close as it can to where the
/// player went wrong; when every search gives up, the line is the level's own winning order from its first
/// position (or, failing that, a search from there with a large budget). Pure, so it runs on any thread.
/// </summary>
public sealed class WaySearch
{
    public IReadOnlyList<AttemptStep> steps = [];
    /// <summary>Gives the level's own winning order over its tiles as first laid out, or null; read only when needed.</summary>
    public Func<int[]?>? levelOrder;
    public long nodeBudget = LiveCheck.DefaultBudget;
    /// <summary>Nodes of the last resort: a search from the attempt's first position.</summary>
    public long fallbackBudget = Solver.DefaultNodeBudget;

    public WayAnswer? run()
    {
        long nodes = 0;
        for (int k = steps.Count - 1; k >= 0; k--)
        {
            var p = steps[k].Position;
            // A tray with no slot left has lost already; an empty board is no pick to show.
            if (p.TrayTotal >= p.TraySize || p.Board.Count == 0) continue;
            var result = Solver.SearchFrom(new LevelData(p.Board), p.Tray, p.TraySize, nodeBudget);
            nodes += result.Nodes;
            if (result.Outcome == SolveOutcome.Won) return new WayAnswer(k, result.Order!, nodes);
        }
        if (steps.Count == 0) return null;

        var first = steps[0].Position;
        if (first.TrayTotal != 0) return null;
        var board = new LevelData(first.Board);
        // The level's own order holds while its tiles still lie as the level laid them; after a shuffle before
        // the first pick it does not replay, and the search makes a line of its own.
        if (levelOrder?.Invoke() is { } order && Solver.Verify(board, order, first.TraySize))
            return new WayAnswer(0, order, nodes);
        var full = Solver.SearchFrom(board, first.Tray, first.TraySize, fallbackBudget);
        nodes += full.Nodes;
        return full.Outcome == SolveOutcome.Won ? new WayAnswer(0, full.Order!, nodes) : null;
    }
}
