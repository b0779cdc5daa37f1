using System.Runtime.CompilerServices;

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
        return CountLayers(level.Boxes());
    }

    /// <inheritdoc cref="CountLayers(LevelData)"/>
    public static int CountLayers(ReadOnlySpan<Box> boxes)
    {
        int highest = 0;
        foreach (int layer in Layers(boxes))
            highest = Math.Max(highest, layer);
        return highest;
    }

    /// <summary>Each tile's layer: 1 on nothing, else one above the highest earlier tile its box overlaps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int[] Layers(ReadOnlySpan<Box> boxes)
    {
        var layer = new int[boxes.Length];
        for (int j = 0; j < boxes.Length; j++)
        {
            int l = 1;
            for (int i = 0; i < j; i++)
            {
                if (layer[i] >= l && boxes[i].Overlaps(boxes[j]))
                    l = layer[i] + 1;
            }
            layer[j] = l;
        }
        return layer;
    }

    /// <summary>
    /// The share of the tiles that sit straight on a tile of the layer just below: one in the same column (the
    /// same x) and within a quarter of a tile up or down, as in a column of tiles.
    /// </summary>
    public static double StraightShare(ReadOnlySpan<Box> boxes)
    {
        if (boxes.Length == 0)
            return 0;
        var layer = Layers(boxes);
        // Only tiles of one column can sit on each other straight: each tile looks through the earlier tiles of
        // its own x.
        var column = new Dictionary<float, List<int>>();
        int straight = 0;
        for (int j = 0; j < boxes.Length; j++)
        {
            if (!column.TryGetValue(boxes[j].X, out var earlier))
                column[boxes[j].X] = earlier = [];
            foreach (int i in earlier)
            {
                if (layer[i] == layer[j] - 1 && Math.Abs(boxes[i].Y - boxes[j].Y) < boxes[j].Height / 4 && boxes[i].Overlaps(boxes[j]))
                {
                    straight++;
                    break;
                }
            }
            earlier.Add(j);
        }
        return straight / (double)boxes.Length;
    }

    /// <summary>The share of the board's area that some tile covers, sampled on a grid of 10-unit cells.</summary>
    public static double Footprint(ReadOnlySpan<Box> boxes)
    {
        const int cell = 10;
        int columns = BoardArea.Width / cell, rows = BoardArea.Height / cell;
        var covered = new bool[columns * rows];
        foreach (var box in boxes)
        {
            int c0 = Math.Max(0, (int)MathF.Ceiling((box.X - cell / 2f) / cell)), c1 = Math.Min(columns - 1, (int)MathF.Floor((box.X + box.Width - cell / 2f) / cell));
            int r0 = Math.Max(0, (int)MathF.Ceiling((box.Y - cell / 2f) / cell)), r1 = Math.Min(rows - 1, (int)MathF.Floor((box.Y + box.Height - cell / 2f) / cell));
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++)
                    covered[r * columns + c] = true;
            }
        }
        return covered.Count(x => x) / (double)covered.Length;
    }

    /// <summary>
    /// The most tiles one pick of <paramref name="order"/> frees (tiles it was the last still on the board to
    /// cover), replaying the picks from the full board; 0 for an empty order.
    /// </summary>
    public static int MostFreedByOnePick(LevelData level, IEnumerable<int> order)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(order);
        var pile = new Pile(level);
        int most = 0;
        foreach (int tile in order)
        {
            most = Math.Max(most, pile.Uncovers(tile));
            pile.Remove(tile);
        }
        return most;
    }

    /// <summary>How many times the commonest kind in play occurs over the rarest (1 for a level without tiles).</summary>
    public static double KindRatio(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var counts = level.Tiles.GroupBy(t => t.Kind).Select(g => g.Count()).ToArray();
        return counts.Length == 0 ? 1 : counts.Max() / (double)counts.Min();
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
    /// The share of <paramref name="playouts"/> games that <paramref name="player"/> wins (see <see cref="Player"/>
    /// for what each model player does). Seeded, so the figure is repeatable.
    /// </summary>
    public static double WinShare(LevelData level, Player player, int playouts, ulong seed, int traySize = Solver.DefaultTraySize)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        return Playouts.CountWins(new Pile(level), player, playouts, seed, traySize) / (double)playouts;
    }

    /// <summary>
    /// The share of play-outs that <paramref name="player"/> wins with one use of each booster (undo, shuffle,
    /// remove three, extra slot), each used when the pick it settles on would fill the tray.
    /// </summary>
    public static double BoosterWinShare(LevelData level, Player player, int playouts, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Playouts.CountWins(new Pile(level), player, playouts, seed, boosters: true) / (double)playouts;
    }

    /// <summary>The share of random legal play-outs that win (<see cref="Player.Random"/>).</summary>
    public static double RandomWinShare(LevelData level, int playouts, ulong seed, int traySize = Solver.DefaultTraySize) =>
        WinShare(level, Player.Random, playouts, seed, traySize);

    /// <summary>
    /// The share of play-outs won by a simple sensible player (<see cref="Player.Greedy"/>). It looks at free
    /// tiles only and plans nothing, so it is a floor for what an attentive player manages.
    /// </summary>
    public static double GreedyWinShare(LevelData level, int playouts, ulong seed, int traySize = Solver.DefaultTraySize) =>
        WinShare(level, Player.Greedy, playouts, seed, traySize);

    /// <summary>The share of play-outs won by a player who looks one pick ahead (<see cref="Player.Lookahead"/>).</summary>
    public static double LookaheadWinShare(LevelData level, int playouts, ulong seed, int traySize = Solver.DefaultTraySize) =>
        WinShare(level, Player.Lookahead, playouts, seed, traySize);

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
