using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The one background picture behind every screen (home, level, shop, bonus game), under the screens layer;
/// the window around the letterboxed canvas shows the same picture. The board's manager changes it.
/// </summary>
public static class Backdrop
{
    public static Image Build(Node canvas)
    {
        var image = Kit.Image("Background", canvas, "backgrounds/1", 540, 960, 1080, 1920);
        image.Node.AddComponent(new WindowBackdrop { image = image });
        return image;
    }
}
