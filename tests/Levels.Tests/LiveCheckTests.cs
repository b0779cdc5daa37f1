namespace PantryPile.Levels.Tests;

public class LiveCheckTests
{
    const int A = 0, B = 1, C = 2, D = 3, E = 4, F = 5, G = 6;

    /// <summary>One column, each tile on the one below it: only the top one is free. Kinds from the top down.</summary>
    static List<LevelTile> Column(params int[] topDown)
    {
        var tiles = new List<LevelTile>();
        for (int i = topDown.Length - 1; i >= 0; i--)
            tiles.Add(new LevelTile(topDown[i], 0, 10 * (topDown.Length - 1 - i), 120, 134));
        return tiles;
    }

    /// <summary>A tile beside the column, covering nothing.</summary>
    static LevelTile Aside(int kind, int k = 0) => new(kind, 400 + 130 * k, 600, 120, 134);

    // A tray of six with a seventh kind on top of the column: the next pick fills it without a three.
    static readonly int[] SixInTray = [A, A, B, C, D, E];
    static readonly List<LevelTile> SeventhOnTop = Column(G, A, G, G, B, B, C, C, D, D, E, E);

    public static TheoryData<string, LivePosition, LiveVerdict> Positions => new()
    {
        { "three free alike, empty tray", new LivePosition([Aside(A, 0), Aside(A, 1), Aside(A, 2)], []), LiveVerdict.Winnable },
        { "the tray's pair meets the third on top", new LivePosition(Column(A, B, B, B), [A, A]), LiveVerdict.Winnable },
        { "a seventh kind on top of a tray of six", new LivePosition(SeventhOnTop, SixInTray), LiveVerdict.Lost },
        { "the same with the eighth slot open", new LivePosition(SeventhOnTop, SixInTray, 8), LiveVerdict.Winnable },
        { "a kind that can never make three", new LivePosition(Column(A, A, B, B, B), []), LiveVerdict.Lost },
        { "a full tray takes no pick, not even a third", new LivePosition(Column(A), [A, A, B, C, D, E, F]), LiveVerdict.Lost },
        { "board and tray empty", new LivePosition([], []), LiveVerdict.Winnable },
        { "board empty, tiles left in the tray", new LivePosition([], [A]), LiveVerdict.Lost },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void ThePositionIsJudgedByTheTrayRule(string what, LivePosition position, LiveVerdict expected)
    {
        Assert.True(expected == LiveCheck.Check(position).Verdict, what);
    }

    [Fact]
    public void TilesPutBackBesideThePileRescueALostPosition()
    {
        var lost = new LivePosition(SeventhOnTop, SixInTray);
        Assert.Equal(LiveVerdict.Lost, LiveCheck.Check(lost).Verdict);

        // The tray's last tile back on the board beside the column leaves room for the seventh kind.
        var undone = lost.WithTilesBack([Aside(E)]);
        Assert.Equal(5, undone.TrayTotal);
        Assert.Equal(LiveVerdict.Winnable, LiveCheck.Check(undone).Verdict);
        // Back on top of the column it must be picked first, and the tray is as full as before.
        var onTop = lost.WithTilesBack([new LevelTile(E, 0, 200, 120, 134)]);
        Assert.Equal(LiveVerdict.Lost, LiveCheck.Check(onTop).Verdict);

        Assert.Equal(6, lost.TrayTotal);
        Assert.Throws<ArgumentException>(() => lost.WithTilesBack([Aside(G)]));
    }

    [Fact]
    public void AShuffleTradesBoxesAndKeepsKindsInStackingOrder()
    {
        var position = new LivePosition(Column(A, B, C), [A]);
        var turned = position.WithBoxesPermuted([2, 1, 0]);
        Assert.Equal(position.Board.Select(t => t.Kind), turned.Board.Select(t => t.Kind));
        Assert.Equal(position.Board.Select(t => t.Box).Reverse(), turned.Board.Select(t => t.Box));
        Assert.Equal(position.Tray.ToArray(), turned.Tray.ToArray());
        Assert.Throws<ArgumentException>(() => position.WithBoxesPermuted([0, 0, 1]));
        Assert.Throws<ArgumentException>(() => position.WithBoxesPermuted([0, 1]));

        // Whatever the seed, the same seed gives the same board.
        Assert.Equal(position.Shuffled(7).Board, position.Shuffled(7).Board);
    }

    [Fact]
    public void SomeShuffleUncoversTheTileThatClears()
    {
        // Only an A would clear in a tray of six; the one A lies under a G, and every free tile fills the
        // tray. A shuffle that gives the A a box of its own turns the loss into a win.
        var board = new List<LevelTile> { new(A, 0, 0, 120, 134), new(G, 0, 20, 120, 134) };
        int k = 0;
        foreach (int kind in new[] { G, G, B, B, C, C, D, D, E, E })
            board.Add(Aside(kind, k++));
        var lost = new LivePosition(board, SixInTray);
        Assert.Equal(LiveVerdict.Lost, LiveCheck.Check(lost).Verdict);
        var verdicts = Enumerable.Range(1, 8).Select(seed => LiveCheck.Check(lost.Shuffled((ulong)seed)).Verdict).ToList();
        Assert.Contains(LiveVerdict.Winnable, verdicts);
    }

    [Fact]
    public void ABudgetTooSmallForThePileGivesNoAnswer()
    {
        var level = LevelLibrary.Generate(100);
        var start = new LivePosition(level.Tiles, []);
        var result = LiveCheck.Check(start, nodeBudget: 20);
        Assert.Equal(LiveVerdict.Unknown, result.Verdict);
        Assert.True(result.Nodes <= 21, $"{result.Nodes} nodes for a budget of 20");
    }

    [Fact]
    public void TheSearchFromAPositionWinsByLegalPicks()
    {
        var board = new LevelData(Column(B, A, C, B, C, B, C));
        var result = Solver.SearchFrom(board, Held(A, A));
        Assert.Equal(SolveOutcome.Won, result.Outcome);
        // In a column the only legal order is from the top down.
        Assert.Equal([6, 5, 4, 3, 2, 1, 0], result.Order!);

        Assert.Throws<ArgumentException>(() => Solver.SearchFrom(board, Held(A, A, A)));
        Assert.Throws<ArgumentException>(() => Solver.SearchFrom(board, Held(A, B, C, D, E, F, G)));
    }

    static int[] Held(params int[] kinds)
    {
        var held = new int[Kinds.Count];
        foreach (int k in kinds)
            held[k]++;
        return held;
    }
}
