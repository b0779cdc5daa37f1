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
    /// <summary>One guiding step: its card and the canvas point its hand shows.</summary>
    public sealed record Step(string Title, string Body, string Button, float CardY, Vector2 Target, bool PointDown);

    const float HandSize = 150;
    // Where the fingertip lies in the hand picture, from its centre, as a share of its size (pointing up).
    static readonly Vector2 Fingertip = new(-0.05f, -0.46f);

    /// <summary>The guiding steps, in order.</summary>
    public static readonly Step[] Steps =
    [
        new("Free tiles",
            "Tap a tile that nothing lies on to pick it. Tiles with others on top are dimmed until those are gone.",
            "Next", 1090, new Vector2(540, 640), PointDown: false),
        new("Three alike",
            "A picked tile flies down into the tray and stands next to the tiles of its kind. Three alike clear away!",
            "Next", 1040, new Vector2(468, 1468), PointDown: true),
        new("Seven slots",
            "The tray holds seven tiles. If it fills up without three alike, the level is lost, so pick with care.",
            "Next", 1040, new Vector2(842, 1468), PointDown: true),
        new("Boosters",
            "Stuck? Undo puts your last tile back, Shuffle mixes the board, Remove lifts three tiles out of the tray and +1 Slot opens an eighth slot.",
            "Got it", 1160, new Vector2(415, 1676), PointDown: true),
    ];

    /// <summary>Builds the overlay as the last child of <paramref name="screen"/>. It starts hidden: it may show only once the profile has loaded.</summary>
    /// <param name="hintLine">The hint's line that names the boosters that would still save the level.</param>
    public static Tutorial Build(Node screen, TrayMgr trayMgr, out Text hintLine)
    {
        var root = Kit.Node("Tutorial", screen, 0, 0, 1080, 1920);
        root.Pivot = Vector2.Zero;
        root.SetActive(false);
        var tutorial = new Tutorial();

        var steps = new Node[Steps.Length];
        for (int i = 0; i < Steps.Length; i++) steps[i] = BuildStep(root, i, Steps[i], tutorial);

        var hint = Kit.Node(Tutorial.HintName, root, 0, 0, 1080, 1920);
        hint.Pivot = Vector2.Zero;
        var card = Kit.Panel("Card", 860, 620, "Need a hand?", y: 760);
        hint.AddChild(card);
        card.Find("Body")!.Require<Image>().RaycastTarget = true;
        var text = Kit.Label("Text", card, "The tray is full and nothing clears. Use a booster below to make room, or take an extra slot.",
            0, -52, 740, 200, 44);
        text.WordWrap = true;
        hintLine = Kit.Label("Saver", card, "", 0, 82, 740, 60, 40, Palette.Wood);
        // The extra slot offered here is the same as the booster button's, whoever handles that button.
        var addSlot = Kit.Default(Kit.Button("AddSlot", card, "ui/button_green", 0, 200, 480, 130, "Extra slot",
            () => trayMgr.btnAddSlot?.Press(), icon: "add_slot"));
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

    static Node BuildStep(Node root, int index, Step step, Tutorial tutorial)
    {
        var node = Kit.Node("Step" + index.ToString(CultureInfo.InvariantCulture), root, 0, 0, 1080, 1920);
        node.Pivot = Vector2.Zero;
        Kit.Rect("Shade", node, 540, 960, 1080, 1920, new Color(30, 18, 8, 110), raycast: true);

        var card = Kit.Panel("Card", 900, 500, step.Title, y: step.CardY);
        node.AddChild(card);
        var text = Kit.Label("Text", card, step.Body, 0, -10, 800, 230, 44);
        text.WordWrap = true;
        Kit.Default(Kit.Button("Next", card, "ui/button_green", 0, 250 - 95, 360, 130, step.Button, tutorial.onNext));

        var hand = Kit.Icon("Hand", node, "hand", 0, 0, HandSize);
        var tip = Fingertip * HandSize;
        // Turned half round, the hand points down and its fingertip lies on the other side of its centre.
        var centre = step.PointDown ? step.Target + tip : step.Target - tip;
        hand.Node.LocalPosition = new Vector3(centre, 0);
        if (step.PointDown) hand.Node.LocalRotation = new Vector3(0, 0, 180);
        node.SetActive(false);
        return node;
    }
}
