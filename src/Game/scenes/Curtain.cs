using PantryPile.Engine;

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
        var root = Kit.Layer("Curtain", overlays);
        var left = Kit.Image("Left", root, "ui/curtain_left", PanelWidth / 2, PanelHeight / 2, PanelWidth, PanelHeight).Node;
        var right = Kit.Image("Right", root, "ui/curtain_right", Kit.Canvas.X - PanelWidth / 2, PanelHeight / 2, PanelWidth, PanelHeight).Node;
        return root.AddComponent(new Vfx { left = left, right = right, sound = Kit.Clip("sounds/curtain") });
    }
}
