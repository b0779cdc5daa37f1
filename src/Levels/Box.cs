namespace PantryPile.Levels;

/// <summary>
/// A tile's cover box in board-local units: (X, Y) is the top-left corner, y grows downwards.
/// </summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// True when the two boxes share interior area. Boxes that meet only along an edge or at a
    /// corner do not overlap, so tiles laid side by side on a grid never cover each other.
    /// </summary>
    public bool Overlaps(Box other) =>
        other.X < X + Width && X < other.X + other.Width &&
        other.Y < Y + Height && Y < other.Y + other.Height;
}
