using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The dead-end note of the level screen: a dark pill with a bulb between the board and the tray (or under the
/// top bar, when tiles lie just above the tray), and a warm glow behind each booster button that pulses when
/// that booster would help. None of it takes a press.
/// </summary>
public static class DeadEndNote
{
    public static readonly Vector2 LowSpot = new(540, 1352);
    public static readonly Vector2 HighSpot = new(540, 262);
    const float Width = 1000, Height = 104;
    const float GlowSize = 340;

    /// <summary>Builds the note under <paramref name="screen"/> and a glow under each button in <paramref name="buttons"/> (by <see cref="Booster"/>).</summary>
    public static DeadEndHelp Build(Node screen, IReadOnlyList<Button> buttons)
    {
        var root = Kit.Node("DeadEnd", screen, 0, 0);
        root.Pivot = Vector2.Zero;
        var note = Kit.Image("Note", root, "ui/pill", LowSpot.X, LowSpot.Y, Width, Height).Node;
        // Over the narrower column of the landscape arrangement the note is drawn a little smaller.
        Kit.Landscape(note, LevelScreen.Wide.NoteSpots[0].X, LevelScreen.Wide.NoteSpots[0].Y, scale: 0.74f);
        Kit.Icon("Bulb", note, "bulb", -Width / 2 + 58, -2, 76);
        var text = Kit.Label("Text", note, "", 40, -3, Width - 150, Height, 38, Color.White, outline: true);
        text.WordWrap = true;

        var glows = new Node[buttons.Count];
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i].Node;
            var glow = Kit.Image("Glow", button.Parent, "ui/glow", button.LocalPosition.X, button.LocalPosition.Y, GlowSize, GlowSize).Node;
            // Behind its button, so the button's face stays as it is.
            glow.SetSiblingIndex(button.SiblingIndex);
            glow.SetActive(false);
            glows[i] = glow;
        }

        return root.AddComponent(new DeadEndHelp
        {
            note = note,
            noteText = text,
            noteSpots = [LowSpot, HighSpot],
            wideNoteSpots = LevelScreen.Wide.NoteSpots,
            glows = glows,
        });
    }
}
