using System.Runtime.CompilerServices;

namespace PantryPile.Levels;

/// <summary>
/// Gives a layout's tiles their kinds: it takes the tiles off the board one free tile at a time and gives each
/// a kind as it goes, so that the order of removal is a winning order.
/// </summary>
/// <remarks>
/// The planned tray holds open groups of one or two tiles of a kind. Each removal opens a new group, grows a
/// single to a pair, or completes a pair (which clears). The plan keeps the tray at or under its peak and keeps
/// it closable: a tray with any singles needs room for one more tile while they are paired off, so singles stay
/// below the peak. Enough tiles are always kept back to complete the open groups. Every kind in play gets as
/// many threes as any other, give or take one, so no kind floods the board (with at least one three each, no
/// kind has more than twice the tiles of another).
/// <para>The spread (0 to 1) sets how far apart the tiles of a three lie along the winning order, through four
/// things: the peak (2 to 6), how eagerly new groups open, how often the plan takes the free tile that uncovers
/// the most (as a thinking player would dig), and how often it lays a trap instead: a new group opened on the
/// tile that uncovers the most, whose partners are then laid on tiles that uncover the least. A low spread lays
/// the three of a kind next to each other along the way a player digs; a high spread lays them far apart and
/// leads the eager digger astray.</para>
/// </remarks>
sealed class KindPlanner(Pile pile)
{
    readonly int[] _free = new int[pile.Count];
    readonly int[] _best = new int[pile.Count];
    readonly int[] _inTray = new int[Kinds.Count];
    readonly int[] _quota = new int[Kinds.Count];
    readonly int[] _palette = new int[Kinds.Count];

    /// <summary>
    /// Writes each tile's kind into <paramref name="kinds"/> and the winning order into <paramref name="order"/>,
    /// with <paramref name="kindCount"/> kinds in play.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Plan(Rng rng, int kindCount, double spread, int[] kinds, int[] order)
    {
        int n = pile.Count;
        if (n % 3 != 0 || kindCount < 1 || kindCount > n / 3 || kindCount > Kinds.Count)
            throw new ArgumentException($"{n} tiles cannot show {kindCount} kinds in threes.");
        pile.Reset();
        for (int k = 0; k < Kinds.Count; k++)
            _palette[k] = k;
        rng.Shuffle(_palette.AsSpan());
        Array.Clear(_inTray);
        Array.Clear(_quota);
        int threesLeft = n / 3;
        for (int i = 0; i < kindCount; i++)
            _quota[_palette[i]] = threesLeft / kindCount + (i < threesLeft % kindCount ? 1 : 0);

        int peak = Math.Clamp(2 + (int)(spread * 5), 2, Solver.DefaultTraySize - 1);
        double openWeight = 0.3 + 2.7 * spread;
        double dig = 1 - spread;
        double trap = spread;
        int total = 0, singles = 0, pairs = 0;

        for (int step = 0; step < n; step++)
        {
            int need = 2 * singles + pairs;
            bool canClose = pairs > 0;
            bool canGrow = singles > 0 && total + 1 <= peak;
            bool canOpen = threesLeft > 0 && pile.Remaining - 1 >= need + 2 && total + 1 <= peak && singles + 2 <= peak
                && OpenableKinds(kindCount) > 0;

            double wClose = canClose ? 1.0 : 0, wGrow = canGrow ? 0.9 : 0, wOpen = canOpen ? openWeight : 0;
            double roll = rng.NextDouble() * (wClose + wGrow + wOpen);
            bool opening = roll < wOpen;
            int tile = rng.Chance(trap) ? ChooseByUncovers(rng, most: opening)
                : rng.Chance(dig) ? ChooseByUncovers(rng, most: true)
                : ChooseAny(rng);
            int kind;
            if (opening)
            {
                kind = ChooseNewKind(rng, kindCount);
                _quota[kind]--;
                threesLeft--;
                _inTray[kind] = 1;
                singles++;
                total++;
            }
            else if (roll < wOpen + wGrow)
            {
                kind = ChooseHeld(rng, kindCount, 1);
                _inTray[kind] = 2;
                singles--;
                pairs++;
                total++;
            }
            else
            {
                kind = ChooseHeld(rng, kindCount, 2);
                _inTray[kind] = 0;
                pairs--;
                total -= 2;
            }
            kinds[tile] = kind;
            order[step] = tile;
            pile.Remove(tile);
        }
    }

    int ChooseAny(Rng rng) => _free[rng.Next(pile.CollectFree(_free))];

    /// <summary>A free tile that uncovers the most tiles (or the fewest), ties drawn at random.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int ChooseByUncovers(Rng rng, bool most)
    {
        int count = pile.CollectFree(_free);
        int bestScore = int.MinValue, ties = 0;
        for (int k = 0; k < count; k++)
        {
            int uncovers = pile.Uncovers(_free[k]);
            int score = most ? uncovers : -uncovers;
            if (score > bestScore)
            {
                bestScore = score;
                ties = 0;
            }
            if (score == bestScore)
                _best[ties++] = _free[k];
        }
        return _best[rng.Next(ties)];
    }

    int OpenableKinds(int kindCount)
    {
        int count = 0;
        for (int i = 0; i < kindCount; i++)
        {
            int kind = _palette[i];
            if (_quota[kind] > 0 && _inTray[kind] == 0)
                count++;
        }
        return count;
    }

    /// <summary>A kind with threes left and none in the tray, likelier the more threes it has left.</summary>
    int ChooseNewKind(Rng rng, int kindCount)
    {
        int sum = 0;
        for (int i = 0; i < kindCount; i++)
        {
            int kind = _palette[i];
            if (_inTray[kind] == 0)
                sum += _quota[kind];
        }
        int roll = rng.Next(sum);
        for (int i = 0; i < kindCount; i++)
        {
            int kind = _palette[i];
            if (_inTray[kind] != 0)
                continue;
            roll -= _quota[kind];
            if (roll < 0)
                return kind;
        }
        throw new InvalidOperationException("No kind is free to open a three.");
    }

    int ChooseHeld(Rng rng, int kindCount, int held)
    {
        int count = 0;
        for (int i = 0; i < kindCount; i++)
        {
            if (_inTray[_palette[i]] == held)
                count++;
        }
        int pick = rng.Next(count);
        for (int i = 0; i < kindCount; i++)
        {
            if (_inTray[_palette[i]] == held && pick-- == 0)
                return _palette[i];
        }
        throw new InvalidOperationException("No held group to extend.");
    }
}
