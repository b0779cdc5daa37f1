namespace PantryPile.Levels.Tests;

public class LikenessTests
{
    static Box T(float x, float y) => new(x, y, BoardArea.TileWidth, BoardArea.TileHeight);

    /// <summary>A row of tiles side by side, one layer.</summary>
    static Box[] Row(int count, float x = 0, float y = 0) =>
        Enumerable.Range(0, count).Select(i => T(x + i * BoardArea.TileWidth, y)).ToArray();

    public static TheoryData<string, Box[], Box[], double> Cases => new()
    {
        { "the same layout", Row(6), Row(6), 1.0 },
        { "a sliver apart", Row(6), Row(6, 10, 12), 1.0 },
        { "moved half a tile", Row(6), Row(6, 60, 67), 1.0 },
        { "moved across the board", Row(4), Row(4, 500, 700), 1.0 },
        { "mirrored and moved", [T(0, 0), T(120, 0), T(240, 0), T(0, 134)], [T(300, 500), T(420, 500), T(540, 500), T(540, 634)], 1.0 },
        // Half of the second layout lies half a tile off the line of the other half: one half matches at a time.
        { "three of six shared however moved", Row(6), [.. Row(3), .. Row(3, 420, 67)], 0.5 },
        // A small pile inside a large one: its 3 tiles and 3 of the 9 match, 6 of 12 in all.
        { "small inside large", Row(3), Row(9), 0.5 },
        { "nothing", [], Row(3), 0.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShareOfTilesOfBothLayoutsThatHaveATileInTheirPlace(string name, Box[] a, Box[] b, double expected)
    {
        Assert.Equal(expected, Likeness.Of(a, b), 6);
        Assert.Equal(expected, Likeness.Of(b, a), 6);
        _ = name;
    }

    [Fact]
    public void TilesInOnePlaceButOnOtherLayersAreNoMatch()
    {
        // Both cover the same ground with two tiles; one puts the second on top of the first.
        Box[] side = [T(0, 0), T(120, 0)];
        Box[] stacked = [T(0, 0), T(0, 10), T(120, 0)];
        // Tile (0, 10) lies in the second layer, where the other layout has nothing: 4 of 5 tiles match.
        Assert.Equal(0.8, Likeness.Of(side, stacked), 6);
        Assert.Equal(1.0, Likeness.Of(stacked, stacked.Select(b => b with { Y = b.Y + 8 }).ToArray()), 6);
    }

    [Fact]
    public void TheQuickTestAgreesWithTheMeasure()
    {
        var layouts = Enumerable.Range(1, 12).Select(seed => new Likeness.Layout(Generator.Layouts(seed % 4 + 1, new Difficulty(60 + 3 * (seed % 3), 6, 3))[seed % 3])).ToArray();
        int over = 0, under = 0;
        foreach (var a in layouts)
        {
            foreach (var b in layouts)
            {
                double likeness = Likeness.Of(a, b);
                foreach (double limit in new[] { 0.3, 0.5, 0.7, 0.9 })
                {
                    Assert.Equal(likeness > limit, Likeness.Exceeds(a, b, limit));
                    if (likeness > limit)
                        over++;
                    else
                        under++;
                }
            }
        }
        Assert.True(over > 20 && under > 20, $"{over} over, {under} under: both answers must come up");
    }

    [Fact]
    public void TheBoundIsNeverExceeded()
    {
        var small = Row(4);
        var large = Row(8).Concat(Row(8, 0, 134)).ToArray();
        Assert.True(Likeness.Of(small, large) <= Likeness.Bound(small.Length, large.Length) + 1e-12);
        Assert.Equal(2.0 * 4 / 20, Likeness.Bound(4, 16), 12);
    }
}
