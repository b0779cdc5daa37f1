namespace PantryPile.Levels.Tests;

/// <summary>Proves every level file that ships with the game.</summary>
public class ShippedLevelsTests
{
    static readonly string LevelsFolder = FindLevelsFolder();

    public static TheoryData<int> Numbers => new(Enumerable.Range(1, LevelLibrary.ShippedLevels));

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ShippedLevelIsSoundAndWinnable(int n)
    {
        string path = Path.Combine(LevelsFolder, $"{n}.json");
        Assert.True(File.Exists(path), $"{path} is missing");
        var level = LevelFile.Parse(LevelLibrary.FileName(n), File.ReadAllBytes(path));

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

    [Fact]
    public void TheShippedCurveOpensGentlyAndEndsWithEveryKind()
    {
        LevelData Load(int n) => LevelFile.Parse(LevelLibrary.FileName(n), File.ReadAllBytes(Path.Combine(LevelsFolder, $"{n}.json")));

        var first = Load(1);
        Assert.InRange(first.Tiles.Count, 3, 12);
        Assert.InRange(LevelAnalysis.CountKinds(first), 1, 3);
        Assert.Equal(1.0, LevelAnalysis.RandomWinShare(first, 200, 1));

        for (int n = 96; n <= 100; n++)
        {
            var level = Load(n);
            Assert.Equal(Kinds.Count, LevelAnalysis.CountKinds(level));
            Assert.InRange(LevelAnalysis.CountLayers(level), 5, 7);
            Assert.InRange(level.Tiles.Count, 150, 200);
        }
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
