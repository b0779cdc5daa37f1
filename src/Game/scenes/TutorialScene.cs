using System.Globalization;
using System.Numerics;
using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The tutorial overlay of the level screen: the guiding steps for a new player, each a card with a pointing
/// hand over a light shade that holds the board until the card is dismissed, and the game-over hint shown when
/// the tray fills up. The hint leaves the tray and the booster buttons free, since a booster is the way out.
/// </summary>
public static class TutorialScene
{
    /// <summary>
    /// One guiding step: its card, the part of the level screen its hand shows, and the spot on that part's
    /// rectangle where the fingertip rests.
    /// </summary>
    public sealed record Step(string Title, string Body, string Button, float CardY, Func<LevelScreenParts, Node> Shows, Spot At, bool PointDown);

    /// <summary>A point of a node's rectangle: <see cref="Anchor"/> as a share of its size from its top-left corner, then <see cref="Offset"/> in its units.</summary>
    public readonly record struct Spot(Vector2 Anchor, Vector2 Offset);

    public const float HandSize = 150;
    /// <summary>Where the fingertip lies in the hand picture, from its centre, in its units (pointing up).</summary>
    public static readonly Vector2 Fingertip = new Vector2(-0.05f, -0.46f) * HandSize;

    /// <summary>Over the upper part of the pile, clear of the first step's card below it.</summary>
    static readonly Spot UpperBoard = new(new(0.5f, 0), new(0, 425));
    /// <summary>Just inside the top edge, in the middle: the hand points down onto the tray and the buttons.</summary>
    static readonly Spot TopEdge = new(new(0.5f, 0), new(0, 6));

    /// <summary>The guiding steps, in order.</summary>
    public static readonly Step[] Steps =
    [
        new("Free tiles",
            "Tap a tile that nothing lies on to pick it. Tiles with others on top are dimmed until those are gone.",
            "Next", CardY: 1090, Shows: p => p.Board, At: UpperBoard, PointDown: false),
        new("Three alike",
            "A picked tile flies down into the tray and stands next to the tiles of its kind. Three alike clear away!",
            "Next", CardY: 1040, Shows: p => p.Slots[3], At: TopEdge, PointDown: true),
        new("Seven slots",
            "The tray holds seven tiles. If it fills up without three alike, the level is lost, so pick with care.",
            "Next", CardY: 1040, Shows: p => p.Slots[6], At: TopEdge, PointDown: true),
        new("Boosters",
            "Stuck? Undo puts your last tile back, Shuffle mixes the board, Remove lifts three tiles out of the tray and +1 Slot opens an eighth slot.",
            "Got it", CardY: 1160, Shows: p => p.Shuffle.Button.Node, At: TopEdge, PointDown: true),
    ];

    // The cards: each step's card with its text and button, and the game-over hint's card.
    static readonly Vector2 StepCardSize = new(900, 500);
    const float StepButtonY = 155;
    static readonly Vector2 HintCardSize = new(860, 620);
    const float HintCardY = 760;
    static readonly Color Shade = new(30, 18, 8, 110);

    /// <summary>Builds the overlay as the last child of the level screen. It starts hidden: it may show only once the profile has loaded.</summary>
    public static Tutorial Build(LevelScreenParts level)
    {
        var root = Kit.Layer("Tutorial", level.Screen);
        root.SetActive(false);
        var tutorial = new Tutorial();

        var steps = new Node[Steps.Length];
        for (int i = 0; i < Steps.Length; i++) steps[i] = BuildStep(root, i, Steps[i], level, tutorial);

        var hint = Kit.Layer(Tutorial.HintName, root);
        var card = Kit.Panel("Card", HintCardSize.X, HintCardSize.Y, "Need a hand?", y: HintCardY);
        hint.AddChild(card);
        card.Find("Body")!.Require<Image>().RaycastTarget = true;
        var text = Kit.Label("Text", card, "The tray is full and nothing clears. Use a booster below to make room, or take an extra slot.",
            0, -20, 740, 220, fontSize: 44);
        text.WordWrap = true;
        // The extra slot offered here is the same as the booster button's, whoever handles that button.
        var addSlotButton = level.AddSlot.Button;
        var addSlot = Kit.Button("AddSlot", card, "ui/button_green", 0, 185, 480, 130, label: "Extra slot",
            onClick: () => addSlotButton.Press(), icon: "add_slot");
        // Closing leads to the game-over popup; the hint goes too, so that a fresh start of the level is not left under it.
        Kit.CloseButton(card, () =>
        {
            tutorial.hideGameover();
            tutorial.onHintClose();
        });
        hint.SetActive(false);

        tutorial.steps = steps;
        tutorial.btnAddSlot = addSlot.Node;
        root.AddComponent(tutorial);
        return tutorial;
    }

    static Node BuildStep(Node root, int index, Step step, LevelScreenParts level, Tutorial tutorial)
    {
        var node = Kit.Layer("Step" + index.ToString(CultureInfo.InvariantCulture), root);
        Kit.Rect("Shade", node, Scene.CanvasSize.X / 2, Scene.CanvasSize.Y / 2, Scene.CanvasSize.X, Scene.CanvasSize.Y, Shade, raycast: true).CoversWindow = true;

        var card = Kit.Panel("Card", StepCardSize.X, StepCardSize.Y, step.Title, y: step.CardY);
        node.AddChild(card);
        var text = Kit.Label("Text", card, step.Body, 0, -10, 800, 230, fontSize: 44);
        text.WordWrap = true;
        Kit.Button("Next", card, "ui/button_green", 0, StepButtonY, 360, 130, label: step.Button, onClick: tutorial.onNext);

        var hand = Kit.Icon("Hand", node, "hand", 0, 0, HandSize);
        node.AddComponent(new PointingHand
        {
            hand = hand.Node,
            target = step.Shows(level),
            anchor = step.At.Anchor,
            offset = step.At.Offset,
            fingertip = Fingertip,
            pointDown = step.PointDown,
        });
        node.SetActive(false);
        return node;
    }
}

/// <summary>
/// Puts a guiding step's hand on what the step explains each time the step shows, so that the hand follows the
/// part wherever the screen has placed it.
/// </summary>
public sealed class PointingHand : Component
{
    public Node? hand;
    /// <summary>The part the hand points at.</summary>
    public Node? target;
    /// <summary>The spot on the target's rectangle: a share of its size from its top-left corner, then an offset in its units.</summary>
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 offset;
    /// <summary>Where the fingertip lies in the hand picture, from its centre, pointing up.</summary>
    public Vector2 fingertip;
    /// <summary>The hand turned half round, pointing down from above.</summary>
    public bool pointDown;

    protected override void OnEnable() => place();

    /// <summary>The world point the fingertip rests on.</summary>
    public Vector2 aim()
    {
        if (target == null) return Vector2.Zero;
        var (x, y, w, h) = target.LocalRect;
        var local = new Vector2(x + anchor.X * w, y + anchor.Y * h) + offset;
        return Vector2.Transform(local, target.WorldMatrix);
    }

    void place()
    {
        if (hand == null || target == null) return;
        // Turned half round, the hand points down and its fingertip lies on the other side of its centre.
        var centre = pointDown ? aim() + fingertip : aim() - fingertip;
        hand.LocalRotation = new Vector3(0, 0, pointDown ? 180 : 0);
        hand.WorldPosition = new Vector3(centre, 0);
    }
}
