using System.Globalization;
using System.Numerics;
using PantryPile.Levels;

namespace PantryPile.Game.Scenes;

/// <summary>
/// One booster button as the level screen hands it over: the button, the badge in its corner, and for a counted
/// booster the film mark that takes the badge's place while its next use is had for an ad.
/// </summary>
public sealed record BoosterParts(Button Button, Node Badge, Node? Film = null);

/// <summary>
/// What the level screen's builder hands over to those who wire it or point at it: its root, the picture behind
/// it (the one behind every screen), the top bar, the board, the tray's slot markers (the eighth is the extra
/// slot), the remove markers, the container of the tray's tiles, the four booster buttons with the three counters
/// of the counted ones, and the tutorial overlay, which starts hidden until the screen first opens.
/// </summary>
public sealed record LevelScreenParts(
    Node Screen,
    Image Background,
    Node TopBar,
    Node Board,
    Node ItemPos,
    Node[] Slots,
    Node RemovePos,
    Node ItemContainer,
    BoosterParts Undo,
    BoosterParts Shuffle,
    BoosterParts Remove,
    BoosterParts AddSlot,
    ItemSkill[] Counters)
{
    public Node Tutorial { get; init; } = null!;
}

/// <summary>
/// The level screen, top to bottom: a bar (level, score, settings), the board, the remove markers, the tray
/// with its seven slots and the extra eighth, and the four booster buttons. The tutorial lies over it all.
/// </summary>
public static class LevelScreen
{
    public const string Name = "LevelScreen";
    /// <summary>The catalogue's keys of the booster buttons' captions, which the tutorial's body names too.</summary>
    public const string UndoCaption = "level.booster.undo", ShuffleCaption = "level.booster.shuffle", RemoveCaption = "level.booster.remove",
        AddSlotCaption = "level.booster.add_slot";

    /// <summary>Height of the bar at the top of the screen.</summary>
    public const float TopBarHeight = 200;
    /// <summary>Top-left corner of the board area on the canvas.</summary>
    public static readonly Vector2 BoardOrigin = new((Kit.Canvas.X - BoardArea.Width) / 2f, 215);

    // The tray: seven slots side by side on the wooden bar, the eighth a little apart to the right.
    const int SlotCount = 8;
    const int ExtraSlot = SlotCount - 1;
    const float SlotPitch = 124;
    const float SlotGap = 24;
    const float SlotLeft = 36;
    const float SlotCentreY = 1530;
    // The slot pictures are drawn a little larger than a tile, so that a landed tile sits inside its frame.
    static readonly Vector2 SlotLookSize = new(124, 138);
    // The wooden bar reaches 20 units past the first and the seventh slot and stands 6 units low.
    const float BarMargin = 20;
    const float BarHeight = 204;
    const float BarDrop = 6;
    // Remove markers: a row of three on the board side, just above the tray.
    const float RemoveTop = 1290;
    const float RemovePitch = 130;
    // Booster buttons: four in a row, their round base a little taller than wide as the picture is drawn.
    const float BoosterY = 1758;
    const float BoosterSize = 170;
    const float BoosterAspect = 176f / 164f;
    const float BoosterLeftX = 165;
    const float BoosterPitch = 250;
    // The counter badge (or the film mark in its place) overlaps the button's top-right rim; the caption
    // stands under the button.
    const float BadgeSize = 72;
    static readonly Vector2 BadgeOffset = new(BoosterSize / 2 - 18, -BoosterSize / 2 + 14);
    const float CaptionY = BoosterSize / 2 + 42;

    /// <summary>
    /// The landscape arrangement: the bar across the top at a smaller scale; the board on the left, as tall as the
    /// canvas allows and wider than in portrait, so that a wide pile fills it too; at its right, in one column, the
    /// remove markers, the tray and the boosters as they stand in portrait, carried whole at a smaller scale. Board
    /// and tray draw their tiles at different sizes; a tile takes the size of where it goes on its way.
    /// Everything inside a part (slot pitch, booster spacing, badges) keeps its portrait values.
    /// </summary>
    public static class Wide
    {
        public const float TopBarScale = 0.8f;
        public const float TopBarHeight = LevelScreen.TopBarHeight * TopBarScale;
        /// <summary>The board's area in its own units: as tall as in portrait, wider.</summary>
        public static readonly Vector2 BoardSize = new(1280, BoardArea.Height);
        public static readonly Vector2 BoardOrigin = new(30, TopBarHeight + 2);
        /// <summary>The board reaches from just under the bar to just above the canvas's bottom edge.</summary>
        public const float BoardScale = (1076 - (TopBarHeight + 2)) / BoardArea.Height;
        /// <summary>Where the board ends and the column begins.</summary>
        public static readonly float ColumnLeft = BoardOrigin.X + BoardSize.X * BoardScale + 20;
        public static readonly float ColumnX = (ColumnLeft + Kit.Wide.X) / 2;
        public const float ColumnScale = 0.72f;
        /// <summary>The middle of the portrait block from the remove markers to the booster captions, and where it goes.</summary>
        public static readonly Vector2 BlockFrom = new(542, 1560), BlockTo = new(ColumnX, 620);
        /// <summary>
        /// The remove markers stand further apart and higher, so that tiles laid back on them at the size of a
        /// pile scaled to fill the board (<see cref="GameMgr.wideFill"/>) neither overlap nor cover the tray.
        /// </summary>
        public const float RemovePitch = 220, RemoveRise = 100;
        /// <summary>Where the dead-end note may stand: over the column, or under it.</summary>
        public static readonly Vector2[] NoteSpots = [new(ColumnX, 250), new(ColumnX, 1000)];
    }

    /// <summary>
    /// Builds the level screen under <paramref name="screens"/> and its managers under <paramref name="managers"/>;
    /// <paramref name="bg"/> is the picture behind every screen, which the board's manager changes.
    /// </summary>
    public static LevelScreenParts Build(Node screens, Node managers, Image bg)
    {
        var screen = Kit.Layer(Name, screens);

        // The tray's bar and slot markers lie under the board, so that a tile flying back to the board passes
        // over them; the tray's tiles lie above everything but the buttons.
        var tray = Kit.Group("Tray", screen);
        float barWidth = 6 * SlotPitch + BoardArea.TileWidth + 2 * BarMargin;
        var bar = Kit.Image("Bar", tray, "ui/tray_bar", SlotLeft - BarMargin + barWidth / 2, SlotCentreY + BarDrop, barWidth, BarHeight);
        bar.SliceScale = 0.5f;
        var itemPos = Kit.Group("ItemPos", tray);
        var slots = new Node[SlotCount];
        for (int k = 0; k < SlotCount; k++)
        {
            float x = SlotLeft + k * SlotPitch + (k == ExtraSlot ? SlotGap : 0);
            // A marker is where a tile's top-left corner sits: tiles pivot on that corner.
            var marker = slots[k] = Kit.Node("Slot" + k.ToString(CultureInfo.InvariantCulture), itemPos,
                x, SlotCentreY - BoardArea.TileHeight / 2f, BoardArea.TileWidth, BoardArea.TileHeight, Kit.TopLeft);
            var look = Kit.Image("Look", marker, k == ExtraSlot ? "ui/slot_extra" : "ui/slot",
                BoardArea.TileWidth / 2f, BoardArea.TileHeight / 2f, SlotLookSize.X, SlotLookSize.Y);
            if (k == ExtraSlot) marker.AddComponent(new ExtraSlotLook { look = look.Node });
        }

        var board = Kit.Node("Board", screen, BoardOrigin.X, BoardOrigin.Y, BoardArea.Width, BoardArea.Height, Kit.TopLeft);
        Kit.Landscape(board, Wide.BoardOrigin.X, Wide.BoardOrigin.Y, Wide.BoardSize, Wide.BoardScale);

        var removePos = Kit.Group("RemovePos", screen);
        float removeLeft = Kit.Canvas.X / 2 - RemovePitch - BoardArea.TileWidth / 2f;
        float wideRemoveLeft = Kit.Canvas.X / 2 - Wide.RemovePitch - BoardArea.TileWidth / 2f;
        for (int k = 0; k < 3; k++)
            Kit.Landscape(Kit.Node(k.ToString(CultureInfo.InvariantCulture), removePos,
                removeLeft + k * RemovePitch, RemoveTop, BoardArea.TileWidth, BoardArea.TileHeight, Kit.TopLeft),
                wideRemoveLeft + k * Wide.RemovePitch, RemoveTop - Wide.RemoveRise);

        var itemContainer = Kit.Group("ItemContainer", screen);
        // The tray's tiles are carried with the tray, so that a landed tile stays on its slot.
        foreach (var part in new[] { tray, removePos, itemContainer })
            Kit.Carry(part, Wide.BlockFrom, Wide.BlockTo, Wide.ColumnScale);
        // The bursts of three alike clearing, over the tray's tiles.
        Kit.Group("Bursts", screen).AddComponent<ClearBurst>();

        // Booster buttons, each opening its offer through the level screen's controller, and shaking with a
        // word of why when pressed spent; the counted ones show their uses left on the badge while the next press
        // spends a saved use, and the film mark in the badge's place while it is had for an ad; the extra slot,
        // had only for an ad, always shows its ad marker.
        var boosters = Kit.Carry(Kit.Group("Boosters", screen), Wide.BlockFrom, Wide.BlockTo, Wide.ColumnScale);
        var undo = Booster(boosters, "Undo", "undo", UndoCaption, 0, KeyTable.Undo, () => MainGame.instance.undo());
        var shuffle = Booster(boosters, "Shuffle", "shuffle", ShuffleCaption, 1, KeyTable.Shuffle, () => MainGame.instance.shuffle());
        var remove = Booster(boosters, "Remove", "remove", RemoveCaption, 2, KeyTable.Remove, () => MainGame.instance.removeCard());
        var addSlot = Booster(boosters, "AddSlot", "add_slot", AddSlotCaption, 3, KeyTable.ExtraSlot, () => MainGame.instance.addSLot(), counted: false);
        ItemSkill[] counters = [Counter(shuffle, Skills.shuffle), Counter(undo, Skills.retry), Counter(remove, Skills.remove)];

        // The bar at the top is filled by the level screen's controller: level number, score, settings.
        var topBar = Kit.Node("TopBar", screen, 0, 0, Kit.Canvas.X, TopBarHeight, Kit.TopLeft);
        Kit.Landscape(topBar, 0, 0, new Vector2(Kit.Wide.X / Wide.TopBarScale, TopBarHeight), Wide.TopBarScale);

        var parts = new LevelScreenParts(screen, bg, topBar, board, itemPos, slots, removePos, itemContainer,
            undo, shuffle, remove, addSlot, counters);

        // --- managers ---------------------------------------------------------------------
        // A level the generator has still to make is made on a worker, with the runtime taken here.
        var runtime = World.runtime;
        Kit.Node("GameMgr", managers, 0, 0).AddComponent(new GameMgr
        {
            levelContainer = board,
            bgImage = bg,
            grayScale = DimMaterial(),
            soundWin = Kit.Clip("sounds/win"),
            isLevelReady = n => LevelTemplates.IsReady(runtime, n),
            makeLevel = n => LevelTemplates.Make(runtime, n),
            dailyPath = DailyTemplates.PathOf,
            keepLevel = (n, template) => LevelTemplates.Keep(runtime, n, template),
            levelInPlay = n => LevelTemplates.InPlay(runtime, n),
        });
        Kit.Node("TrayMgr", managers, 0, 0).AddComponent(new TrayMgr
        {
            btnShuffle = shuffle.Button,
            btnRemove = remove.Button,
            btnAddSlot = addSlot.Button,
            btnUndo = undo.Button,
            itemContainer = itemContainer,
            itemPos = itemPos,
            removePos = removePos,
            sfxCLick = Kit.Clip("sounds/pick"),
            sfxClear = Kit.Clip("sounds/clear"),
            sfxLose = Kit.Clip("sounds/lose"),
        });

        // --- the dead-end note, then the tutorial over the whole screen ------------------------
        var help = DeadEndNote.Build(screen, [undo.Button, shuffle.Button, remove.Button, addSlot.Button]);
        var (tutorial, hintLine) = TutorialScene.Build(parts);
        help.hintLine = hintLine;
        return parts with { Tutorial = tutorial.Node };
    }

    /// <summary>The dimming material the board copies onto every tile picture: "_On" 0 (drawn normally) to begin with.</summary>
    public static Material DimMaterial()
    {
        var m = new Material(Material.Dim);
        m.SetInt("_On", 0);
        return m;
    }

    /// <summary>
    /// A booster button with its badge and caption, pressed also by its key. A counted booster's badge shows a
    /// number, with an ad marker over it that starts hidden and a film mark that stands in for it while the next
    /// use needs an ad; the extra slot is had only for an ad, so its badge is the ad marker. A press while the button is spent is refused with a shake and a line.
    /// </summary>
    static BoosterParts Booster(Node parent, string name, string icon, string caption, int index, string shortcut, Action onClick, bool counted = true)
    {
        var button = Kit.Shortcut(Kit.Button(name, parent, "ui/button_round", BoosterLeftX + index * BoosterPitch, BoosterY,
            BoosterSize, BoosterSize * BoosterAspect, icon: icon, onClick: onClick), shortcut);
        button.OnRefused(() => MainGame.instance.boosterRefused(button));
        var node = button.Node;
        var badge = Kit.Image("Badge", node, counted ? "ui/badge" : "ui/badge_ad", BadgeOffset.X, BadgeOffset.Y, BadgeSize, BadgeSize).Node;
        if (counted) Kit.Label("Count", badge, "0", 0, -2, BadgeSize, BadgeSize, fontSize: 40, color: Color.White, outline: true);
        else AdIcon(badge, BadgeSize);
        Kit.Say("Caption", node, caption, 0, CaptionY, 240, 48, fontSize: 34, color: Color.White, outline: true);
        if (!counted) return new BoosterParts(button, badge);
        var ad = Kit.Image("Ad", node, "ui/badge_ad", BadgeOffset.X, BadgeOffset.Y, BadgeSize, BadgeSize).Node;
        AdIcon(ad, BadgeSize);
        ad.SetActive(false);
        var film = Kit.Image("Film", node, "ui/badge_ad", BadgeOffset.X, BadgeOffset.Y, BadgeSize, BadgeSize).Node;
        AdIcon(film, BadgeSize);
        film.SetActive(false);
        return new BoosterParts(button, badge, film);
    }

    /// <summary>The ad marker's picture on a badge.</summary>
    static void AdIcon(Node badge, float size) => Kit.Icon("Icon", badge, "ad", 0, -size / 36, size * 0.62f);

    /// <summary>The counter of a counted booster on its badge, and the film mark that says its next use needs an ad.</summary>
    static ItemSkill Counter(BoosterParts booster, Skills skill)
    {
        var node = booster.Button.Node;
        node.AddComponent(new AdMark { mark = booster.Film, badge = booster.Badge, button = booster.Button, skill = skill });
        return booster.Badge.AddComponent(new ItemSkill
        {
            valueText = booster.Badge.Find("Count")!.Require<Text>(),
            adsIcon = node.Find("Ad"),
            skill = skill,
        });
    }
}

/// <summary>The eighth slot is drawn faint until the extra slot is taken.</summary>
public sealed class ExtraSlotLook : Component
{
    public const float FaintAlpha = 0.4f;
    public Node? look;

    protected override void Update()
    {
        if (look == null || !TrayMgr.exists) return;
        look.Alpha = TrayMgr.instance.isHasExtraSlot() ? FaintAlpha : 1f;
    }
}
