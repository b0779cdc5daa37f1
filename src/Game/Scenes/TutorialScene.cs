using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The tutorial overlay of the level screen: the guiding steps for a new player, each a card with a pointing
/// hand over a light shade that holds the board until the card is dismissed, and the game-over hint shown when
/// the tray fills up. The first step's shade leaves the tile its hand points at open, so that tapping that tile
/// (or the card's button) passes the step; the boosters step walks its hand along the boosters one by one.
/// The hint leaves the tray and the booster buttons free, since a booster is the way out.
/// </summary>
public static class TutorialScene
{
    /// <summary>
    /// One guiding step: its card (the catalogue's keys of its title, body and button), the parts of the level screen its hand shows (one after another when there
    /// are several, their names in <see cref="Names"/> lit up in the body in turn), and the spot on a part's
    /// rectangle where the fingertip rests. A step that <see cref="PicksATile"/> points at a free tile of the
    /// board instead, which the player may tap.
    /// </summary>
    public sealed record Step(string Title, string Body, string Button, float CardY, Func<LevelScreenParts, Node[]> Shows, Spot At, bool PointDown,
        bool PicksATile = false, string[]? Names = null);

    /// <summary>A point of a node's rectangle: <see cref="Anchor"/> as a share of its size from its top-left corner, then <see cref="Offset"/> in its units.</summary>
    public readonly record struct Spot(Vector2 Anchor, Vector2 Offset);

    public const float HandSize = 150;
    /// <summary>Where the fingertip lies in the hand picture, from its centre, in its units (pointing up).</summary>
    public static readonly Vector2 Fingertip = new Vector2(-0.05f, -0.46f) * HandSize;
    /// <summary>Seconds the boosters step's hand rests on each booster.</summary>
    public const float TourDwell = 1.6f;

    /// <summary>On the lower part of a tile: the hand comes up from below and leaves the face in view.</summary>
    static readonly Spot LowOnTile = new(new(0.5f, 0.78f), Vector2.Zero);
    /// <summary>Just inside the top edge, in the middle: the hand points down onto the tray and the buttons.</summary>
    static readonly Spot TopEdge = new(new(0.5f, 0), new(0, 6));

    /// <summary>The guiding steps, in order.</summary>
    public static readonly Step[] Steps =
    [
        new("tutorial.free.title", "tutorial.free.body", "common.next", CardY: 1090, Shows: p => [p.Board], At: LowOnTile, PointDown: false, PicksATile: true),
        new("tutorial.three.title", "tutorial.three.body", "common.next", CardY: 1040, Shows: p => [p.Slots[3]], At: TopEdge, PointDown: true),
        new("tutorial.seven.title", "tutorial.seven.body", "common.next", CardY: 1040, Shows: p => [p.Slots[6]], At: TopEdge, PointDown: true),
        new("tutorial.boosters.title", "tutorial.boosters.body", "tutorial.got_it", CardY: 1160, Shows: p => [p.Undo.Button.Node, p.Shuffle.Button.Node, p.Remove.Button.Node, p.AddSlot.Button.Node], At: TopEdge,
            PointDown: true, Names: [LevelScreen.UndoCaption, LevelScreen.ShuffleCaption, LevelScreen.RemoveCaption, LevelScreen.AddSlotCaption]),
    ];

    // The cards: each step's card with its text and button, and the game-over hint's card.
    static readonly Vector2 StepCardSize = new(900, 500);
    const float StepButtonY = 155;
    const float HintCardWidth = 860;
    /// <summary>Room for the hint's line of boosters that would still save the level: two lines.</summary>
    const float SaverHeight = 100;
    const float HintCardY = 760;
    /// <summary>Landscape: the hint's card over the board, leaving the tray and the boosters in view beside it.</summary>
    static readonly Vector2 WideHintCard = new(480, 560);
    static readonly Color Shade = new(30, 18, 8, 110);
    /// <summary>The first step's shade is a little deeper, so that the open tile stands out.</summary>
    static readonly Color DeepShade = new(30, 18, 8, 150);

    /// <summary>
    /// Builds the overlay as the last child of the level screen. It starts hidden: it may show only once the
    /// profile has loaded. Hands over the tutorial and the hint's line that names the boosters that would
    /// still save the level.
    /// </summary>
    public static (Tutorial Tutorial, Text HintLine) Build(LevelScreenParts level)
    {
        var root = Kit.Layer("Tutorial", level.Screen);
        root.SetActive(false);
        var tutorial = new Tutorial();

        var steps = new Node[Steps.Length];
        for (int i = 0; i < Steps.Length; i++) steps[i] = BuildStep(root, i, Steps[i], level, tutorial);

        var (addSlot, hintLine) = BuildHint(root, level, tutorial);

        tutorial.steps = steps;
        tutorial.btnAddSlot = addSlot.Node;
        root.AddComponent(tutorial);
        return (tutorial, hintLine);
    }

    /// <summary>
    /// The game-over hint: a card whose rows (what is left to try, the line naming the boosters that would still
    /// save the level when there is one, and the extra-slot button while it is offered) stack under its header
    /// with no gap where a row is left out; the card fits what it holds. Hands over the button and the line.
    /// </summary>
    static (Button AddSlot, Text HintLine) BuildHint(Node root, LevelScreenParts level, Tutorial tutorial)
    {
        var hint = Kit.Layer(Tutorial.HintName, root);
        var card = Kit.Panel("Card", HintCardWidth, 560, "hint.title", y: HintCardY);
        hint.AddChild(card);
        Kit.Landscape(card, WideHintCard.X, WideHintCard.Y);
        var body = card.Find("Body")!;
        body.Require<Image>().RaycastTarget = true;
        var text = Kit.Label("Text", card, "", 0, 0, 740, 0, fontSize: 44);
        text.WordWrap = true;
        var hintLine = Kit.Label("Saver", card, "", 0, 0, 740, SaverHeight, fontSize: 38, color: Palette.WoodDark);
        hintLine.WordWrap = true;
        // The extra slot offered here is the same as the booster button's, whoever handles that button.
        var addSlotButton = level.AddSlot.Button;
        var addSlot = Kit.Default(Kit.Button("AddSlot", card, "ui/button_green", 0, 0, 480, 130, label: "hint.extra_slot",
            onClick: () => addSlotButton.Press(), icon: "add_slot"));
        // Closing leads to the game-over popup; the hint goes too, so that a fresh start of the level is not left under it.
        var close = Kit.CloseButton(card, () =>
        {
            tutorial.hideGameover();
            tutorial.onHintClose();
        });
        card.AddComponent(new HintCard
        {
            text = text,
            addSlot = addSlot.Node,
            body = body,
            header = card.Find("Header"),
            close = close.Node,
            boosters = [level.Undo.Button, level.Shuffle.Button, level.Remove.Button],
            rows = [new HintCard.Row(text.Node, 0), new HintCard.Row(hintLine.Node, SaverHeight), new HintCard.Row(addSlot.Node, 130)],
        });
        hint.SetActive(false);
        return (addSlot, hintLine);
    }

    static Node BuildStep(Node root, int index, Step step, LevelScreenParts level, Tutorial tutorial)
    {
        var node = Kit.Layer("Step" + index.ToString(CultureInfo.InvariantCulture), root);
        // The shade covers the window; the first step's shade is cut open over the tile its hand points at.
        var shade = Kit.Rect("Shade", node, Kit.Canvas.X / 2, Kit.Canvas.Y / 2, Kit.Canvas.X, Kit.Canvas.Y,
            step.PicksATile ? DeepShade : Shade, raycast: true);
        shade.CoversWindow = true;
        Kit.Cover(shade);

        var card = Kit.Panel("Card", StepCardSize.X, StepCardSize.Y, step.Title, y: step.CardY);
        node.AddChild(card);
        var text = Kit.Say("Text", card, step.Body, 0, -10, 800, 230, fontSize: 44);
        text.WordWrap = true;
        Kit.Default(Kit.Button("Next", card, "ui/button_green", 0, StepButtonY, 360, 130, label: step.Button, onClick: tutorial.onNext));

        var shows = step.Shows(level);
        var hand = Kit.Icon("Hand", node, "hand", 0, 0, HandSize);
        var pointing = node.AddComponent(new PointingHand
        {
            hand = hand.Node,
            target = shows[0],
            anchor = step.At.Anchor,
            offset = step.At.Offset,
            fingertip = Fingertip,
            pointDown = step.PointDown,
            card = card,
            cardY = step.CardY,
        });
        if (step.PicksATile)
            node.AddComponent(new FreeTilePointer { hand = pointing, shade = shade, board = shows[0], tutorial = tutorial });
        else if (shows.Length > 1)
            node.AddComponent(new HandTour { hand = pointing, targets = shows, dwell = TourDwell, text = text, body = step.Body, names = step.Names ?? [] });
        node.SetActive(false);
        return node;
    }
}

/// <summary>
/// Puts a guiding step's hand on what the step explains, every frame, so that the hand follows the part
/// wherever the screen places it; a new target is reached with a short glide. It keeps the step's card clear of
/// the hand and of what it points at: the card stands at its own height unless that would cover them, and
/// then goes below them, or above when there is no room below.
/// </summary>
public sealed class PointingHand : Component, IArrangeHandler
{
    public const float GlideTime = 0.35f;
    /// <summary>Room left between the card and what it must not cover.</summary>
    const float CardGap = 24;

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
    /// <summary>The step's card, kept clear of the hand and its target.</summary>
    public Node? card;
    /// <summary>The card's own height on the canvas, where it stands when nothing is in its way.</summary>
    public float cardY;
    /// <summary>How far the card's header rises above its top edge.</summary>
    public float cardRise = Kit.PanelHeaderRise;
    /// <summary>
    /// Landscape: the card stands at this height, over the board when the hand shows something in the column beside
    /// it and over the column when it shows the board (split where the column begins).
    /// </summary>
    public float wideCardY = 560;
    public float wideSplit = LevelScreen.Wide.ColumnLeft;
    public float wideBoardX = 560, wideColumnX = Kit.Wide.X - 470;

    Vector2 _glideFrom;
    float _glide = 1f;

    protected override void OnEnable()
    {
        _glide = 1f;
        place();
    }

    protected override double SecondsUntilUpdate => _glide < 1f ? 0 : double.PositiveInfinity;

    protected override void Update()
    {
        if (_glide < 1f) _glide = Math.Min(1f, _glide + Scene.Clock.UnscaledDeltaTime / GlideTime);
        place();
    }

    public void OnArranged(Arrangement arrangement)
    {
        if (IsLive) place();
    }

    /// <summary>Points at <paramref name="next"/>, gliding over from where the hand is.</summary>
    public void retarget(Node next)
    {
        if (next == target) return;
        if (hand != null) _glideFrom = new Vector2(hand.WorldPosition.X, hand.WorldPosition.Y);
        target = next;
        _glide = 0f;
    }

    /// <summary>The world point the fingertip rests on.</summary>
    public Vector2 aim()
    {
        if (target == null) return Vector2.Zero;
        var (x, y, w, h) = target.LocalRect;
        var local = new Vector2(x + anchor.X * w, y + anchor.Y * h) + offset;
        return Vector2.Transform(local, target.WorldMatrix);
    }

    /// <summary>Puts the hand (and the card) where the target asks for now.</summary>
    public void place()
    {
        if (hand == null || target == null) return;
        // Turned half round, the hand points down and its fingertip lies on the other side of its centre.
        var centre = pointDown ? aim() + fingertip : aim() - fingertip;
        if (_glide < 1f) centre = Vector2.Lerp(_glideFrom, centre, Easing.Apply(Ease.OutCubic, _glide));
        hand.LocalRotation = new Vector3(0, 0, pointDown ? 180 : 0);
        hand.WorldPosition = new Vector3(centre, 0);
        placeCard(centre);
    }

    void placeCard(Vector2 handCentre)
    {
        if (card == null || target == null || hand == null) return;
        // What the card must leave in view: the target and the hand, top and bottom on the canvas.
        var (tx, ty, tw, th) = target.LocalRect;
        float top = Vector2.Transform(new Vector2(tx, ty), target.WorldMatrix).Y;
        float bottom = Vector2.Transform(new Vector2(tx + tw, ty + th), target.WorldMatrix).Y;
        float handHalf = hand.Height / 2;
        top = Math.Min(top, handCentre.Y - handHalf) - CardGap;
        bottom = Math.Max(bottom, handCentre.Y + handHalf) + CardGap;

        // Wide, the card stands beside what it explains: on the other half of the canvas.
        if (Scene.Arrangement == Arrangement.Landscape)
        {
            float x = aim().X < wideSplit ? wideColumnX : wideBoardX;
            var at = new Vector3(x, wideCardY, 0);
            if (card.LocalPosition != at) card.LocalPosition = at;
            return;
        }
        if (card.LocalPosition.X != Kit.Canvas.X / 2) card.LocalPosition = new Vector3(Kit.Canvas.X / 2, card.LocalPosition.Y, 0);

        // The card from the top of its header to its bottom edge.
        float half = card.Height / 2;
        float y = cardY;
        if (y + half > top && y - half - cardRise < bottom)
        {
            float below = bottom + half + cardRise, above = top - half;
            bool roomBelow = below + half <= Kit.Canvas.Y, roomAbove = above - half - cardRise >= LevelScreen.TopBarHeight;
            // The nearer side first, so that the card moves as little as it can.
            bool preferBelow = Math.Abs(below - cardY) <= Math.Abs(above - cardY);
            if (roomBelow && (preferBelow || !roomAbove)) y = below;
            else if (roomAbove) y = above;
        }
        if (card.LocalPosition.Y != y) card.LocalPosition = new Vector3(card.LocalPosition.X, y, 0);
    }
}
