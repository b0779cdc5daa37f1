using System.Globalization;
using System.Numerics;
using PantryPile.Engine;
using PantryPile.Levels;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The level screen, top to bottom: a bar (level, score, settings), the board, the remove markers, the tray
/// with its seven slots and the extra eighth, and the four booster buttons. The tutorial lies over it all.
/// </summary>
public static class LevelScreen
{
    public const string Name = "LevelScreen";

    /// <summary>Height of the bar at the top of the screen.</summary>
    public const float TopBarHeight = 200;
    /// <summary>Top-left corner of the board area on the canvas.</summary>
    public static readonly Vector2 BoardOrigin = new((1080 - BoardArea.Width) / 2f, 215);

    // The tray: seven slots side by side on the wooden bar, the eighth a little apart to the right.
    const float SlotPitch = 124;
    const float SlotGap = 24;
    const float SlotLeft = 36;
    const float SlotCentreY = 1530;
    // Remove markers: a row of three on the board side, just above the tray.
    const float RemoveTop = 1290;
    const float RemovePitch = 130;
    // Booster buttons.
    const float BoosterY = 1758;
    const float BoosterSize = 170;

    /// <summary>Builds the level screen under <paramref name="screens"/> and its managers under <paramref name="managers"/>.</summary>
    public static Node Build(Node screens, Node managers)
    {
        var screen = Kit.Node(Name, screens, 0, 0, 1080, 1920);
        screen.Pivot = Vector2.Zero;

        // Background over the whole canvas; the window around the canvas shows the same picture.
        var bg = Kit.Image("Background", screen, "backgrounds/1", 540, 960, 1080, 1920);
        bg.Node.AddComponent(new WindowBackdrop { image = bg });

        // The tray's bar and slot markers lie under the board, so that a tile flying back to the board passes
        // over them; the tray's tiles lie above everything but the buttons.
        var tray = Kit.Node("Tray", screen, 0, 0, 1080, 1920);
        tray.Pivot = Vector2.Zero;
        float barWidth = 7 * SlotPitch - (SlotPitch - BoardArea.TileWidth) + 40;
        var bar = Kit.Image("Bar", tray, "ui/tray_bar", SlotLeft - 20 + barWidth / 2, SlotCentreY + 6, barWidth, 204);
        bar.SliceScale = 0.5f;
        var itemPos = Kit.Node("ItemPos", tray, 0, 0);
        itemPos.Pivot = Vector2.Zero;
        for (int k = 0; k < 8; k++)
        {
            float x = SlotLeft + k * SlotPitch + (k == 7 ? SlotGap : 0);
            // A marker is where a tile's top-left corner sits: tiles pivot on that corner.
            var marker = Kit.Node("Slot" + k.ToString(CultureInfo.InvariantCulture), itemPos,
                x, SlotCentreY - BoardArea.TileHeight / 2f, BoardArea.TileWidth, BoardArea.TileHeight);
            marker.Pivot = Vector2.Zero;
            var look = Kit.Image("Look", marker, k == 7 ? "ui/slot_extra" : "ui/slot",
                BoardArea.TileWidth / 2f, BoardArea.TileHeight / 2f, 124, 138);
            if (k == 7) marker.AddComponent(new ExtraSlotLook { look = look.Node });
        }

        var board = Kit.Node("Board", screen, BoardOrigin.X, BoardOrigin.Y, BoardArea.Width, BoardArea.Height);
        board.Pivot = Vector2.Zero;

        var removePos = Kit.Node("RemovePos", screen, 0, 0);
        removePos.Pivot = Vector2.Zero;
        float removeLeft = 540 - RemovePitch - BoardArea.TileWidth / 2f;
        for (int k = 0; k < 3; k++)
        {
            var marker = Kit.Node(k.ToString(CultureInfo.InvariantCulture), removePos,
                removeLeft + k * RemovePitch, RemoveTop, BoardArea.TileWidth, BoardArea.TileHeight);
            marker.Pivot = Vector2.Zero;
        }

        var itemContainer = Kit.Node("ItemContainer", screen, 0, 0);
        itemContainer.Pivot = Vector2.Zero;

        // Booster buttons, each with a counter badge; the level screen's controller wires their clicks and counters.
        var boosters = Kit.Node("Boosters", screen, 0, 0);
        boosters.Pivot = Vector2.Zero;
        var btnUndo = Booster(boosters, "Undo", "undo", "Undo", 0, KeyTable.Undo);
        var btnShuffle = Booster(boosters, "Shuffle", "shuffle", "Shuffle", 1, KeyTable.Shuffle);
        var btnRemove = Booster(boosters, "Remove", "remove", "Remove", 2, KeyTable.Remove);
        var btnAddSlot = Booster(boosters, "AddSlot", "add_slot", "+1 Slot", 3, KeyTable.ExtraSlot);

        // The bar at the top is filled by the level screen's controller: level number, score, settings.
        var topBar = Kit.Node("TopBar", screen, 0, 0, 1080, TopBarHeight);
        topBar.Pivot = Vector2.Zero;

        // --- managers ---------------------------------------------------------------------
        Kit.Node("GameMgr", managers, 0, 0).AddComponent(new GameMgr
        {
            levelContainer = board,
            bgImage = bg,
            grayScale = DimMaterial(),
            soundWin = Kit.Clip("sounds/win"),
        });
        var trayMgr = Kit.Node("TrayMgr", managers, 0, 0).AddComponent(new TrayMgr
        {
            btnShuffle = btnShuffle,
            btnRemove = btnRemove,
            btnAddSlot = btnAddSlot,
            btnUndo = btnUndo,
            itemContainer = itemContainer,
            itemPos = itemPos,
            removePos = removePos,
            sfxCLick = Kit.Clip("sounds/pick"),
            sfxClear = Kit.Clip("sounds/clear"),
        });

        // --- the dead-end note, then the tutorial over the whole screen ------------------------
        var help = DeadEndNote.Build(screen, [btnUndo, btnShuffle, btnRemove, btnAddSlot]);
        var tutorial = TutorialScene.Build(screen, trayMgr, out var hintLine);
        help.hintLine = hintLine;

        screen.AddComponent(new LevelScreenStart { tutorial = tutorial.Node });
        return screen;
    }

    /// <summary>The dimming material the board copies onto every tile picture: "_On" 0 (drawn normally) to begin with.</summary>
    public static Material DimMaterial()
    {
        var m = new Material(Material.Dim);
        m.SetInt("_On", 0);
        return m;
    }

    static Button Booster(Node parent, string name, string icon, string caption, int index, string shortcut)
    {
        float x = 165 + index * 250;
        var b = Kit.Button(name, parent, "ui/button_round", x, BoosterY, BoosterSize, BoosterSize * 176f / 164f, icon: icon);
        Kit.Badge("Badge", b.Node, BoosterSize / 2 - 18, -BoosterSize / 2 + 14);
        Kit.Label("Caption", b.Node, caption, 0, BoosterSize / 2 + 42, 240, 48, 34, Color.White, outline: true);
        return Kit.Shortcut(b, shortcut);
    }
}

/// <summary>
/// Opens the game on the level screen: in its first frame, once the profile has loaded, the level after the
/// last one won goes on the board (level 1 on a fresh profile) unless a level is there already, and the
/// tutorial comes up.
/// </summary>
public sealed class LevelScreenStart : Component
{
    public Node? tutorial;

    protected override void Update()
    {
        Enabled = false;
        if (TrayMgr.instance.boardItem == null)
            GameMgr.instance.load(Math.Max(1, Profile.instance.currentLevel));
        tutorial?.SetActive(true);
    }
}

/// <summary>Keeps the window around the canvas showing the same picture as the screen's background.</summary>
public sealed class WindowBackdrop : Component
{
    public Image? image;

    protected override void Update()
    {
        var picture = image?.Picture;
        if (Scene.WindowBackground != picture) Scene.WindowBackground = picture;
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
