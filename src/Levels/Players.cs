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
}

/// <summary>
/// Plays a level again and again with one of the model players, under the tray's landing rule. Seeded, so
/// every figure is repeatable; allocates nothing per play-out.
/// </summary>
sealed class Playouts
{
    readonly Pile _pile;
    readonly TrayTally _tray;
    readonly int[] _free;
    readonly int[] _best;
    readonly Rng _rng;

    public Playouts(Pile pile, ulong seed, int traySize = Solver.DefaultTraySize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        _pile = pile;
        _tray = new TrayTally(traySize);
        _free = new int[pile.Count];
        _best = new int[pile.Count];
        _rng = new Rng(seed);
    }

    /// <summary>Play-outs per batch of <see cref="CountWins"/>; each batch has its own seed.</summary>
    public const int Batch = 25;

    /// <summary>
    /// How many of <paramref name="playouts"/> games <paramref name="player"/> wins on <paramref name="pile"/>.
    /// The games are played in batches of <see cref="Batch"/>, batch b seeded by (<paramref name="seed"/>, b),
    /// on as many threads as are free; the count is the same however the batches fall on threads.
    /// </summary>
    public static int CountWins(Pile pile, Player player, int playouts, ulong seed, int traySize = Solver.DefaultTraySize, int firstBatch = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(playouts);
        int batches = (playouts + Batch - 1) / Batch;
        if (batches == 1)
            return new Playouts(pile, Rng.Seed((long)seed, firstBatch), traySize).Wins(player, playouts);
        int wins = 0;
        Parallel.For(0, batches, () => 0, (b, _, sum) =>
        {
            int games = Math.Min(Batch, playouts - b * Batch);
            var runner = new Playouts(pile.Clone(), Rng.Seed((long)seed, firstBatch + b), traySize);
            return sum + runner.Wins(player, games);
        }, sum => Interlocked.Add(ref wins, sum));
        return wins;
    }

    /// <summary>How many of <paramref name="playouts"/> games <paramref name="player"/> wins.</summary>
    public int Wins(Player player, int playouts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(playouts);
        int wins = 0;
        for (int p = 0; p < playouts; p++)
        {
            if (PlayOnce(player))
                wins++;
        }
        return wins;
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
            int tile = player switch
            {
                Player.Random => _free[_rng.Next(count)],
                Player.Greedy => ChooseGreedy(count),
                _ => ChooseLookahead(count),
            };
            _pile.Remove(tile);
            if (_tray.Land(_pile.Kinds[tile]) == Landing.Full)
                return false;
        }
        return _tray.IsEmpty;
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
