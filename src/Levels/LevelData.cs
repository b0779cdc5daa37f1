namespace PantryPile.Levels;

/// <summary>One tile of a level: its kind (0..12) and its cover box.</summary>
public readonly record struct LevelTile(int Kind, float X, float Y, float Width, float Height)
{
    public Box Box => new(X, Y, Width, Height);
}

/// <summary>
/// A level layout: the tiles in stacking order (a later tile lies above an earlier one) and,
/// optionally, a winning pick order given as tile indices.
/// </summary>
public sealed class LevelData
{
    public List<LevelTile> Tiles { get; } = [];

    public int[]? Solution { get; set; }

    public LevelData()
    {
    }

    public LevelData(IEnumerable<LevelTile> tiles, int[]? solution = null)
    {
        Tiles.AddRange(tiles);
        Solution = solution;
    }

    /// <summary>The tiles' cover boxes in stacking order.</summary>
    public Box[] Boxes()
    {
        var boxes = new Box[Tiles.Count];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = Tiles[i].Box;
        return boxes;
    }
}
