namespace PantryPile.Levels;

public enum SolveOutcome
{
    /// <summary>A winning pick order was found.</summary>
    Won,

    /// <summary>The whole search space was exhausted: no pick order wins.</summary>
    Unwinnable,

    /// <summary>The node budget ran out before the search could decide.</summary>
    GaveUp,
}

public sealed record SolveResult(SolveOutcome Outcome, int[]? Order, long Nodes);

/// <summary>
/// Decides whether a level can be won without boosters, and replays pick orders under the tray
/// rules.
/// </summary>
/// <remarks>
/// The tray rules: a tile may be picked only while it is free and the tray holds fewer than
/// <c>traySize</c> tiles. The picked tile joins its kind's group; three of a kind clear when the
/// third lands. A landing that clears nothing and leaves the tray full loses; the level is won
/// when board and tray are both empty. Picks land one after the other, so the tray never holds
/// more than three of a kind and its content is fixed by the set of tiles picked: for each kind,
/// the number picked modulo three. That makes the set of tiles still on the board the whole
/// search state.
/// </remarks>
public static class Solver
{
    public const int DefaultTraySize = 7;
    public const long DefaultNodeBudget = 2_000_000;

    public static int[]? Solve(LevelData level, int traySize = DefaultTraySize, long nodeBudget = DefaultNodeBudget) =>
        Search(level, traySize, nodeBudget).Order;

    public static SolveResult Search(LevelData level, int traySize = DefaultTraySize, long nodeBudget = DefaultNodeBudget)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(nodeBudget);

        var search = new DepthFirst(new Pile(level), traySize, nodeBudget);
        var result = search.Run();
        if (result.Order is { } order && !Verify(level, order, traySize))
            throw new InvalidOperationException("The solver produced an order that does not win.");
        return result;
    }

    /// <summary>
    /// Searches on from a position in play: <paramref name="board"/> holds the tiles still on the board in
    /// stacking order with their present boxes, <paramref name="trayHeld"/> the tray's tiles by kind. The
    /// order found lists indices into <paramref name="board"/>.
    /// </summary>
    public static SolveResult SearchFrom(LevelData board, ReadOnlySpan<int> trayHeld, int traySize = DefaultTraySize, long nodeBudget = DefaultNodeBudget)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(nodeBudget);
        if (trayHeld.Length != Kinds.Count)
            throw new ArgumentException($"The tray tally needs one count per kind ({Kinds.Count}).", nameof(trayHeld));

        var search = new DepthFirst(new Pile(board), traySize, nodeBudget);
        int total = 0;
        for (int kind = 0; kind < Kinds.Count; kind++)
        {
            // Between landings the tray never holds a three, and it always has room.
            if ((uint)trayHeld[kind] >= TrayRule.Match)
                throw new ArgumentException($"The tray cannot hold {trayHeld[kind]} tiles of kind {kind} between landings.", nameof(trayHeld));
            total += trayHeld[kind];
            for (int k = 0; k < trayHeld[kind]; k++)
                search.Tray.Land(kind);
        }
        if (total >= traySize)
            throw new ArgumentException($"A tray of {traySize} slots holding {total} tiles has lost already.", nameof(trayHeld));
        return search.Run();
    }

    /// <summary>
    /// Replays <paramref name="order"/> (tile indices) and tells whether it wins: every pick is of
    /// a free tile into a tray with room, no landing loses, and board and tray end empty. Freedom is
    /// decided by <see cref="Cover"/> over the tiles still on the board, exactly as the board does.
    /// </summary>
    public static bool Verify(LevelData level, int[] order, int traySize = DefaultTraySize)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(order);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);

        int n = level.Tiles.Count;
        if (order.Length != n)
            return false;

        var picked = new bool[n];
        var boxes = new Box[n];
        var index = new int[n];
        var free = new bool[n];
        var tray = new TrayTally(traySize);

        foreach (int tile in order)
        {
            if ((uint)tile >= (uint)n || picked[tile] || !tray.HasRoom)
                return false;

            int m = 0, position = -1;
            for (int i = 0; i < n; i++)
            {
                if (picked[i])
                    continue;
                if (i == tile)
                    position = m;
                boxes[m] = level.Tiles[i].Box;
                index[m++] = i;
            }
            Cover.Compute(boxes.AsSpan(0, m), free);
            if (!free[position])
                return false;

            picked[tile] = true;
            int kind = level.Tiles[tile].Kind;
            if ((uint)kind >= Kinds.Count)
                return false;
            if (tray.Land(kind) == Landing.Full)
                return false;
        }
        return tray.IsEmpty;
    }

    /// <summary>
    /// Depth-first search over board states with a memo of states known to lose. Moves are tried
    /// best first: completing a three, then pairing with a third in sight, then opening a kind
    /// that has three free, and so on, each tie broken by how many tiles the pick uncovers.
    /// </summary>
    sealed class DepthFirst
    {
        readonly Pile _pile;
        readonly TrayTally _tray;
        readonly long _budget;

        readonly ulong[] _keyLow, _keyHigh;
        ulong _low, _high;
        readonly HashSet<(ulong, ulong)> _dead = [];

        readonly int[] _order;
        readonly int[][] _moves;
        readonly int[][] _scores;
        readonly int[] _free;
        readonly int[] _freeOfKind = new int[Kinds.Count];
        readonly bool[] _leafSeen = new bool[Kinds.Count];

        long _nodes;
        bool _gaveUp;

        /// <summary>The tray the search starts from; empty unless the caller fills it before <see cref="Run"/>.</summary>
        public TrayTally Tray => _tray;

        public DepthFirst(Pile pile, int traySize, long budget)
        {
            _pile = pile;
            _tray = new TrayTally(traySize);
            _budget = budget;
            int n = pile.Count;
            _order = new int[n];
            _moves = new int[n][];
            _scores = new int[n][];
            _free = new int[n];
            _keyLow = new ulong[n];
            _keyHigh = new ulong[n];
            var rng = new Rng(Rng.Seed(n, traySize));
            for (int i = 0; i < n; i++)
            {
                _keyLow[i] = rng.NextULong();
                _keyHigh[i] = rng.NextULong();
            }
        }

        public SolveResult Run()
        {
            Span<int> total = stackalloc int[Kinds.Count];
            foreach (int kind in _pile.Kinds)
                total[kind]++;
            for (int kind = 0; kind < Kinds.Count; kind++)
                total[kind] += _tray.Held(kind);
            foreach (int count in total)
            {
                if (count % 3 != 0)
                    return new SolveResult(SolveOutcome.Unwinnable, null, 0);
            }

            if (Dfs(0))
                return new SolveResult(SolveOutcome.Won, (int[])_order.Clone(), _nodes);
            return new SolveResult(_gaveUp ? SolveOutcome.GaveUp : SolveOutcome.Unwinnable, null, _nodes);
        }

        bool Dfs(int depth)
        {
            if (_pile.Remaining == 0)
                return _tray.IsEmpty;
            if (_dead.Contains((_low, _high)))
                return false;
            if (++_nodes > _budget)
            {
                _gaveUp = true;
                return false;
            }

            int count = GenerateMoves(depth);
            int[] moves = _moves[depth];
            for (int k = 0; k < count; k++)
            {
                int tile = moves[k];
                int kind = _pile.Kinds[tile];
                var landing = Pick(tile, kind);
                _order[depth] = tile;
                if (Dfs(depth + 1))
                    return true;
                Unpick(tile, kind, landing);
                if (_gaveUp)
                    return false;
            }

            _dead.Add((_low, _high));
            return false;
        }

        // Moves that lose at once are never generated, so a pick's landing is a clear or leaves room.
        Landing Pick(int tile, int kind)
        {
            _pile.Remove(tile);
            _low ^= _keyLow[tile];
            _high ^= _keyHigh[tile];
            return _tray.Land(kind);
        }

        void Unpick(int tile, int kind, Landing landing)
        {
            _tray.Unland(kind, landing);
            _low ^= _keyLow[tile];
            _high ^= _keyHigh[tile];
            _pile.Restore(tile);
        }

        int GenerateMoves(int depth)
        {
            int freeCount = _pile.CollectFree(_free);
            int[] moves = _moves[depth] ??= new int[_pile.Count];
            int[] scores = _scores[depth] ??= new int[_pile.Count];

            Array.Clear(_freeOfKind);
            for (int k = 0; k < freeCount; k++)
                _freeOfKind[_pile.Kinds[_free[k]]]++;
            Array.Clear(_leafSeen);

            int count = 0;
            for (int k = 0; k < freeCount; k++)
            {
                int tile = _free[k];
                int kind = _pile.Kinds[tile];
                int held = _tray.Held(kind);
                if (_tray.LosesAtOnce(kind))
                    continue;

                int uncovers = 0;
                bool leaf = true;
                if (_pile.DistinctBoxes)
                {
                    foreach (int below in _pile.Below(tile))
                    {
                        if (!_pile.OnBoard(below))
                            continue;
                        leaf = false;
                        if (_pile.Covers(below) == 1)
                            uncovers++;
                    }
                    // Free tiles of one kind that lie on nothing are interchangeable: taking
                    // either changes nothing else on the board, so only the first is tried.
                    if (leaf)
                    {
                        if (_leafSeen[kind])
                            continue;
                        _leafSeen[kind] = true;
                    }
                }

                int sight = _freeOfKind[kind];
                int score = held switch
                {
                    2 => 6000,
                    1 => sight >= 2 ? 5000 : 2000,
                    _ => sight >= 3 ? 4000 : sight == 2 ? 3000 : 1000,
                };
                score += uncovers * 10;

                // Insertion keeps the short move list sorted best first.
                int at = count++;
                while (at > 0 && scores[at - 1] < score)
                {
                    moves[at] = moves[at - 1];
                    scores[at] = scores[at - 1];
                    at--;
                }
                moves[at] = tile;
                scores[at] = score;
            }
            return count;
        }
    }
}
