using PantryPile.Levels;

namespace PantryPile.Testing;

/// <summary>Layouts made to show one thing, for the tests and the scripted screenshots alike.</summary>
public static class Piles
{
    /// <summary>The stacking index of the first of the trap's free row.</summary>
    public const int TrapFreeRow = 15;

    /// <summary>
    /// A dead end in the making. Six columns of two (A A, B B … F F), each pair of columns under a G; above
    /// them, free, one each of A to F. Picking the free A B C D E leaves five singles in the tray: any G then
    /// fills it (two G's make no three before the tray is full), so the fifth landing is a dead end. Up to the
    /// fourth, the G's still clear and the level can be won.
    /// </summary>
    public static LevelTile[] Trap()
    {
        const int a = 0, g = 6;
        const float w = BoardArea.TileWidth, h = BoardArea.TileHeight;
        var tiles = new List<LevelTile>();
        for (int i = 0; i < 6; i++)
        {
            tiles.Add(new(a + i, 10 + 140 * i, 300, w, h));
            tiles.Add(new(a + i, 10 + 140 * i, 420, w, h));
        }
        foreach (float x in new[] { 70f, 350f, 630f }) tiles.Add(new(g, x, 360, w, h));
        for (int i = 0; i < 6; i++) tiles.Add(new(a + i, 10 + 140 * i, 10, w, h));
        return [.. tiles];
    }
}
