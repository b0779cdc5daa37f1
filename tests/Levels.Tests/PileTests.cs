/*
 * Plays random picks and undos on small random piles and, before each step, compares what Pile
 * reports with an answer computed afresh. Check does the comparing, and FreeOf supplies the fresh
 * answer by running Cover.Compute on the tiles still on the board.
 */
namespace PantryPile.Levels.Tests;

/// <summary>The pile's running counts against the cover rule worked out from scratch.</summary>
public class PileTests
{
    [Fact]
    public void FreeTilesFreeKindsAndUncoveredCountsFollowPicksAndUndos()
    {
        // The fixed seed repeats the same piles and moves on every run, so a failure can be
        // reproduced.
        var random = new Random(11);
        for (int round = 0; round < 40; round++)
        {
            // Tiles on a coarse grid of positions with small lifts: many overlaps, no equal boxes.
            var tiles = new List<LevelTile>();
            var used = new HashSet<Box>();
            // The grid has 6 x 5 x 4 = 120 different boxes, so 30 distinct ones can always be
            // found and the loop ends.
            while (tiles.Count < 30)
            {
                var tile = new LevelTile(random.Next(4), random.Next(6) * 60, random.Next(5) * 67 - random.Next(4) * 8, 120, 134);
                if (used.Add(tile.Box))
                    tiles.Add(tile);
            }
            var level = new LevelData(tiles);
            var pile = new Pile(level);
            Assert.True(pile.DistinctBoxes);
            var taken = new Stack<int>();

            for (int step = 0; step < 60; step++)
            {
                Check(level, pile);
                var free = new int[pile.Count];
                int count = pile.CollectFree(free);
                // Mostly picks, now and then an undo, as the solver does.
                if (taken.Count > 0 && (count == 0 || random.Next(4) == 0))
                    pile.Restore(taken.Pop());
                else if (count > 0)
                {
                    int tile = free[random.Next(count)];
                    pile.Remove(tile);
                    taken.Push(tile);
                }
            }
            // Reset must restore the full board however many picks are still outstanding.
            pile.Reset();
            Check(level, pile);
        }
    }

    static void Check(LevelData level, Pile pile)
    {
        var onBoard = Enumerable.Range(0, pile.Count).Where(pile.OnBoard).ToArray();
        var expected = FreeOf(level, onBoard);

        var free = new int[pile.Count];
        int count = pile.CollectFree(free);
        // Only the first count entries are filled. Both sides are sorted because the order of free
        // tiles is not part of the check.
        Assert.Equal(expected.Order(), free[..count].Order());
        for (int kind = 0; kind < 4; kind++)
            Assert.Equal(expected.Count(t => level.Tiles[t].Kind == kind), pile.FreeOfKind(kind));

        foreach (int tile in expected)
        {
            var after = FreeOf(level, onBoard.Where(t => t != tile).ToArray());
            // Taking a tile uncovers those that are free afterwards but were not free before.
            int uncovered = after.Count(t => !expected.Contains(t));
            Assert.Equal(uncovered, pile.Uncovers(tile));
        }
    }

    static HashSet<int> FreeOf(LevelData level, int[] onBoard)
    {
        var free = new bool[onBoard.Length];
        Cover.Compute(onBoard.Select(t => level.Tiles[t].Box).ToArray(), free);
        // Cover.Compute answers by position in the array it was given, so position i is mapped
        // back to the tile number onBoard[i].
        return onBoard.Where((_, i) => free[i]).ToHashSet();
    }
}
