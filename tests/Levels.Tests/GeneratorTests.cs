namespace PantryPile.Levels.Tests;

public class GeneratorTests
{
    public static TheoryData<int, int, int, int> Knobs => new()
    {
        // tiles, kinds, layers, tray peak
        { 3, 1, 1, 2 },
        { 9, 3, 2, 2 },
        { 30, 4, 2, 3 },
        { 54, 6, 1, 4 },
        { 72, 6, 3, 3 },
        { 108, 8, 4, 4 },
        { 150, 11, 5, 5 },
        { 186, 13, 6, 5 },
        { 198, 13, 7, 6 },
        { 210, 13, 7, 6 },
    };

    [Theory]
    [MemberData(nameof(Knobs))]
    public void BuildsSoundLevelsThatMeetTheKnobsAcrossManySeeds(int tiles, int kinds, int layers, int peak)
    {
        var difficulty = new Difficulty(tiles, kinds, layers, peak);
        for (int seed = 0; seed < 25; seed++)
        {
            var level = Generator.Generate(seed, difficulty);
            string where = $"seed {seed}, {difficulty}";

            Assert.Equal(tiles, level.Tiles.Count);
            Assert.Equal(kinds, LevelAnalysis.CountKinds(level));
            Assert.Equal(layers, LevelAnalysis.CountLayers(level));
            Assert.Empty(LevelAnalysis.CheckLayout(level));
            Assert.NotNull(level.Solution);
            Assert.True(Solver.Verify(level, level.Solution!), where);
            Assert.InRange(LevelAnalysis.TrayPeak(level, level.Solution!), 2, peak);
            AssertSymmetricAndCentred(level, where);
        }
    }

    [Fact]
    public void TheSameSeedAndKnobsGiveTheSameLevel()
    {
        var plain = new Difficulty(120, 9, 5, 4);
        var calibrated = plain with { WinTarget = 0.5 };
        foreach (int seed in new[] { 0, 1, 2, 99, -7, int.MaxValue })
        {
            Assert.Equal(LevelFile.Write(Generator.Generate(seed, plain)), LevelFile.Write(Generator.Generate(seed, plain)));
            Assert.Equal(LevelFile.Write(Generator.Generate(seed, calibrated)), LevelFile.Write(Generator.Generate(seed, calibrated)));
        }
        Assert.NotEqual(LevelFile.Write(Generator.Generate(1, plain)), LevelFile.Write(Generator.Generate(2, plain)));
    }

    [Fact]
    public void TheRandomSequenceIsThePublishedOne()
    {
        // Generated levels depend on nothing but this sequence and the layout rules, so it must
        // be exactly xoshiro256** seeded through SplitMix64, as published by their authors.
        ulong x = 1234567;
        Assert.Equal(6457827717110365317UL, Rng.SplitMixNext(ref x));
        Assert.Equal(3203168211198807973UL, Rng.SplitMixNext(ref x));

        var rng = Rng.FromState(1, 2, 3, 4);
        Assert.Equal([11520UL, 0UL, 1509978240UL, 1215971899390074240UL],
            new[] { rng.NextULong(), rng.NextULong(), rng.NextULong(), rng.NextULong() });

        var counts = new int[7];
        var bounded = new Rng(5);
        for (int i = 0; i < 7000; i++)
            counts[bounded.Next(7)]++;
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void AWinTargetPicksTheMoreForgivingOrTheHarsherLayout()
    {
        var knobs = new Difficulty(96, 8, 4, 4);
        double easy = 0, hard = 0;
        for (int seed = 0; seed < 6; seed++)
        {
            easy += LevelAnalysis.GreedyWinShare(Generator.Generate(seed, knobs with { WinTarget = 1 }), 300, 1);
            hard += LevelAnalysis.GreedyWinShare(Generator.Generate(seed, knobs with { WinTarget = 0 }), 300, 1);
        }
        Assert.True(easy > hard + 0.5, $"easy {easy / 6:P0}, hard {hard / 6:P0}");
    }

    public static TheoryData<Difficulty> BadKnobs => new()
    {
        new Difficulty(10, 3, 2, 3),    // not a multiple of three
        new Difficulty(0, 1, 1, 2),
        new Difficulty(9, 4, 2, 3),     // four kinds cannot each have a three in nine tiles
        new Difficulty(9, 0, 2, 3),
        new Difficulty(9, 14, 2, 3),
        new Difficulty(9, 3, 0, 3),
        new Difficulty(9, 3, 8, 3),
        new Difficulty(90, 3, 1, 3),    // too many for one layer
        new Difficulty(9, 3, 2, 1),
        new Difficulty(9, 3, 2, 7),     // a peak of seven fills the tray
        new Difficulty(9, 3, 2, 3) { WinTarget = 1.5 },
    };

    [Theory]
    [MemberData(nameof(BadKnobs))]
    public void RefusesKnobsThatCannotMakeALevel(Difficulty difficulty)
    {
        Assert.Throws<ArgumentException>(() => Generator.Generate(1, difficulty));
    }

    static void AssertSymmetricAndCentred(LevelData level, string where)
    {
        var boxes = level.Boxes().ToHashSet();
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var box in boxes)
        {
            var mirror = box with { X = BoardArea.Width - box.X - box.Width };
            Assert.True(boxes.Contains(mirror), $"{where}: no mirror image of {box}");
            Assert.Equal(MathF.Round(box.X), box.X);
            Assert.Equal(MathF.Round(box.Y), box.Y);
            left = Math.Min(left, box.X);
            right = Math.Max(right, box.X + box.Width);
            top = Math.Min(top, box.Y);
            bottom = Math.Max(bottom, box.Y + box.Height);
        }
        Assert.InRange(left + right - BoardArea.Width, -1, 1);
        Assert.InRange(top + bottom - BoardArea.Height, -1, 1);
    }
}
