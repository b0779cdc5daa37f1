using System.Runtime.CompilerServices;

namespace PantryPile.Levels;

/// <summary>The model players whose play-outs measure how hard a level is.</summary>
public enum Player
{
    /// <summary>Picks uniformly among the free tiles. Only the opening levels are won this way.</summary>
    Random,

    /// <summary>
    /// A simple sensible player who looks at the free tiles only: it completes a three when it can, else adds
    /// to a kind it holds when the third of that kind is also free, else takes from a kind with three free,
    /// else adds to a held kind, else opens a kind with two free, else picks at random among the rest.
    /// </summary>
    Greedy,

    /// <summary>
    /// A thinking player who looks one pick ahead. Of the free tiles it never takes one whose landing loses
    /// at once while another does not. It then ranks the picks by, in this order:
    /// <list type="number">
    /// <item>the pick completes a three;</item>
    /// <item>the pick is safe: afterwards the board is empty, or some tile free after it (the tiles it
    /// uncovers included) can be picked next without losing at once;</item>
    /// <item>the number of tiles the pick uncovers (tiles it was the last to cover);</item>
    /// <item>the pick adds to a kind already in the tray;</item>
    /// <item>another tile of its kind is free after the pick;</item>
    /// </list>
    /// and takes one of the best at random. It plans no further, so a level it rarely wins asks a real
    /// player to think beyond the next pick.
    /// </summary>
    Lookahead,

    /// <summary>
    /// The thinking player as a person plays: it picks as <see cref="Lookahead"/> does, but now and then
    /// (<see cref="Playouts.SlipChance"/> of its picks) it slips and takes a free tile at random instead,
    /// never one whose landing fills the tray outright while another is free. The level curve is aimed at it.
    /// </summary>
    Slipping,
}

/// <summary>
/// Plays a level again and again with one of the model players, under the tray's landing rule. Seeded, so
/// every figure is repeatable; allocates nothing per play-out.
/// </summary>
sealed class Playouts
{
    readonly Pile _level;
    readonly int _traySize;
    readonly int[] _free;
    readonly int[] _best;
    readonly Rng _rng;

    // The pile and tray in play: the level's own, or after a booster changed the board, a pile of the tiles then
    // on it (with the level's tile id of each of its tiles).
    Pile _pile;
    TrayTally _tray;
    int[] _ids;

    public Playouts(Pile pile, ulong seed, int traySize = Solver.DefaultTraySize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        _level = _pile = pile;
        _traySize = traySize;
        _tray = new TrayTally(traySize);
        _free = new int[pile.Count];
        _best = new int[pile.Count];
        _ids = new int[pile.Count];
        _rng = new Rng(seed);
    }

    /// <summary>How often the slipping player (<see cref="Player.Slipping"/>) picks at random.</summary>
    public const double SlipChance = 0.15;

    /// <summary>Play-outs per batch of <see cref="CountWins"/>; each batch has its own seed.</summary>
    public const int Batch = 25;

    /// <summary>
    /// How many of <paramref name="playouts"/> games <paramref name="player"/> wins on <paramref name="pile"/>.
    /// The games are played in batches of <see cref="Batch"/>, batch b seeded by (<paramref name="seed"/>, b),
    /// on as many threads as are free; the count is the same however the batches fall on threads.
    /// </summary>
    /// <remarks>With <paramref name="boosters"/>, the player has one use of each booster (<see cref="PlayWithBoosters"/>).</remarks>
    public static int CountWins(Pile pile, Player player, int playouts, ulong seed, int traySize = Solver.DefaultTraySize, int firstBatch = 0, bool boosters = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(playouts);
        int batches = (playouts + Batch - 1) / Batch;
        if (batches == 1)
            return new Playouts(pile, Rng.Seed((long)seed, firstBatch), traySize).Wins(player, playouts, boosters);
        int wins = 0;
        Parallel.For(0, batches, () => 0, (b, _, sum) =>
        {
            int games = Math.Min(Batch, playouts - b * Batch);
            var runner = new Playouts(pile.Clone(), Rng.Seed((long)seed, firstBatch + b), traySize);
            return sum + runner.Wins(player, games, boosters);
        }, sum => Interlocked.Add(ref wins, sum));
        return wins;
    }

    /// <summary>How many of <paramref name="playouts"/> games <paramref name="player"/> wins.</summary>
    public int Wins(Player player, int playouts, bool boosters = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(playouts);
        int wins = 0;
        for (int p = 0; p < playouts; p++)
        {
            if (boosters ? PlayWithBoosters(player) : PlayOnce(player))
                wins++;
        }
        return wins;
    }

    // The tray in slot order and the undo history, by tile id, for the boosters.
    readonly List<int> _slots = [];
    readonly List<int> _slotKinds = [];
    readonly List<int> _picks = [];
    readonly List<PlayTile> _board = [];
    readonly List<PlayTile> _trayTiles = [];

    [Flags]
    enum Used
    {
        None = 0,
        ExtraSlot = 1,
        RemoveThree = 2,
        Undo = 4,
        Shuffle = 8,
    }

    /// <summary>
    /// One game from the full board with one use of each booster. The player reaches for a booster only when
    /// the pick it settles on would fill the tray: first the extra slot, then remove three, then undo, and
    /// shuffle last; after a booster it looks at the board afresh. True when the game is won.
    /// </summary>
    public bool PlayWithBoosters(Player player)
    {
        _pile = _level;
        _pile.Reset();
        _tray = new TrayTally(_traySize);
        for (int i = 0; i < _ids.Length; i++)
            _ids[i] = i;
        _slots.Clear();
        _slotKinds.Clear();
        _picks.Clear();
        var used = Used.None;
        try
        {
            while (_pile.Remaining > 0)
            {
                int count = _pile.CollectFree(_free);
                int tile = Choose(player, count);
                int kind = _pile.Kinds[tile];
                if (_tray.LosesAtOnce(kind) && UseBooster(ref used))
                    continue;
                _pile.Remove(tile);
                int id = _ids[tile];
                int at = Boosters.InsertionSlot(_slotKinds, kind);
                _slots.Insert(at, id);
                _slotKinds.Insert(at, kind);
                _picks.Add(id);
                var landing = _tray.Land(kind);
                if (landing == Landing.Full)
                    return false;
                if (landing == Landing.Cleared)
                    ClearThree(kind);
            }
            return _tray.IsEmpty;
        }
        finally
        {
            _pile = _level;
            _tray = new TrayTally(_traySize);
        }
    }

    /// <summary>The first three tiles of <paramref name="kind"/> in slot order leave the tray and the history.</summary>
    void ClearThree(int kind)
    {
        int cleared = 0;
        for (int k = 0; k < _slots.Count && cleared < TrayRule.Match;)
        {
            if (_slotKinds[k] != kind)
            {
                k++;
                continue;
            }
            _picks.Remove(_slots[k]);
            _slots.RemoveAt(k);
            _slotKinds.RemoveAt(k);
            cleared++;
        }
    }

    /// <summary>Uses the next booster not used yet; false when all are spent.</summary>
    bool UseBooster(ref Used used)
    {
        if (!used.HasFlag(Used.ExtraSlot) && _tray.TraySize < Boosters.MostSlots)
        {
            used |= Used.ExtraSlot;
            _tray.TraySize = Math.Min(_tray.TraySize + 1, Boosters.MostSlots);
            return true;
        }
        BoosterPosition after;
        if (!used.HasFlag(Used.RemoveThree) && _slots.Count > 0)
        {
            used |= Used.RemoveThree;
            after = Boosters.RemoveThree(Position());
        }
        else if (!used.HasFlag(Used.Undo) && _picks.Count > 0)
        {
            used |= Used.Undo;
            after = Boosters.Undo(Position(), new LevelBoxes(_level));
        }
        else if (!used.HasFlag(Used.Shuffle))
        {
            used |= Used.Shuffle;
            after = Boosters.Shuffle(Position(), _rng);
        }
        else
        {
            return false;
        }
        Take(after);
        return true;
    }

    /// <summary>The position in play, for the boosters.</summary>
    BoosterPosition Position()
    {
        _board.Clear();
        for (int i = 0; i < _pile.Count; i++)
        {
            if (_pile.OnBoard(i))
                _board.Add(new PlayTile(_ids[i], _pile.Kinds[i], _pile.BoxOf(i)));
        }
        _trayTiles.Clear();
        for (int k = 0; k < _slots.Count; k++)
            _trayTiles.Add(new PlayTile(_slots[k], _slotKinds[k], _level.BoxOf(_slots[k])));
        return new BoosterPosition(_board.ToArray(), _trayTiles.ToArray(), _picks.ToArray(), _tray.TraySize);
    }

    /// <summary>Plays on from a position a booster made: a pile of its board, and its tray.</summary>
    void Take(BoosterPosition position)
    {
        int n = position.Board.Count;
        var boxes = new Box[n];
        var kinds = new int[n];
        for (int i = 0; i < n; i++)
        {
            boxes[i] = position.Board[i].Box;
            kinds[i] = position.Board[i].Kind;
            _ids[i] = position.Board[i].Id;
        }
        _pile = new Pile(boxes, kinds);
        _tray = new TrayTally(position.TraySize);
        _slots.Clear();
        _slotKinds.Clear();
        foreach (var tile in position.Tray)
        {
            _slots.Add(tile.Id);
            _slotKinds.Add(tile.Kind);
            _tray.Land(tile.Kind);
        }
        _picks.Clear();
        _picks.AddRange(position.Picks);
    }

    /// <summary>The level's first boxes by tile id, as the undo booster asks for them.</summary>
    sealed class LevelBoxes(Pile level) : IReadOnlyList<Box>
    {
        public Box this[int index] => level.BoxOf(index);

        public int Count => level.Count;

        public IEnumerator<Box> GetEnumerator()
        {
            for (int i = 0; i < level.Count; i++)
                yield return level.BoxOf(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>One game from the full board; true when it ends with board and tray empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool PlayOnce(Player player)
    {
        _pile.Reset();
        _tray.Clear();
        while (_pile.Remaining > 0)
        {
            int count = _pile.CollectFree(_free);
            int tile = Choose(player, count);
            _pile.Remove(tile);
            if (_tray.Land(_pile.Kinds[tile]) == Landing.Full)
                return false;
        }
        return _tray.IsEmpty;
    }

    /// <summary>The pick <paramref name="player"/> makes among the <paramref name="count"/> free tiles in the free list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Choose(Player player, int count) => player switch
    {
        Player.Random => _free[_rng.Next(count)],
        Player.Greedy => ChooseGreedy(count),
        Player.Slipping when _rng.NextDouble() < SlipChance => ChooseSlip(count),
        _ => ChooseLookahead(count),
    };

    /// <summary>A free tile at random, of those whose landing does not fill the tray (any, when every one does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int ChooseSlip(int count)
    {
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            int tile = _free[k];
            if (!_tray.LosesAtOnce(_pile.Kinds[tile]))
                _best[kept++] = tile;
        }
        return kept > 0 ? _best[_rng.Next(kept)] : _free[_rng.Next(count)];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int ChooseGreedy(int count)
    {
        int bestRank = int.MinValue, ties = 0;
        for (int k = 0; k < count; k++)
        {
            int kind = _pile.Kinds[_free[k]];
            int held = _tray.Held(kind), sight = _pile.FreeOfKind(kind);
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
                _best[ties++] = _free[k];
        }
        return _best[_rng.Next(ties)];
    }

    /// <summary>Kinds held twice with a free tile: while there is one, every pick leaves a pick that clears.</summary>
    int _pairsInSight;

    /// <summary>Kinds held twice, free or not.</summary>
    int _pairsHeld;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int ChooseLookahead(int count)
    {
        int traySize = _tray.TraySize;
        var held = _tray.HeldCounts;
        var kinds = _pile.Kinds;
        _pairsInSight = 0;
        _pairsHeld = 0;
        for (int kind = 0; kind < Kinds.Count; kind++)
        {
            if (held[kind] != TrayRule.Match - 1)
                continue;
            _pairsHeld++;
            if (_pile.FreeOfKind(kind) > 0)
                _pairsInSight++;
        }

        // Scores rank the picks as the player does: a three, then a safe pick, then uncovered tiles, then a
        // kind already held. A pick that loses at once scores -1, below every other.
        int bestScore = int.MinValue, ties = 0;
        bool roomy = _tray.Total + 2 < traySize;
        bool distinct = _pile.DistinctBoxes;
        var uncovers = distinct ? _pile.UncoverCounts : default;
        var free = _free.AsSpan(0, count);
        var best = _best;
        foreach (int tile in free)
        {
            int kind = kinds[tile];
            int h = held[kind];
            int score;
            if (h == TrayRule.Match - 1)
            {
                score = (1 << 24) + (1 << 16) + 4 * (distinct ? uncovers[tile] : _pile.Uncovers(tile)) + 2;
            }
            else if (_pairsInSight > 0)
            {
                // A three is in sight, and any pick that makes one ranks above this one.
                continue;
            }
            else if (roomy)
            {
                score = (1 << 16) + 4 * (distinct ? uncovers[tile] : _pile.Uncovers(tile)) + (h > 0 ? 2 : 0);
            }
            else if (_tray.LosesAtOnce(kind))
            {
                score = -1;
            }
            else
            {
                bool safe = _pile.Remaining == 1 || SafeNext(tile, kind);
                score = (safe ? 1 << 16 : 0) + 4 * _pile.Uncovers(tile) + (h > 0 ? 2 : 0);
            }
            if (score > bestScore)
            {
                bestScore = score;
                ties = 0;
            }
            if (score == bestScore)
                best[ties++] = tile;
        }
        if (ties > 1 && bestScore >= 0)
            ties = PreferPartnered(ties);
        return best[_rng.Next(ties)];
    }

    /// <summary>
    /// Of the equally good picks in the best list, keeps those that leave another tile of their kind free
    /// (when any do); returns how many are kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int PreferPartnered(int ties)
    {
        int kept = 0;
        for (int i = 0; i < ties; i++)
        {
            int tile = _best[i];
            if (PartnerFreeAfter(tile))
                _best[kept++] = tile;
        }
        return kept > 0 ? kept : ties;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PartnerFreeAfter(int tile)
    {
        int kind = _pile.Kinds[tile];
        if (_pile.FreeOfKind(kind) > 1)
            return true;
        if (_pile.DistinctBoxes)
        {
            foreach (int below in _pile.Below(tile))
            {
                if (_pile.Kinds[below] == kind && _pile.OnBoard(below) && _pile.Covers(below) == 1)
                    return true;
            }
            return false;
        }
        _pile.Remove(tile);
        bool found = false;
        foreach (int below in _pile.Below(tile))
            found |= _pile.Kinds[below] == kind && _pile.IsFree(below);
        _pile.Restore(tile);
        return found;
    }

    /// <summary>
    /// Whether, after a pick of <paramref name="tile"/> (of <paramref name="kind"/>) that clears nothing and
    /// fills all but one slot, some tile free then completes a three: a free tile of a kind held twice, a
    /// second free tile of the kind picked when it was held once, or such a tile that the pick uncovers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SafeNext(int tile, int kind)
    {
        if (_pairsInSight > 0)
            return true;
        bool pairing = _tray.Held(kind) == 1;
        if (pairing && _pile.FreeOfKind(kind) > 1)
            return true;
        // Only a tile of a kind held twice, or of this kind when it makes a pair, would clear next.
        if (!pairing && _pairsHeld == 0)
            return false;
        foreach (int below in _pile.Below(tile))
        {
            if (!_pile.OnBoard(below) || !Uncovered(tile, below))
                continue;
            int other = _pile.Kinds[below];
            if (other == kind ? pairing : _tray.Held(other) == TrayRule.Match - 1)
                return true;
        }
        return false;
    }

    /// <summary>Whether picking the free <paramref name="tile"/> leaves <paramref name="below"/> free.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Uncovered(int tile, int below)
    {
        if (_pile.DistinctBoxes)
            return _pile.Covers(below) == 1;
        if (_pile.IsFree(below))
            return false;
        _pile.Remove(tile);
        bool free = _pile.IsFree(below);
        _pile.Restore(tile);
        return free;
    }
}
