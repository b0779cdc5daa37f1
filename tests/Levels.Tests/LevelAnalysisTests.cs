namespace PantryPile.Levels.Tests;

public class LevelAnalysisTests
{
    static Box T(float x, float y) => new(x, y, BoardArea.TileWidth, BoardArea.TileHeight);

    public static TheoryData<string, Box[], double> Straight => new()
    {
        // A column of three: the two upper tiles each sit straight on the one below.
        { "a column", [T(0, 16), T(0, 8), T(0, 0)], 2 / 3.0 },
        { "half a tile across", [T(0, 0), T(60, 67)], 0 },
        // Half a tile down is the same column, but the tile rests on two, not straight on one.
        { "half a tile down", [T(0, 0), T(0, 134), T(0, 67)], 0 },
        { "side by side", [T(0, 0), T(120, 0)], 0 },
    };

    [Theory]
    [MemberData(nameof(Straight))]
    public void StraightShareCountsTilesRightOnATileOfTheLayerBelow(string name, Box[] boxes, double expected)
    {
        Assert.Equal(expected, LevelAnalysis.StraightShare(boxes), 9);
        _ = name;
    }

    [Fact]
    public void FootprintIsTheShareOfTheBoardSomeTileCovers()
    {
        double one = BoardArea.TileWidth * BoardArea.TileHeight / (double)(BoardArea.Width * BoardArea.Height);
        Assert.InRange(LevelAnalysis.Footprint([T(0, 0)]), one * 0.95, one * 1.05);
        // A tile a sliver above another covers hardly more; two apart cover twice as much.
        Assert.InRange(LevelAnalysis.Footprint([T(0, 0), T(0, 8)]), one * 0.95, one * 1.1);
        Assert.InRange(LevelAnalysis.Footprint([T(0, 0), T(500, 500)]), 2 * one * 0.95, 2 * one * 1.05);
        Assert.Equal(0, LevelAnalysis.Footprint([]));
    }

    [Fact]
    public void MostFreedByOnePickCountsTheTilesAPickWasTheLastToCover()
    {
        // Four tiles in a square under one cap: the cap frees four; picking a free tile beside them frees none.
        var level = new LevelData();
        foreach (var box in new[] { T(0, 0), T(120, 0), T(0, 134), T(120, 134), T(60, 59), T(400, 0) })
            level.Tiles.Add(new LevelTile(0, box.X, box.Y, box.Width, box.Height));
        Assert.Equal(4, LevelAnalysis.MostFreedByOnePick(level, [4, 0, 1, 2, 3, 5]));
        Assert.Equal(0, LevelAnalysis.MostFreedByOnePick(level, [5]));
    }
}
