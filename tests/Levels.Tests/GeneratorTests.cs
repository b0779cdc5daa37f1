namespace PantryPile.Levels.Tests;

public class GeneratorTests
{
    public static TheoryData<int, int, int> Knobs => new()
    {
        // tiles, kinds, layers
        { 3, 1, 1 },
        { 9, 3, 2 },
        { 30, 4, 2 },
        { 48, 6, 2 },
        { 72, 8, 4 },
        { 108, 10, 5 },
        { 150, 12, 7 },
        { 186, 13, 9 },
        { 231, 13, 11 },
    };

    [Theory]
    [MemberData(nameof(Knobs))]
    public void BuildsSoundLevelsThatMeetTheKnobsAcrossManySeeds(int tiles, int kinds, int layers)
    {
        var difficulty = new Difficulty(tiles, kinds, layers);
        for (int seed = 1; seed <= 20; seed++)
        {
            var level = Generator.Generate(seed, difficulty);
            string where = $"seed {seed}, {difficulty}";

            Assert.Equal(tiles, level.Tiles.Count);
            Assert.Equal(kinds, LevelAnalysis.CountKinds(level));
            Assert.Equal(layers, LevelAnalysis.CountLayers(level));
            Assert.Empty(LevelAnalysis.CheckLayout(level));
            Assert.True(Solver.Verify(level, level.Solution!), where);
            Assert.InRange(LevelAnalysis.TrayPeak(level, level.Solution!), 1, Solver.DefaultTraySize - 1);
            // No kind floods the board: the commonest has at most twice the tiles of the rarest.
            Assert.True(LevelAnalysis.KindRatio(level) <= 2, $"{where}: kinds {LevelAnalysis.KindRatio(level):F2} : 1");
            Assert.True(PileLayout.SmallestPiece(level.Boxes()) >= Math.Min(tiles, Math.Max(6, tiles / 8)), $"{where}: a scrap of a few tiles on its own");
            if (tiles <= LayoutDesigner.OpeningTiles)
                Assert.True(PileLayout.LeastVisibleShare(level.Boxes()) >= 0.2, $"{where}: a face hidden whole");
            AssertWholeUnitsAndMirrorsCentred(level, where);
        }
    }

    [Fact]
    public void BigPilesUseMostOfTheBoardStackInTheirOwnWaysAndHaveMoments()
    {
        var footprints = new List<double>();
        int moments = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var level = Generator.Generate(seed, new Difficulty(198, 13, 9));
            var boxes = level.Boxes();
            footprints.Add(LevelAnalysis.Footprint(boxes));
            // Not a block of columns: under half the tiles sit straight on a tile of the same column.
            Assert.True(LevelAnalysis.StraightShare(boxes) <= LayoutDesigner.MostStraight, $"seed {seed}: {LevelAnalysis.StraightShare(boxes):P0} straight");
            if (LevelAnalysis.MostFreedByOnePick(level, level.Solution!) >= 4)
                moments++;
        }
        // A bridge's deck or a ring leaves room; piles in general cover most of the board.
        Assert.All(footprints, share => Assert.InRange(share, 0.3, 0.9));
        Assert.True(footprints.Order().ElementAt(footprints.Count / 2) > 0.55, $"median footprint {footprints.Order().ElementAt(footprints.Count / 2):P0}");
        Assert.True(moments >= 3, $"{moments} of 10 have a pick that frees four");
    }

    [Fact]
    public void EveryCapRestsOnFourTilesThatNothingElseCovers()
    {
        int caps = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var rng = new Rng((ulong)seed);
            var design = new PileLayout.Design
            {
                Outline = Shapes.All[seed % Shapes.All.Length].Make(rng, PileLayout.RadiusFor(40), 0),
                Stacking = Stacking.Mixed,
                Mirror = seed % 2 == 0,
                Caps = true,
                Widest = 40,
                Grain = (ulong)seed,
            };
            PileLayout.Fit(design, 40, 6);
            var boxes = PileLayout.Build(design, 120, 6, out bool capped);
            if (boxes is null || !capped)
                continue;
            var layers = LevelAnalysis.Layers(boxes);
            var pile = new Pile(boxes, new int[boxes.Length]);
            for (int i = 0; i < boxes.Length; i++)
            {
                if (layers[i] != 6)
                    continue;
                caps++;
                Assert.True(pile.IsFree(i));
                Assert.Equal(4, pile.Uncovers(i));
            }
        }
        Assert.True(caps >= 10, $"only {caps} caps laid");
    }

    [Fact]
    public void SomeLayoutsAreMirrorSymmetricAndSomeAreNot()
    {
        int mirrored = 0, seeds = 60;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var boxes = Generator.Layouts(seed, new Difficulty(90, 8, 5))[0];
            var set = boxes.ToHashSet();
            if (boxes.All(b => set.Contains(b with { X = BoardArea.Width - b.X - b.Width })))
                mirrored++;
        }
        Assert.InRange(mirrored, seeds / 6, seeds * 2 / 3);
    }

    [Fact]
    public void TheSameSeedAndKnobsGiveTheSameLevel()
    {
        var plain = new Difficulty(120, 9, 6);
        var aimed = plain with { Lookahead = new Band(0.6, 0.8), Greedy = new Band(0, 0.5) };
        foreach (int seed in new[] { 1, 2, 99, -7, int.MaxValue })
        {
            Assert.Equal(LevelFile.Write(Generator.Generate(seed, plain)), LevelFile.Write(Generator.Generate(seed, plain)));
            Assert.Equal(LevelFile.Write(Generator.Generate(seed, aimed)), LevelFile.Write(Generator.Generate(seed, aimed)));
        }
        Assert.NotEqual(LevelFile.Write(Generator.Generate(1, plain)), LevelFile.Write(Generator.Generate(2, plain)));
    }

    [Fact]
    public void ShapesAreDealtByRotationAndNoneComesBackSoon()
    {
        // Each level at the size its curve gives it: early on only some shapes suit a level.
        var last = new Dictionary<string, int>();
        var late = new HashSet<string>();
        for (int n = 1; n <= 3000; n++)
        {
            var d = LevelCurve.ForLevel(n);
            string shape = Shapes.ForLevel(n, d.Tiles, d.Layers).Name;
            if (last.TryGetValue(shape, out int before))
                Assert.True(n - before >= Shapes.MinGap, $"{shape} at levels {before} and {n}");
            last[shape] = n;
            if (n > LevelLibrary.ShippedLevels && n <= 300)
                late.Add(shape);
        }
        // Every shape comes back past the shipped levels, whatever its size.
        Assert.Equal(Shapes.All.Length, late.Count);
        Assert.Equal(18, Shapes.MinGap);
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
    public void ALevelAimedAtABandLandsInIt()
    {
        var knobs = new Difficulty(132, 11, 6);
        foreach (var (seed, band) in new[] { (3, new Band(0.8, 0.95)), (4, new Band(0.45, 0.6)) })
        {
            var level = Generator.Generate(seed, knobs with { Lookahead = band, Greedy = new Band(0, 0.6) });
            // Measured afresh, with play-outs of other seeds than the generator's.
            double share = LevelAnalysis.LookaheadWinShare(level, 2000, 123);
            Assert.True(band.Contains(share), $"seed {seed}: {share:P1} outside {band}");
            Assert.True(LevelAnalysis.GreedyWinShare(level, 2000, 123) <= 0.6);
        }
    }

    [Fact]
    public void ALayoutTooLikeOneToAvoidIsRefused()
    {
        var knobs = new Difficulty(96, 8, 5);
        var first = Generator.Generate(5, knobs);
        // The same seed again, told to avoid the layout it made: it takes another of its pool.
        var again = Generator.Generate(5, knobs, [first.Boxes()]);
        Assert.True(Likeness.Of(first, again) <= Likeness.Limit, $"{Likeness.Of(first, again):P0} alike");
        Assert.Contains(Generator.Layouts(5, knobs), layout => layout.AsSpan().SequenceEqual(again.Boxes()));

        // When every layout of the pool is too alike, the least alike one is taken.
        var pool = Generator.Layouts(5, knobs);
        var cornered = Generator.Generate(5, knobs, pool);
        Assert.Contains(pool, layout => layout.AsSpan().SequenceEqual(cornered.Boxes()));
    }

    public static TheoryData<Difficulty> BadKnobs => new()
    {
        new Difficulty(10, 3, 2),    // not a multiple of three
        new Difficulty(0, 1, 1),
        new Difficulty(9, 4, 2),     // four kinds cannot each have a three in nine tiles
        new Difficulty(9, 0, 2),
        new Difficulty(9, 14, 2),
        new Difficulty(9, 3, 0),
        new Difficulty(90, 3, 13),   // more layers than the board can show
        new Difficulty(90, 3, 1),    // too many for one layer
        new Difficulty(9, 3, 2) { Lookahead = new Band(0.8, 0.6) },
        new Difficulty(9, 3, 2) { Greedy = new Band(0, 1.5) },
        new Difficulty(9, 3, 2) { Spread = -0.1 },
    };

    [Theory]
    [MemberData(nameof(BadKnobs))]
    public void RefusesKnobsThatCannotMakeALevel(Difficulty difficulty)
    {
        Assert.Throws<ArgumentException>(() => Generator.Generate(1, difficulty));
    }

    static void AssertWholeUnitsAndMirrorsCentred(LevelData level, string where)
    {
        var boxes = level.Boxes();
        Assert.All(boxes, box => Assert.True(MathF.Round(box.X) == box.X && MathF.Round(box.Y) == box.Y, $"{where}: {box} not in whole units"));
        // Piles may stand off the middle, but a mirror-symmetric one stands on the board's centre line.
        float left = boxes.Min(b => b.X), right = boxes.Max(b => b.X + b.Width);
        var set = boxes.ToHashSet();
        if (boxes.All(b => set.Contains(b with { X = left + right - b.X - b.Width })))
            Assert.True(Math.Abs(left + right - BoardArea.Width) <= 1, $"{where}: a mirror-symmetric pile off the centre line");
    }
}
