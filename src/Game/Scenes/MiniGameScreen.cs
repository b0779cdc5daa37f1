using System.Numerics;
using PantryPile.Levels;

namespace PantryPile.Game.Scenes;

/// <summary>What the bonus screen hands over: the screen, its controller, the grid of cards and the close button.</summary>
public sealed record MiniGameParts(Node Screen, MiniGame Game, Node Grid, Button Close)
{
    /// <summary>The dealt cards in grid order (child order), without cards of an earlier deal on their way out.</summary>
    public IEnumerable<PuzzleItem> Cards =>
        Grid.Children.Where(c => !c.IsDestroying).Select(c => c.Require<PuzzleItem>());
}

/// <summary>
/// The bonus screen, top to bottom: a bar with the way out, the title and the beans; the prize on offer and
/// the seconds left; the time bar; the 6 × 6 grid of cards on a felt mat; and the countdown under the grid, where it hides
/// none of the cards it asks the player to remember.
/// </summary>
public static class MiniGameScreen
{
    public const string Name = "MiniGameScreen";
    /// <summary>The cards' group of the keyboard focus: the arrows move among them.</summary>
    public const string CardGroup = "cards";

    const float BarHeight = 190;
    const float BarRowY = 92;
    const float InfoY = 262;
    const float TimeBarY = 360;
    const float TimeBarWidth = 960, TimeBarHeight = 46;

    // The grid: six columns of cards in the card art's proportions (180 × 220), as wide as the canvas allows.
    public const int Columns = 6;
    public const float CardWidth = 160, CardHeight = 196;
    const float SpacingX = 12, SpacingY = 14;
    const float GridTop = 424;
    // The mat the cards lie on: its picture, shadow included, from y 394; the baize inside its wooden frame
    // reaches 14 units beyond the grid on every side.
    const float MatTop = 394;
    static readonly Vector2 MatSize = new(1080, 1322);
    static float GridWidth => Columns * CardWidth + (Columns - 1) * SpacingX;
    static float GridHeight => Columns * CardHeight + (Columns - 1) * SpacingY;

    const float CountDownY = 1790;

    // Landscape: the mat and its cards on the right, as tall as the canvas under the bar allows; the prize, the
    // clock, the time bar and the countdown in a column at the left.
    static readonly Vector2 MatFrom = new(540, MatTop + 1322 / 2f), MatTo = new(1380, 636);
    const float MatScale = 0.665f;
    const float WideColumnX = 510;
    /// <summary>Share of the card's height taken by the darker bottom edge of the card art.</summary>
    const float CardEdgeShare = 0.05f;
    /// <summary>Size of the face picture relative to the card's width.</summary>
    const float FaceShare = 0.74f;

    /// <summary>Builds the bonus screen, hidden, under <paramref name="screens"/> and its controller under <paramref name="managers"/>.</summary>
    public static MiniGameParts Build(Node screens, Node managers)
    {
        // The player's background, behind every screen, shows around the bar, the clock and the mat.
        var screen = Kit.Layer(Name, screens);
        screen.SetActive(false);

        // --- the bar: the way out, the title, the beans --------------------------------------
        var topBar = Kit.Node("TopBar", screen, 0, 0, Kit.Canvas.X, BarHeight, Kit.TopLeft);
        var barLook = Kit.Image("Bar", topBar, "ui/topbar", 540, BarHeight / 2 - 6, 1100, BarHeight + 12);
        barLook.SliceScale = 0.8f;
        Kit.WideBar(topBar, barLook.Node);
        // Escape asks whether to leave, as this button does.
        var close = Kit.Shortcut(Kit.Button("Close", topBar, "ui/button_round", 105, BarRowY - 4, 132, 142, onClick: () => MiniGame.instance.close()),
            KeyActions.Back);
        Kit.Icon("Icon", close.Node, "close", 0, -6, 76);
        // The title keeps between the way out and the beans' icon, which reaches out of its pill to the left.
        Kit.Landscape(Kit.Say("Title", topBar, "bonus.title", 430, BarRowY - 4, 470, 110, fontSize: 66, color: Color.White, outline: true).Node,
            Kit.Wide.X / 2, BarRowY - 4, new Vector2(700, 110));
        var beansPill = Kit.Image("BeansPill", topBar, "ui/pill", 870, BarRowY, 300, 112);
        Kit.Landscape(beansPill.Node, Kit.Wide.X - (Kit.Canvas.X - 870), BarRowY);
        Kit.Icon("Beans", beansPill.Node, "beans", -135, -2, 112);
        var coinText = Kit.Label("Coins", beansPill.Node, "0", 30, -3, 220, 100, fontSize: 60, color: Color.White, outline: true);

        // --- the prize and the clock --------------------------------------------------------
        var prize = Kit.Image("Prize", screen, "ui/pill", 285, InfoY, 450, 116);
        Kit.Landscape(prize.Node, WideColumnX, 340);
        Kit.Icon("Gift", prize.Node, "gift", -170, -4, 100);
        Kit.Say("Caption", prize.Node, "bonus.prize", -50, -4, 160, 100, fontSize: 50, color: Palette.Gold, outline: true);
        Kit.Icon("Beans", prize.Node, "beans", 70, -2, 92);
        var bonusText = Kit.Label("Bonus", prize.Node, "0", 160, -4, 120, 100, fontSize: 60, color: Palette.Lime, outline: true);

        var clock = Kit.Image("Clock", screen, "ui/pill", 795, InfoY, 450, 116);
        Kit.Landscape(clock.Node, WideColumnX, 490);
        Kit.Icon("Icon", clock.Node, "clock", -170, -4, 100);
        var timeText = Kit.Label("Time", clock.Node, "0", 0, -4, 200, 100, fontSize: 64, color: Color.White, align: TextAlign.Right, outline: true);
        Kit.Say("Unit", clock.Node, "bonus.seconds_unit", 142, 0, 60, 100, fontSize: 50, color: Palette.Cream, align: TextAlign.Left, outline: true);

        var timeBar = Kit.Image("TimeBar", screen, "ui/progress_back", 540, TimeBarY, TimeBarWidth, TimeBarHeight);
        Kit.Landscape(timeBar.Node, WideColumnX, 620, scale: 0.9f);
        var fill = Kit.Image("Fill", timeBar.Node, "ui/progress_fill", 0, 0, TimeBarWidth, TimeBarHeight);
        fill.Fill = FillMethod.Horizontal;

        // --- the mat, the grid on it, and the holding place the deal starts from ------------------------
        var mat = Kit.Image("Mat", screen, "ui/card_mat", Kit.Canvas.X / 2, MatTop + MatSize.Y / 2, MatSize.X, MatSize.Y).Node;
        var items = Kit.Node("Items", screen, (Kit.Canvas.X - GridWidth) / 2, GridTop, GridWidth, GridHeight, Kit.TopLeft);
        foreach (var part in new[] { mat, items }) Kit.Carry(part, MatFrom, MatTo, MatScale);
        items.AddComponent(new GridLayout
        {
            Columns = Columns,
            CellSize = new Vector2(CardWidth, CardHeight),
            Spacing = new Vector2(SpacingX, SpacingY),
        });
        var itemsTemp = Kit.Group("ItemsTemp", screen);

        // --- the countdown, under the grid ------------------------------------------------------
        var countDown = Kit.Label("CountDown", screen, "5", 860, CountDownY, 200, 170, fontSize: 150, color: Palette.Gold, outline: true);
        countDown.Outline = 6f;
        Kit.Say("Caption", countDown.Node, "bonus.remember", -400, 0, 620, 120, fontSize: 62, color: Color.White, outline: true);
        Kit.Landscape(countDown.Node, WideColumnX + 320, 800);
        countDown.Node.SetActive(false);

        var game = Kit.Group("MiniGame", managers).AddComponent(new MiniGame
        {
            items = items,
            itemsTemp = itemsTemp,
            itemPrefab = CardTemplates(),
            coinText = coinText,
            bonusText = bonusText,
            timeText = timeText,
            countDownText = countDown,
            progressBar = fill,
            soundFlip = Kit.Clip("sounds/flip"),
            bgMusic = Kit.Clip("music/bonus"),
            soundWin = Kit.Clip("sounds/win"),
            soundLose = Kit.Clip("sounds/lose"),
        });
        return new MiniGameParts(screen, game, items, close);
    }

    /// <summary>One card template for every kind, indexed by kind.</summary>
    static Template[] CardTemplates()
    {
        var templates = new Template[Kinds.Count];
        for (int k = 0; k < templates.Length; k++)
        {
            var kind = (ItemType)k;
            templates[k] = new Template("Card" + kind, () => BuildCard(kind));
        }
        return templates;
    }

    /// <summary>
    /// A card, dealt face up: the face shows and the back waits edge-on, so that the first turn to the back
    /// reads as a flip. A clear rectangle over the whole card takes the presses, so that a card is hit
    /// wherever it is pressed, even while edge-on.
    /// </summary>
    public static Node BuildCard(ItemType kind)
    {
        var root = Kit.Node("Card" + kind, null, 0, 0, CardWidth, CardHeight);
        root.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = true });

        var up = Kit.Image("up", root, "ui/card_front", 0, 0, CardWidth, CardHeight).Node;
        float face = CardWidth * FaceShare;
        var picture = Kit.Image("Face", up, "tiles/" + Kinds.NameOf((int)kind).ToLowerInvariant(), 0, -CardHeight * CardEdgeShare / 2, face, face);
        picture.PreserveAspect = true;

        var down = Kit.Image("down", root, "ui/card_back", 0, 0, CardWidth, CardHeight).Node;
        down.LocalRotation = new Vector3(0, 90, 0);
        down.SetActive(false);

        var card = root.AddComponent(new PuzzleItem { type = kind, up = up, down = down });
        // The arrows move among the cards still face down; Enter turns the focused one as a press would.
        root.AddComponent(new Focusable { Group = CardGroup, CanFocus = () => !card.isSelected });
        return root;
    }
}
