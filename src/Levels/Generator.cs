namespace PantryPile.Levels;

/// <summary>
/// Builds levels from a seed and a <see cref="Difficulty"/>, each with a winning pick order that
/// is proven by <see cref="Solver.Verify"/> before the level is handed out. The same seed and
/// knobs give the same level on every machine and runtime.
/// </summary>
public static class Generator
{
    const int Attempts = 200;
    const int Candidates = 6;
    const int CalibrationPlayouts = 200;
    const int OpeningTiles = 30;

    public static LevelData Generate(int seed, Difficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(difficulty);
        difficulty.Validate();

        LevelData? best = null;
        double bestGap = double.PositiveInfinity;
        int candidates = difficulty.WinTarget is null ? 1 : Candidates;
        for (int candidate = 0; candidate < candidates; candidate++)
        {
            var level = Build(seed, difficulty, candidate);
            if (level is null)
                continue;
            if (difficulty.WinTarget is not double target)
                return level;

            double share = LevelAnalysis.GreedyWinShare(level, CalibrationPlayouts, Rng.Seed(seed, candidate, 0x5EED));
            double gap = Math.Abs(share - target);
            if (gap < bestGap)
            {
                best = level;
                bestGap = gap;
            }
            if (gap <= 0.02)
                break;
        }
        return best ?? throw new InvalidOperationException($"No pile with {difficulty} could be laid out for seed {seed}.");
    }

    static LevelData? Build(int seed, Difficulty difficulty, int candidate)
    {
        for (int attempt = candidate * Attempts; attempt < (candidate + 1) * Attempts; attempt++)
        {
            var rng = new Rng(Rng.Seed(seed, attempt, KnobSeed(difficulty)));
            var cells = PileLayout.Build(rng, difficulty);
            if (cells is null)
                continue;

            var boxes = PileLayout.ToBoxes(cells);
            if (!PileLayout.IsConnected(boxes))
                continue;
            // The opening levels show a part of every tile's face, so that a new player sees
            // what lies below; larger piles may bury tiles, as heaps do.
            if (difficulty.Tiles <= OpeningTiles && PileLayout.LeastVisibleShare(boxes) < 0.2)
                continue;

            var (kinds, order) = PlanKinds(rng, boxes, difficulty);
            var tiles = new LevelTile[boxes.Length];
            for (int i = 0; i < tiles.Length; i++)
                tiles[i] = new LevelTile(kinds[i], boxes[i].X, boxes[i].Y, boxes[i].Width, boxes[i].Height);

            var level = new LevelData(tiles, order);
            if (!Solver.Verify(level, order))
                throw new InvalidOperationException($"The generated order for seed {seed} does not win.");
            return level;
        }
        return null;
    }

    static long KnobSeed(Difficulty d) =>
        ((long)d.Tiles << 24) ^ ((long)d.Kinds << 16) ^ ((long)d.Layers << 8) ^ d.TrayPeak;

    /// <summary>
    /// Takes the tiles off the board one free tile at a time and gives each a kind as it goes, so
    /// that the order of removal is a winning order.
    /// </summary>
    /// <remarks>
    /// The planned tray holds open groups of one or two tiles of a kind. Each removal opens a new
    /// group, grows a single to a pair, or completes a pair (which clears). The plan keeps the
    /// tray at or under the peak and keeps it closable: a tray with any singles needs room for
    /// one more tile while they are paired off, so singles stay below the peak. Enough tiles are
    /// always kept back to complete the open groups, and every kind in play gets at least one
    /// three.
    /// </remarks>
    static (int[] Kinds, int[] Order) PlanKinds(Rng rng, Box[] boxes, Difficulty d)
    {
        int n = boxes.Length;
        var blank = new LevelData();
        foreach (var box in boxes)
            blank.Tiles.Add(new LevelTile(0, box.X, box.Y, box.Width, box.Height));
        var pile = new Pile(blank);

        Span<int> palette = stackalloc int[Kinds.Count];
        for (int k = 0; k < Kinds.Count; k++)
            palette[k] = k;
        rng.Shuffle(palette);
        int[] inPlay = palette[..d.Kinds].ToArray();

        var kinds = new int[n];
        var order = new int[n];
        var free = new int[n];
        var inTray = new int[Kinds.Count];
        var threes = new int[Kinds.Count];
        int total = 0, singles = 0, pairs = 0;
        int threesLeft = n / 3, unusedKinds = d.Kinds;
        int peak = d.TrayPeak;

        // How eagerly the plan opens new groups: the higher the peak, the more tiles the winning
        // order keeps in the tray while it digs.
        double openWeight = peak switch { <= 2 => 1, 3 => 0.8, 4 => 1.1, 5 => 1.5, _ => 2.0 };

        for (int step = 0; step < n; step++)
        {
            int freeCount = pile.CollectFree(free);
            int remaining = pile.Remaining;
            int need = 2 * singles + pairs;

            bool canClose = pairs > 0;
            bool canGrow = singles > 0 && total + 1 <= peak;
            bool canOpen = threesLeft > 0 && remaining - 1 >= need + 2 && total + 1 <= peak && singles + 2 <= peak
                && singles + pairs < d.Kinds;

            double wClose = canClose ? 1.0 : 0;
            double wGrow = canGrow ? 0.9 : 0;
            double wOpen = canOpen ? openWeight : 0;
            double roll = rng.NextDouble() * (wClose + wGrow + wOpen);

            int tile = free[rng.Next(freeCount)];
            int kind;
            if (roll < wOpen)
            {
                kind = ChooseNewKind(rng, inPlay, inTray, threes, threesLeft, unusedKinds);
                if (threes[kind] == 0)
                    unusedKinds--;
                threes[kind]++;
                threesLeft--;
                inTray[kind] = 1;
                singles++;
                total++;
            }
            else if (roll < wOpen + wGrow)
            {
                kind = ChooseHeld(rng, inPlay, inTray, 1);
                inTray[kind] = 2;
                singles--;
                pairs++;
                total++;
            }
            else
            {
                kind = ChooseHeld(rng, inPlay, inTray, 2);
                inTray[kind] = 0;
                pairs--;
                total -= 2;
            }

            kinds[tile] = kind;
            order[step] = tile;
            pile.Remove(tile);
        }
        return (kinds, order);
    }

    static int ChooseNewKind(Rng rng, int[] inPlay, int[] inTray, int[] threes, int threesLeft, int unusedKinds)
    {
        // When only as many threes are left as kinds still unused, each must go to one of them.
        bool mustBeUnused = unusedKinds > 0 && threesLeft <= unusedKinds;
        double sum = 0;
        Span<double> weight = stackalloc double[inPlay.Length];
        for (int i = 0; i < inPlay.Length; i++)
        {
            int kind = inPlay[i];
            bool ok = inTray[kind] == 0 && (!mustBeUnused || threes[kind] == 0);
            // Kinds with fewer threes so far are likelier, which spreads the kinds evenly.
            weight[i] = ok ? 1.0 / ((1 + threes[kind]) * (1 + threes[kind])) : 0;
            sum += weight[i];
        }
        double roll = rng.NextDouble() * sum;
        for (int i = 0; i < inPlay.Length; i++)
        {
            if (weight[i] <= 0)
                continue;
            roll -= weight[i];
            if (roll < 0)
                return inPlay[i];
        }
        for (int i = inPlay.Length - 1; i >= 0; i--)
        {
            if (weight[i] > 0)
                return inPlay[i];
        }
        throw new InvalidOperationException("No kind is free to open a three.");
    }

    static int ChooseHeld(Rng rng, int[] inPlay, int[] inTray, int held)
    {
        int count = 0;
        foreach (int kind in inPlay)
        {
            if (inTray[kind] == held)
                count++;
        }
        int pick = rng.Next(count);
        foreach (int kind in inPlay)
        {
            if (inTray[kind] == held && pick-- == 0)
                return kind;
        }
        throw new InvalidOperationException("No held group to extend.");
    }
}
