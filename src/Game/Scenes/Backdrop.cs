namespace PantryPile.Game.Scenes;

/// <summary>
/// The one background picture behind every screen (home, level, shop, bonus game), under the screens layer;
/// the window around the letterboxed canvas shows the same picture. The board's manager changes it.
/// </summary>
public static class Backdrop
{
    public static Image Build(Node canvas)
    {
        var image = Kit.Image("Background", canvas, "backgrounds/1", Kit.Canvas.X / 2, Kit.Canvas.Y / 2, Kit.Canvas.X, Kit.Canvas.Y);
        // Drawn over the whole window, so that a window of another shape shows it to its edges.
        image.CoversWindow = true;
        Kit.Cover(image);
        return image;
    }
}
