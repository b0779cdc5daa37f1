using System.Text;

namespace PantryPile.Levels.Tests;

public class LevelLibraryTests
{
    [Fact]
    public void UsesTheShippedFileWhenThereIsOne()
    {
        var shipped = new LevelData([new LevelTile(3, 0, 0, 120, 134), new LevelTile(3, 120, 0, 120, 134), new LevelTile(3, 240, 0, 120, 134)], [0, 1, 2]);
        byte[] file = Encoding.UTF8.GetBytes(LevelFile.Write(shipped));
        var asked = new List<int>();
        var level = LevelLibrary.Get(7, n => { asked.Add(n); return file; });
        Assert.Equal([7], asked);
        Assert.Equal(shipped.Tiles, level.Tiles);
    }

    [Fact]
    public void GeneratesAProvenLevelPastTheFilesTheSameEveryTime()
    {
        var first = LevelLibrary.Get(150, _ => null);
        var second = LevelLibrary.Get(150, _ => null);
        Assert.Equal(LevelFile.Write(first), LevelFile.Write(second));
        Assert.True(Solver.Verify(first, first.Solution!));
        Assert.Empty(LevelAnalysis.CheckLayout(first));
        Assert.Equal(LevelLibrary.ForLevel(150).Tiles, first.Tiles.Count);
    }

    [Fact]
    public void ABrokenShippedFileIsReportedWithItsName()
    {
        byte[] broken = Encoding.UTF8.GetBytes("{\"tiles\":[{\"kind\":\"Kiwi\",\"x\":0,\"y\":0,\"width\":120,\"height\":134}]}");
        var error = Assert.Throws<LevelFormatException>(() => LevelLibrary.Get(12, _ => broken));
        Assert.Equal("levels/12.json: tile 0 has unknown kind \"Kiwi\"", error.Message);
    }

    [Fact]
    public void RefusesLevelNumbersBelowOne()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelLibrary.Get(0, _ => null));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelLibrary.ForLevel(-3));
    }

    [Fact]
    public void TheCurveOpensGentlyEndsHardAndHasBreathers()
    {
        var first = LevelLibrary.ForLevel(1);
        Assert.True(first.Tiles <= 12 && first.Kinds <= 3 && first.Layers <= 2, $"level 1 is {first}");
        // Three kinds can never fill the tray, so the opening levels cannot be lost.
        Assert.All(Enumerable.Range(1, 3), n => Assert.True(LevelLibrary.ForLevel(n).Kinds <= 3));

        for (int n = 96; n <= 100; n++)
        {
            var d = LevelLibrary.ForLevel(n);
            Assert.Equal(Kinds.Count, d.Kinds);
            Assert.InRange(d.Layers, 5, 7);
            Assert.InRange(d.Tiles, 150, 200);
        }

        // Every run of ten levels, shipped or not, has a level easier than the one before it.
        for (int start = 1; start <= 300; start += 10)
        {
            bool dip = Enumerable.Range(start + 1, 9).Any(n => LevelLibrary.ForLevel(n).Tiles < LevelLibrary.ForLevel(n - 1).Tiles);
            Assert.True(dip, $"no breather in levels {start}..{start + 9}");
        }

        // Past the files the curve stays at the hard end, and every level can be built.
        for (int n = 1; n <= 400; n++)
        {
            var d = LevelLibrary.ForLevel(n);
            d.Validate();
            if (n > LevelLibrary.ShippedLevels)
                Assert.True(d.Tiles >= 120 && d.Kinds == Kinds.Count && d.Layers >= 5, $"level {n} is {d}");
        }
    }

    [Fact]
    public void DifficultyRisesFromTheFirstLevelsToTheLast()
    {
        double Share(int n) => LevelAnalysis.GreedyWinShare(LevelLibrary.Generate(n), 300, (ulong)n);
        double early = Enumerable.Range(1, 5).Average(Share);
        double late = Enumerable.Range(96, 5).Average(Share);
        Assert.True(early > 0.95, $"early levels won {early:P0} of the time");
        Assert.True(late < 0.5, $"late levels won {late:P0} of the time");
        Assert.Equal(1.0, LevelAnalysis.RandomWinShare(LevelLibrary.Generate(1), 300, 9));
    }
}
