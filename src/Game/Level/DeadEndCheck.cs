using PantryPile.Levels;

namespace PantryPile.Game.Level;

/// <summary>The four booster buttons of the level screen, left to right.</summary>
public enum Booster { Undo, Shuffle, Remove, ExtraSlot }

/// <summary>What the check found: whether the position can still be won, and which boosters would rescue it.</summary>
public sealed record DeadEndAnswer(LiveVerdict Verdict, IReadOnlyList<Booster> Rescues, long Nodes, int Checks);

/// <summary>
/// One question to the solver about a position in play, read on the main thread and answered off it: can the
/// level still be won without boosters, and if not, which of the boosters on offer would turn it round. Each
/// booster is judged on the position it would leave: undo puts the last pick back on top where it first lay,
/// remove three lays the tray's right-hand end onto the markers, the extra slot opens an eighth slot, and a
/// shuffle, which is left to chance, counts when one of a few seeded shuffles can be won.
/// </summary>
public sealed class DeadEndCheck
{
    /// <summary>Seeded shuffles tried for the shuffle booster.</summary>
    public const int Shuffles = 4;

    public LivePosition position = null!;
    /// <summary>The tile undo would return, or null when undo is not on offer.</summary>
    public LevelTile? undo;
    /// <summary>The tiles remove three would lay back; empty when it is not on offer.</summary>
    public IReadOnlyList<LevelTile> remove = [];
    public bool canShuffle;
    public bool canAddSlot;
    public long nodeBudget = LiveCheck.DefaultBudget;

    /// <summary>Asks the solver; pure, so it runs on any thread.</summary>
    public DeadEndAnswer run()
    {
        long nodes = 0;
        int checks = 0;
        LiveVerdict Judge(LivePosition p)
        {
            var result = LiveCheck.Check(p, nodeBudget);
            nodes += result.Nodes;
            checks++;
            return result.Verdict;
        }

        var verdict = Judge(position);
        var rescues = new List<Booster>();
        if (verdict != LiveVerdict.Lost) return new DeadEndAnswer(verdict, rescues, nodes, checks);

        if (undo is { } back && Judge(position.WithTilesBack([back])) == LiveVerdict.Winnable) rescues.Add(Booster.Undo);
        if (canShuffle && position.Board.Count > 1)
            for (int seed = 1; seed <= Shuffles; seed++)
                if (Judge(position.Shuffled((ulong)seed)) == LiveVerdict.Winnable) { rescues.Add(Booster.Shuffle); break; }
        if (remove.Count > 0 && Judge(position.WithTilesBack(remove)) == LiveVerdict.Winnable) rescues.Add(Booster.Remove);
        if (canAddSlot && Judge(position.WithTraySize(position.TraySize + 1)) == LiveVerdict.Winnable) rescues.Add(Booster.ExtraSlot);
        return new DeadEndAnswer(verdict, rescues, nodes, checks);
    }
}
