namespace PantryPile.Levels;

/// <summary>
/// The area a level is laid out on, in board-local units with the origin at the top-left and y
/// pointing down, and the size every tile of a shipped or generated level has.
/// </summary>
public static class BoardArea
{
    public const int Width = 1020;
    public const int Height = 1060;
    public const int TileWidth = 120;
    public const int TileHeight = 134;

    /// <summary>True when the box lies wholly inside the area.</summary>
    public static bool Contains(Box box) =>
        box.X >= 0 && box.Y >= 0 && box.X + box.Width <= Width && box.Y + box.Height <= Height;
}
