using System.Numerics;

namespace PantryPile.Game.Bonus;

/// <summary>
/// One memory card: a face with a tile picture and a back. A turn is two quarter turns about the vertical
/// axis, 0.1 s each: the side showing turns edge-on, the other side takes its place and turns flat. The game
/// hears of a card only once it lies face up.
/// </summary>
public sealed class PuzzleItem : Component, IPointerDownHandler
{
    /// <summary>Seconds of each quarter turn.</summary>
    public const float QuarterTurn = 0.1f;
    static readonly Vector3 EdgeOn = new(0, 90, 0);

    public ItemType type;
    /// <summary>True from the press (or the order to turn up) until the card is told to turn back.</summary>
    public bool isSelected;
    /// <summary>The face with the picture.</summary>
    public Node up = null!;
    /// <summary>The back.</summary>
    public Node down = null!;

    /// <summary>Whether the face shows: the face visible and the back hidden.</summary>
    public bool isFaceUp => up.ActiveSelf && !down.ActiveSelf;

    public void OnPointerDown(PointerEvent e) => press();

    /// <summary>The player presses the card: it turns up unless it is turned already or the game is not taking turns.</summary>
    public void press()
    {
        var game = MiniGame.instance;
        if (isSelected || game.time <= 0 || game.isCountingDown) return;
        isSelected = true;
        selected(true);
    }

    /// <summary>Turns the card up (true) or down (false), taking over from any turn in progress.</summary>
    public void selected(bool isSelected)
    {
        this.isSelected = isSelected;
        Motion.kill(down);
        Motion.kill(up);
        if (isSelected)
        {
            Motion.rotate(down, EdgeOn, QuarterTurn).OnComplete(() =>
            {
                down.SetActive(false);
                up.SetActive(true);
                Motion.rotate(up, Vector3.Zero, QuarterTurn).OnComplete(() => MiniGame.instance.onSelectItem(this));
            });
        }
        else
        {
            Motion.rotate(up, EdgeOn, QuarterTurn).OnComplete(() =>
            {
                down.SetActive(true);
                up.SetActive(false);
                Motion.rotate(down, Vector3.Zero, QuarterTurn);
            });
        }
    }

    /// <summary>Takes the card out of the grid and off the screen now, not at the end of the frame.</summary>
    public void destroy() => Node.DestroyImmediate();
}
