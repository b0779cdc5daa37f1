using System.Text;

namespace PantryPile.Levels.Tests;

/// <summary>
/// The library's cache is shared by every test that asks for a level. Each ask trims the cache round its own
/// level, so a test elsewhere asking for level 37 while these run would keep the levels nearest 37 and drop the
/// latest of a long run: these run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelCacheCollection
{
    public const string Name = "Level cache";
}

[Collection(LevelCacheCollection.Name)]
public class LevelLibraryTests
{
    [Fact]
    public void UsesTheShippedFileWhenThereIsOne()
    {
        var shipped = new LevelData([new LevelTile(3, 0, 0, 120, 134), new LevelTile(3, 120, 0, 120, 134), new LevelTile(3, 240, 0, 120, 134)], [0, 1, 2]);
        byte[] file = Encoding.UTF8.GetBytes(LevelFile.Write(shipped));
        var asked = new List<int>();
        // The reader records each number it is asked for, so the check below also proves that the
        // file is read exactly once.
        var level = LevelLibrary.Get(7, n => { asked.Add(n); return file; });
        Assert.Equal([7], asked);
        Assert.Equal(shipped.Tiles, level.Tiles);
    }

    [Fact]
    public void ABrokenShippedFileIsReportedWithItsName()
    {
        byte[] broken = Encoding.UTF8.GetBytes("{\"tiles\":[{\"kind\":\"Kiwi\",\"x\":0,\"y\":0,\"width\":120,\"height\":134}]}");
        // A broken file must raise an error, not fall back to a generated level. The name in the
        // message is built from the level number, as the reader returns only bytes.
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
    public void ALevelPastTheFilesIsTheSameEveryTimeAndOnEveryThread()
    {
        const int n = 157;
        var first = LevelFile.Write(LevelLibrary.Get(n, _ => null));
        // Made again from nothing (what another process or machine does), and asked for on many threads at
        // once, it is the same level.
        LevelLibrary.Forget();
        var copies = new string[8];
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, copies.Length, i => copies[i] = LevelFile.Write(LevelLibrary.Generate(n)));
        Assert.All(copies, copy => Assert.Equal(first, copy));

        var level = LevelLibrary.Generate(n);
        Assert.True(Solver.Verify(level, level.Solution!));
        Assert.Empty(LevelAnalysis.CheckLayout(level));

        // Each caller gets a copy of its own: changing one changes nothing in the library.
        level.Tiles.Clear();
        Assert.Equal(first, LevelFile.Write(LevelLibrary.Generate(n)));
    }

    [Fact]
    public async Task WarmingMakesAGeneratedLevelReadyAndLeavesShippedOnesToTheirFiles()
    {
        // Without this, a level 203 kept from earlier would make IsReady true even if Warm did
        // nothing.
        LevelLibrary.Forget();
        await LevelLibrary.Warm(203, _ => null);
        Assert.True(LevelLibrary.IsReady(203));

        byte[] file = Encoding.UTF8.GetBytes(LevelFile.Write(new LevelData([new LevelTile(0, 0, 0, 120, 134), new LevelTile(0, 120, 0, 120, 134), new LevelTile(0, 240, 0, 120, 134)], [0, 1, 2])));
        // The reader has a file for level 42, so Warm must not generate that level.
        await LevelLibrary.Warm(42, _ => file);
        Assert.False(LevelLibrary.IsReady(42));
    }

    [Fact]
    public void ALongRunOfLevelsKeepsOnlyTheLevelsNearTheLatestAndALevelLeftBehindComesBackTheSame()
    {
        // Far from the levels other tests ask for: a level made for one of them trims the cache round its own
        // number, and would keep a level near it.
        const int first = 2001;
        var was = LevelFile.Write(LevelLibrary.Generate(first));
        // A player going on level after level: the levels (and pools) left far behind are let go.
        for (int n = first + 1; n <= first + 12; n++)
            LevelLibrary.Generate(n);
        Assert.False(LevelLibrary.IsReady(first));
        // Made again from pools made again, it is the same level.
        Assert.Equal(was, LevelFile.Write(LevelLibrary.Generate(first)));
    }

    [Fact]
    public void AGeneratedLevelIsUnlikeTheLayoutsOfTheTwentyBeforeIt()
    {
        for (int n = 131; n <= 134; n++)
        {
            var mine = new Likeness.Layout(LevelLibrary.Generate(n).Boxes());
            for (int m = n - Likeness.Window; m < n; m++)
            {
                // Level n is held against every layout in the pool of level m, not just one, so
                // the limit holds whichever of them level m uses.
                foreach (var layout in LevelLibrary.Pool(m))
                {
                    double likeness = Likeness.Of(mine, new Likeness.Layout(layout));
                    Assert.True(likeness <= Likeness.Limit, $"level {n} is {likeness:P0} like a layout of level {m}");
                }
            }
        }
    }
}
