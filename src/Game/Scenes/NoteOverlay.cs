using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>The one-line note in the overlays layer: a dark pill over the lower part of the board.</summary>
public static class NoteOverlay
{
    /// <summary>Where the note stands: over the lower board, clear of the tray and of the notes shown above it.</summary>
    public const float Y = 1180;
    const float Width = 940, Height = 100;
    /// <summary>Landscape: over the lower board, as in portrait.</summary>
    static readonly Vector2 Wide = new(LevelScreen.Wide.BoardOrigin.X + LevelScreen.Wide.BoardSize.X * LevelScreen.Wide.BoardScale / 2, 1000);

    public static Note Build(Node overlays)
    {
        var root = Kit.Group("Note", overlays);
        var pill = Kit.Landscape(Kit.Image("Pill", root, "ui/pill", Kit.Canvas.X / 2, Y, Width, Height).Node, Wide.X, Wide.Y);
        var text = Kit.Label("Text", pill, "", 0, -3, Width - 60, Height, fontSize: 44, color: Color.White, outline: true);
        return root.AddComponent(new Note { pill = pill, text = text });
    }
}
