namespace PantryPile.Levels.Tests;

public class SolverTests
{
    const int A = 0, B = 1, C = 2, D = 3, E = 4, F = 5, G = 6;

    /// <summary>
    /// A single column in which every tile covers the one below it, so the only legal order is
    /// from the top down. <paramref name="topDown"/> lists the kinds in that picking order.
    /// </summary>
    static (LevelData Level, int[] Order) Column(params int[] topDown)
    {
        int n = topDown.Length;
        var level = new LevelData();
        for (int i = 0; i < n; i++)
            level.Tiles.Add(new LevelTile(topDown[n - 1 - i], 0, 10 * i, 120, 20));
        return (level, Enumerable.Range(0, n).Reverse().ToArray());
    }

    [Fact]
    public void ThreeSideBySideWinInAnyOrder()
    {
        var level = new LevelData([new LevelTile(A, 0, 0, 120, 134), new LevelTile(A, 120, 0, 120, 134), new LevelTile(A, 240, 0, 120, 134)]);
        Assert.True(Solver.Verify(level, [2, 0, 1]));
        Assert.True(Solver.Verify(level, [0, 1, 2]));
        var result = Solver.Search(level);
        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.True(Solver.Verify(level, result.Order!));
    }

    [Fact]
    public void VerifyRefusesCoveredTilesRepeatsAndShortOrForeignOrders()
    {
        var (level, order) = Column(A, A, A);
        Assert.True(Solver.Verify(level, order));
        Assert.False(Solver.Verify(level, [0, 1, 2]), "the bottom tile is covered");
        Assert.False(Solver.Verify(level, [2, 2, 1]), "a tile picked twice");
        Assert.False(Solver.Verify(level, [2, 1]), "the board is not cleared");
        Assert.False(Solver.Verify(level, [2, 1, 3]), "no tile 3");
        Assert.False(Solver.Verify(level, [2, 1, -1]), "no tile -1");
    }

    [Fact]
    public void ALandingThatLeavesTheTrayFullLoses()
    {
        // Seven different kinds reach the tray before any three can form.
        var (level, order) = Column(A, B, C, D, E, F, G, A, A, B, B, C, C, D, D, E, E, F, F, G, G);
        Assert.False(Solver.Verify(level, order));
        Assert.Equal(SolveOutcome.Unwinnable, Solver.Search(level).Outcome);
        Assert.True(Solver.Verify(level, order, traySize: 9), "two more slots leave room");
    }

    [Fact]
    public void ALandingThatCompletesThreeInAFullTrayDoesNotLose()
    {
        // After A A B C D E the tray holds six; the seventh pick fills it and clears three A.
        var (level, order) = Column(A, A, B, C, D, E, A, B, B, C, C, D, D, E, E);
        Assert.True(Solver.Verify(level, order));
        Assert.False(Solver.Verify(level, order, traySize: 6), "with six slots the sixth landing already loses");
    }

    [Fact]
    public void ThreeClearAndAFourthOfTheKindStaysInTheTray()
    {
        // The fourth A stays after the first three clear, so six more kinds fill the tray.
        var (stays, stayOrder) = Column(A, A, A, A, B, C, D, E, F, G, A, A, B, B, C, C, D, D, E, E, F, F, G, G);
        Assert.False(Solver.Verify(stays, stayOrder));
        Assert.Equal(SolveOutcome.Unwinnable, Solver.Search(stays).Outcome);

        // Without the fourth, the same six fit.
        var (fits, fitOrder) = Column(A, A, A, B, C, D, E, F, G);
        Assert.False(Solver.Verify(fits, fitOrder), "the board cannot be cleared");
        var (clears, clearOrder) = Column(A, A, A, B, C, D, E, F, B, B, C, C, D, D, E, E, F, F);
        Assert.True(Solver.Verify(clears, clearOrder));

        // A fourth and later A's form a new three of their own.
        var (six, sixOrder) = Column(A, A, A, A, B, B, B, A, A);
        Assert.True(Solver.Verify(six, sixOrder));
    }

    [Fact]
    public void AKindNotInThreesCannotBeWon()
    {
        var level = new LevelData([new LevelTile(A, 0, 0, 120, 134), new LevelTile(A, 120, 0, 120, 134), new LevelTile(B, 240, 0, 120, 134)]);
        var result = Solver.Search(level);
        Assert.Equal(SolveOutcome.Unwinnable, result.Outcome);
        Assert.Null(result.Order);
    }

    [Fact]
    public void FindsTheOrderThatWinsWherePairingTheOpenTilesFirstLoses()
    {
        // Two columns, picked from the top down. Both tops are B; pairing them at once leaves
        // no room in a four-slot tray for the three C that lie under the right-hand B.
        var level = new LevelData();
        int[] left = [B, A];                   // top down
        int[] right = [B, C, C, C, B, A, A];   // top down
        for (int i = left.Length - 1, k = 0; i >= 0; i--, k++)
            level.Tiles.Add(new LevelTile(left[i], 0, 10 * k, 120, 20));
        for (int i = right.Length - 1, k = 0; i >= 0; i--, k++)
            level.Tiles.Add(new LevelTile(right[i], 500, 10 * k, 120, 20));
        const int leftTop = 1;
        int[] pairFirst = [8, leftTop, 7, 6, 5, 4, 3, 2, 0];
        Assert.False(Solver.Verify(level, pairFirst, traySize: 4));
        Assert.True(Solver.Verify(level, pairFirst, traySize: 5), "the order is legal, only the tray is too small");

        var result = Solver.Search(level, traySize: 4);
        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.True(Solver.Verify(level, result.Order!, traySize: 4));
        Assert.NotEqual(leftTop, result.Order![1]);
    }

    [Fact]
    public void GivesUpWhenTheBudgetRunsOut()
    {
        var (level, _) = Column(A, B, C, D, E, F, G, A, A, B, B, C, C, D, D, E, E, F, F, G, G);
        var result = Solver.Search(level, nodeBudget: 3);
        Assert.Equal(SolveOutcome.GaveUp, result.Outcome);
        Assert.Null(result.Order);
    }

    [Fact]
    public void AgreesWithExhaustiveSearchOnSmallRandomPiles()
    {
        var random = new Random(77);
        int won = 0, lost = 0;
        for (int round = 0; round < 400; round++)
        {
            int triples = random.Next(1, 4);
            int kinds = random.Next(1, 4);
            var kindList = new List<int>();
            for (int t = 0; t < triples; t++)
                kindList.AddRange(Enumerable.Repeat(random.Next(kinds), 3));
            // Now and then a stray tile makes a kind that cannot clear.
            if (random.Next(10) == 0)
                kindList.Add(random.Next(kinds));

            var level = new LevelData();
            foreach (int kind in kindList.OrderBy(_ => random.Next()))
            {
                // A few positions on a coarse grid give overlaps, edge contacts and equal boxes.
                level.Tiles.Add(new LevelTile(kind, random.Next(4) * 60, random.Next(3) * 67, 120, 134));
            }
            int traySize = random.Next(2, 5);

            bool winnable = Exhaustive(level, traySize, new List<int>(), out _);
            var result = Solver.Search(level, traySize);
            Assert.Equal(winnable ? SolveOutcome.Won : SolveOutcome.Unwinnable, result.Outcome);
            if (winnable)
            {
                Assert.True(Solver.Verify(level, result.Order!, traySize));
                won++;
            }
            else
            {
                lost++;
            }
        }
        // Both answers must have been exercised for the comparison to mean anything.
        Assert.True(won > 50 && lost > 50, $"won {won}, lost {lost}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(100)]
    [InlineData(137)]
    public void SolvesLibraryLevels(int n)
    {
        var level = LevelLibrary.Generate(n);
        level.Solution = null;
        var result = Solver.Search(level);
        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.True(Solver.Verify(level, result.Order!));
    }

    /// <summary>Tries every legal order, checking each step by replaying the prefix from scratch.</summary>
    static bool Exhaustive(LevelData level, int traySize, List<int> prefix, out int[]? order)
    {
        order = null;
        int n = level.Tiles.Count;
        if (prefix.Count == n)
        {
            order = prefix.ToArray();
            return Solver.Verify(level, order, traySize);
        }
        for (int tile = 0; tile < n; tile++)
        {
            if (prefix.Contains(tile))
                continue;
            prefix.Add(tile);
            bool alive = PrefixSurvives(level, prefix, traySize);
            if (alive && Exhaustive(level, traySize, prefix, out order))
                return true;
            prefix.RemoveAt(prefix.Count - 1);
        }
        return false;
    }

    static bool PrefixSurvives(LevelData level, List<int> prefix, int traySize)
    {
        var picked = new HashSet<int>();
        var tray = new TrayTally(traySize);
        foreach (int tile in prefix)
        {
            var remaining = Enumerable.Range(0, level.Tiles.Count).Where(i => !picked.Contains(i)).ToArray();
            var free = new bool[remaining.Length];
            Cover.Compute(remaining.Select(i => level.Tiles[i].Box).ToArray(), free);
            if (!free[Array.IndexOf(remaining, tile)] || !tray.HasRoom)
                return false;
            picked.Add(tile);
            if (tray.Land(level.Tiles[tile].Kind) == Landing.Full)
                return false;
        }
        return true;
    }
}
