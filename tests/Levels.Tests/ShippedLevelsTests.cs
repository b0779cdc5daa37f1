namespace PantryPile.Levels.Tests;

/// <summary>Proves every level file that ships with the game, and checks a sample of the curve.</summary>
public class ShippedLevelsTests
{
    static readonly string LevelsFolder = FindLevelsFolder();

    public static TheoryData<int> Numbers => new(Enumerable.Range(1, LevelLibrary.ShippedLevels));

    static LevelData Load(int n) => LevelFile.Parse(LevelLibrary.FileName(n), File.ReadAllBytes(Path.Combine(LevelsFolder, $"{n}.json")));

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ShippedLevelIsSoundAndWinnable(int n)
    {
        string path = Path.Combine(LevelsFolder, $"{n}.json");
        Assert.True(File.Exists(path), $"{path} is missing");
        var level = Load(n);

        Assert.Empty(LevelAnalysis.CheckLayout(level));
        Assert.NotNull(level.Solution);
        Assert.True(Solver.Verify(level, level.Solution!), $"the solution of level {n} does not win");

        // The solver finds a win of its own too.
        var result = Solver.Search(level);
        Assert.Equal(SolveOutcome.Won, result.Outcome);
    }

    [Fact]
    public void TheFolderHoldsExactlyTheShippedLevels()
    {
        var names = Directory.GetFiles(LevelsFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var expected = Enumerable.Range(1, LevelLibrary.ShippedLevels).Select(n => $"{n}.json").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, names);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(100)]
    public void TheShippedFilesAreWhatTheGeneratorMakes(int n)
    {
        // A change to the generator or the curve must come with regenerated files (LevelTool generate), or
        // the levels past the files would no longer follow on from them.
        Assert.Equal(LevelFile.Write(Load(n)), LevelFile.Write(LevelLibrary.Generate(n)));
    }

    /// <summary>A sample across the curve: shipped levels from their files, later ones generated.</summary>
    public static TheoryData<int> Sample => new() { 1, 3, 14, 37, 64, 88, 100, 101, 166, 245, 300 };

    [Theory]
    [MemberData(nameof(Sample))]
    public void SampledLevelsShowKindsEvenlyAndPlayInsideTheirBands(int n)
    {
        var level = n <= LevelLibrary.ShippedLevels ? Load(n) : LevelLibrary.Generate(n);
        var difficulty = LevelLibrary.ForLevel(n);

        Assert.Empty(LevelAnalysis.CheckLayout(level));
        Assert.True(LevelAnalysis.KindRatio(level) <= 2, $"level {n}: kinds {LevelAnalysis.KindRatio(level):F2} : 1");
        // Play-outs of seeds of their own, not the generator's.
        ulong seed = (ulong)n * 7919;
        double lookahead = LevelAnalysis.LookaheadWinShare(level, 2000, seed);
        double slipping = LevelAnalysis.WinShare(level, Player.Slipping, 2000, seed);
        double greedy = LevelAnalysis.GreedyWinShare(level, 2000, seed);
        double boosters = LevelAnalysis.BoosterWinShare(level, Player.Slipping, 300, seed);
        Assert.True(difficulty.Slipping.Contains(slipping), $"level {n}: the slipping player wins {slipping:P1}, band {difficulty.Slipping}");
        Assert.True(difficulty.Lookahead.Contains(lookahead), $"level {n}: lookahead wins {lookahead:P1}, band {difficulty.Lookahead}");
        Assert.True(boosters >= LevelCurve.BoosterFloor, $"level {n}: with boosters the slipping player wins {boosters:P1}");
        Assert.True(difficulty.Greedy.Contains(greedy), $"level {n}: greedy wins {greedy:P1}, band {difficulty.Greedy}");
        if (n <= 3)
            Assert.Equal(1.0, LevelAnalysis.RandomWinShare(level, 500, seed));
    }

    static string FindLevelsFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (Directory.Exists(Path.Combine(folder.FullName, "content")))
                return Path.Combine(folder.FullName, "content", "levels");
        }
        throw new DirectoryNotFoundException($"No content folder above {AppContext.BaseDirectory}.");
    }
}
