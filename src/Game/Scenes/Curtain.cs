using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The curtain: two half-screen panels above the screens and popups. Their positions here are the closed ones,
/// so the game comes up behind a closed curtain that the home screen opens.
/// </summary>
public static class Curtain
{
    public const float PanelWidth = 540, PanelHeight = 1920;

    public static Vfx Build(Node overlays)
    {
        // The panels hang in a frame over the whole canvas: in landscape it is stretched to the wide canvas, so the
        // two panels still meet in its middle and a move under way goes on in the frame.
        var root = Kit.Node("Curtain", overlays, 0, 0, Kit.Canvas.X, Kit.Canvas.Y, Kit.TopLeft);
        root.AddComponent(new Placement
        {
            Portrait = Place.Of(root),
            Landscape = new Place(Vector2.Zero, Kit.Canvas, Kit.Wide / Kit.Canvas),
        });
        var left = Kit.Image("Left", root, "ui/curtain_left", PanelWidth / 2, PanelHeight / 2, PanelWidth, PanelHeight).Node;
        var right = Kit.Image("Right", root, "ui/curtain_right", Kit.Canvas.X - PanelWidth / 2, PanelHeight / 2, PanelWidth, PanelHeight).Node;
        return root.AddComponent(new Vfx { left = left, right = right, sound = Kit.Clip("sounds/curtain") });
    }
}
