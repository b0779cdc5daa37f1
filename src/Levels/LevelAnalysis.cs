namespace PantryPile.Levels;

/// <summary>
/// Measures of a level used to tune and check the level curve.
/// </summary>
public static class LevelAnalysis
{
    /// <summary>
    /// The pile's height: a tile on nothing is in layer 1, and a tile lies one layer above the
    /// highest earlier tile that its box overlaps.
    /// </summary>
    public static int CountLayers(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var boxes = level.Boxes();
        var layer = new int[boxes.Length];
        int highest = 0;
        for (int j = 0; j < boxes.Length; j++)
        {
            int l = 1;
            for (int i = 0; i < j; i++)
            {
                if (layer[i] >= l && boxes[i].Overlaps(boxes[j]))
                    l = layer[i] + 1;
            }
            layer[j] = l;
            highest = Math.Max(highest, l);
        }
        return highest;
    }

    public static int CountKinds(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.Tiles.Select(t => t.Kind).Distinct().Count();
    }

    /// <summary>
    /// The most tiles the tray holds after any landing of <paramref name="order"/> (the picks are
    /// replayed for their kinds only; use <see cref="Solver.Verify"/> to check the order is legal).
    /// </summary>
    public static int TrayPeak(LevelData level, IEnumerable<int> order)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(order);
        var tray = new TrayTally(int.MaxValue);
        int peak = 0;
        foreach (int tile in order)
        {
            tray.Land(level.Tiles[tile].Kind);
            peak = Math.Max(peak, tray.Total);
        }
        return peak;
    }

    /// <summary>
    /// The share of random legal play-outs that win: each picks uniformly among the free tiles
    /// while the tray has room, until the level is won or lost. Seeded, so the figure is
    /// repeatable.
    /// </summary>
    public static double RandomWinShare(LevelData level, int playouts, ulong seed, int traySize = Solver.DefaultTraySize)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(playouts);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);

        var pile = new Pile(level);
        var rng = new Rng(seed);
        var free = new int[pile.Count];
        var tray = new TrayTally(traySize);
        int wins = 0;

        for (int p = 0; p < playouts; p++)
        {
            pile.Reset();
            tray.Clear();
            bool lost = false;
            while (pile.Remaining > 0)
            {
                int count = pile.CollectFree(free);
                int tile = free[rng.Next(count)];
                pile.Remove(tile);
                if (tray.Land(pile.Kinds[tile]) == Landing.Full)
                {
                    lost = true;
                    break;
                }
            }
            if (!lost && tray.IsEmpty)
                wins++;
        }
        return (double)wins / playouts;
    }

    /// <summary>
    /// The share of play-outs won by a simple sensible player: it completes a three when it can,
    /// else adds to a kind it holds when the third of that kind is also free, else takes from a
    /// kind with three free, else adds to a held kind, else opens a kind with two free, else
    /// picks at random. It looks at free tiles only and plans nothing, so it is a floor for
    /// what an attentive player manages. Seeded, so the figure is repeatable.
    /// </summary>
    public static double GreedyWinShare(LevelData level, int playouts, ulong seed, int traySize = Solver.DefaultTraySize)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(playouts);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);

        var pile = new Pile(level);
        var rng = new Rng(seed);
        var free = new int[pile.Count];
        var best = new int[pile.Count];
        var tray = new TrayTally(traySize);
        Span<int> freeOfKind = stackalloc int[Kinds.Count];
        int wins = 0;

        for (int p = 0; p < playouts; p++)
        {
            pile.Reset();
            tray.Clear();
            bool lost = false;
            while (pile.Remaining > 0)
            {
                int count = pile.CollectFree(free);
                freeOfKind.Clear();
                for (int k = 0; k < count; k++)
                    freeOfKind[pile.Kinds[free[k]]]++;

                int bestRank = int.MinValue, ties = 0;
                for (int k = 0; k < count; k++)
                {
                    int kind = pile.Kinds[free[k]];
                    int held = tray.Held(kind), sight = freeOfKind[kind];
                    int rank = held == 2 ? 6
                        : held == 1 && sight >= 2 ? 5
                        : held == 0 && sight >= 3 ? 4
                        : held == 1 ? 3
                        : sight == 2 ? 2
                        : 1;
                    if (rank > bestRank)
                    {
                        bestRank = rank;
                        ties = 0;
                    }
                    if (rank == bestRank)
                        best[ties++] = free[k];
                }

                int tile = best[rng.Next(ties)];
                pile.Remove(tile);
                if (tray.Land(pile.Kinds[tile]) == Landing.Full)
                {
                    lost = true;
                    break;
                }
            }
            if (!lost && tray.IsEmpty)
                wins++;
        }
        return (double)wins / playouts;
    }

    /// <summary>
    /// The layout rules every shipped or generated level keeps, beyond what the file format
    /// demands: tiles of the standard size inside the board, no two tiles with equal boxes (equal
    /// boxes never cover each other, which would let both be picked), and each kind a multiple
    /// of three times. Returns one line per broken rule; none for a sound level.
    /// </summary>
    public static IReadOnlyList<string> CheckLayout(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var faults = new List<string>();
        var firstWithBox = new Dictionary<Box, int>();
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var tile = level.Tiles[i];
            if (tile.Width != BoardArea.TileWidth || tile.Height != BoardArea.TileHeight)
                faults.Add($"tile {i} is {tile.Width} x {tile.Height}, not {BoardArea.TileWidth} x {BoardArea.TileHeight}");
            if (!BoardArea.Contains(tile.Box))
                faults.Add($"tile {i} at ({tile.X}, {tile.Y}) is not inside the {BoardArea.Width} x {BoardArea.Height} board");
            if (!firstWithBox.TryAdd(tile.Box, i))
                faults.Add($"tile {i} has the same box as tile {firstWithBox[tile.Box]}");
        }

        foreach (var group in level.Tiles.GroupBy(t => t.Kind).OrderBy(g => g.Key))
        {
            if (group.Count() % 3 != 0)
                faults.Add($"kind {Kinds.NameOf(group.Key)} occurs {group.Count()} times, not a multiple of three");
        }
        return faults;
    }
}
